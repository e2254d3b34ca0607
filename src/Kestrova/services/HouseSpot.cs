using System.Globalization;
using System.Numerics;
using Kestrova.Platform.Scenes;
using Kestrova.Platform.Services;
using Kestrova.Platform.UI;
using Kestrova.Presentation;
using Kestrova.Progression;

namespace Kestrova.Services;

/// <summary>
/// The desktop's rewarded "video": a short showcase of a garage car the player doesn't own yet, drawn by the
/// game while the ads client plays it, with a countdown and a skip control. It follows the client's
/// presentation in real time, so it runs on whatever the screens behind it do.
/// </summary>
public sealed class HouseSpot : Component, IFrame
{
    public IAdPresentation Presentation = null!;
    public New_CarSelector New_CarSelector = null!;
    public ModalGate? ModalGate;
    public SceneObject Root = null!;
    public UiImage CarPicture = null!;
    public UiImage StatsPicture = null!;
    public UiText CarName = null!;
    public UiText Tagline = null!;
    public UiText Countdown = null!;
    public UiRect ProgressFill = null!;
    public float ProgressWidth = 1000f;
    public string[] CarNames = [];
    public string[] Taglines = [];

    private int shownSeconds = -1;
    private int shownLine = -1;
    private int car;

    public int ShowcasedCar => car;

    public void Skip() => Presentation.Skip();

    public void Frame()
    {
        bool showing = Presentation.IsShowing;
        if (showing != Root.ActiveSelf)
        {
            if (showing) Open();
            Root.SetActive(showing);
            ModalGate?.Set(Root, showing);
        }
        if (!showing) return;

        float p = Presentation.Progress;
        ProgressFill.Size = new Vector2(MathF.Max(1f, ProgressWidth * p), ProgressFill.Size.Y);
        // The car turns slowly on its stand and breathes a little.
        CarPicture.Transform.Scale = 1f + 0.06f * MathF.Sin(p * MathF.PI * 6f);
        int seconds = (int)MathF.Ceiling(Presentation.SecondsLeft);
        if (seconds != shownSeconds)
        {
            shownSeconds = seconds;
            Countdown.Text = seconds > 0 ? "Reward in " + seconds.ToString(CultureInfo.InvariantCulture) + " s" : "Reward!";
        }
        if (Taglines.Length > 0)
        {
            int line = Math.Min((int)(p * Taglines.Length), Taglines.Length - 1);
            if (line != shownLine)
            {
                shownLine = line;
                Tagline.Text = Taglines[line];
            }
        }
    }

    /// <summary>The first car along the garage the player doesn't own; the last car when every one is owned.</summary>
    public static int PickCar(bool[] bought, int after)
    {
        int n = bought.Length;
        for (int k = 1; k <= n; k++)
        {
            int i = (after + k) % n;
            if (!bought[i]) return i;
        }
        return n - 1;
    }

    private void Open()
    {
        car = PickCar(New_CarSelector.Bought, car);
        CarPicture.Picture = "car_" + car.ToString(CultureInfo.InvariantCulture);
        StatsPicture.Picture = "stats_" + car.ToString(CultureInfo.InvariantCulture);
        CarName.Text = car < CarNames.Length ? CarNames[car].ToUpperInvariant() : "";
        int price = car < New_CarSelector.prices.Length ? New_CarSelector.prices[car] : 0;
        if (Taglines.Length > 0) Taglines[^1] = "Yours for " + price.ToString(CultureInfo.InvariantCulture) + " points";
        shownSeconds = -1;
        shownLine = -1;
    }
}
