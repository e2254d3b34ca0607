using Kestrova.Platform.Scenes;
using Kestrova.Platform.UI;

namespace Kestrova.Progression;

/// <summary>Shows the stats picture of the car in the garage.</summary>
public sealed class CarStatsManager : Component
{
    public UiImage statsimage = null!;
    public New_CarSelector New_CarSelector = null!;
    public string[] AllStats = new string[8];

    public void UpdateStats(int car) => statsimage.Picture = AllStats[car];
}
