using System.Numerics;
using Kestrova.Platform.Audio;
using Kestrova.Platform.Rendering;
using Kestrova.Platform.UI;
using Kestrova.Presentation;
using Kestrova.Progression;
using SceneGraph = Kestrova.Platform.Scenes;

namespace Kestrova.Setup;

// What a run shows as it goes: stars and combo by the clock, the star burst, the challenge during play and
// after it, the new-best badge.
public sealed partial class GameBuilder
{

    private RunFeedback BuildRunFeedback(HubParts hub, ScreenParts screens, GarageParts garage, ProgressParts progress)
    {
        var play = screens.Play;
        var (starsText, combo, comboText, plus) = (play.StarsText, play.ComboChip, play.ComboText, play.StarPlus);

        var burstObject = scene.CreateObject("StarBurst");
        var burst = burstObject.AddComponent(new ParticleEffect
        {
            Picture = "spark", BurstCount = 40, Rate = 0f, Duration = 0f, MinSpeed = 4f, MaxSpeed = 11f, MinLife = 0.35f,
            MaxLife = 0.75f, StartSize = 1.1f, EndSize = 0.15f, Spread = 360f, Drag = 3f,
            StartColor = new Color32(255, 240, 170), EndColor = new Color32(255, 170, 40, 0), SortingOrder = 46,
        });

        BuildBoostShow(hub, screens, garage);
        var badge = screens.Lost.NewBest;

        return hub.Manager.AddComponent(new RunFeedback
        {
            New_GameState = hub.GameState, StarsManager = progress.Stars, CloseDodge = progress.CloseDodge, Timer = progress.Timer,
            PlayerMovementManager = garage.Controls, StarsText = starsText, ComboChip = combo, ComboText = comboText,
            StarBurst = burst, PlusText = plus, NewBestBadge = badge,
        });
    }

    /// <summary>The boost gauge over the controls hint, the flame from the car's tail, the rush of a boost lighting.</summary>
    private BoostShow BuildBoostShow(HubParts hub, ScreenParts screens, GarageParts garage)
    {
        var (gauge, fill, caption) = (screens.Play.Gauge, screens.Play.GaugeFill, screens.Play.GaugeCaption);
        var flameObject = scene.CreateObject("BoostFlame", active: false);
        var flame = flameObject.AddComponent(new ParticleEffect
        {
            Picture = "spark", Capacity = 80, BurstCount = 6, Rate = 70f, Duration = 0f, MinSpeed = 4f, MaxSpeed = 9f, MinLife = 0.15f,
            MaxLife = 0.4f, Spread = 30f, StartSize = 1.1f, EndSize = 0.2f, Drag = 2.5f,
            StartColor = new Color32(255, 230, 150), EndColor = new Color32(255, 70, 20, 0), SortingOrder = CarOrder - 1,
        });
        var source = hub.Manager.AddComponent(new AudioSource { Label = "Boost", Volume = 0.7f });
        return hub.Manager.AddComponent(new BoostShow
        {
            New_GameState = hub.GameState, PlayerMovementManager = garage.Controls, Gauge = gauge, Fill = fill.Owner.GetComponent<UiRect>()!,
            FillImage = fill, Caption = caption, FillWidth = PlayScreen.GaugeInner, Flame = flame, Source = source, Whoosh = content.Sound("boost"),
        });
    }

    /// <summary>The lost screen's title, its cause line and what the double-points offer pays; the note of an achievement keeps clear of them.</summary>
    private LostScreenCopy BuildLostCopy(HubParts hub, ScreenParts screens, GarageParts garage, ProgressParts progress,
        ServicesWorld services)
    {
        services.Toast.New_GameState = hub.GameState;
        return hub.Manager.AddComponent(new LostScreenCopy
        {
            New_GameState = hub.GameState, PlayerMovementManager = garage.Controls, PointsManager = progress.Points,
            Title = screens.Lost.Title, Cause = screens.Lost.Cause, DoubleCaption = screens.Lost.DoubleCaption,
        });
    }
}
