using System.Globalization;
using Kestrova.Platform.Scenes;
using Kestrova.Platform.UI;

namespace Kestrova.Progression;

/// <summary>
/// Beside the price of a car for sale that the wallet can't pay yet: how many points are missing
/// ("need 420 more"). It follows the wallet and the car shown, and pops when BUY is pressed too early,
/// so a refused buy says why. The text is rebuilt only when the shortfall changes.
/// </summary>
public sealed class BuyNote : Component, IFrame
{
    public const float PopSeconds = 0.45f;
    public const float PopScale = 0.3f;

    public New_CarSelector New_CarSelector = null!;
    public UiText Note = null!;
    /// <summary>The pill behind the note; shown only while there is something to say.</summary>
    public SceneObject Pill = null!;

    private int shownShort = -1;
    private float pop = -1f;

    /// <summary>Points missing to buy the car shown; 0 when it is owned, locked or affordable.</summary>
    public int Shortfall
    {
        get
        {
            var g = New_CarSelector;
            int i = g.currentselected;
            if (g.Bought[i] || g.ChallengesManager.completed < g.ChallengeBlock[i]) return 0;
            return Math.Max(0, g.prices[i] - g.PointsManager.totalpoints);
        }
    }

    protected override void FirstEnabled()
    {
        New_CarSelector.BuyRefused += Refused;
        Pill.SetActive(false);
    }

    public void Refused() => pop = 0f;

    public void Frame()
    {
        int missing = Shortfall;
        if (missing != shownShort)
        {
            shownShort = missing;
            if (missing > 0) Note.Text = "need " + missing.ToString(CultureInfo.InvariantCulture) + " more";
            Pill.SetActive(missing > 0);
        }
        if (pop < 0f) return;
        pop += Time.DeltaTime;
        float t = pop / PopSeconds;
        Pill.Transform.Scale = t >= 1f ? 1f : 1f + PopScale * MathF.Sin(t * MathF.PI);
        if (t >= 1f) pop = -1f;
    }
}
