using Kestrova.Platform.Scene;

namespace Kestrova.Services;

/// <summary>Rewarded videos; the per-run marks are cleared for every run.</summary>
public sealed class AdsManager : Component
{
    public bool CheckedForReady;
    public bool Alreadywatched;
    public bool Alreadydoubled;

    public void ResetValues()
    {
        Alreadywatched = false;
        Alreadydoubled = false;
    }

    public void DoubleAdAccepted() => Alreadydoubled = true;
}
