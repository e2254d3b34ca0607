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
        var play = screens.PlayRoot;
        // Stars, right of the clock.
        var stars = ui.Panel(play, "StarsChip", Anchors.Top, new Vector2(181, -24), new Vector2(176, 104), theme.Panel, 0.5f,
            new Vector2(0, 1)).Owner;
        ui.Image(stars, "StarsChipIcon", Anchors.Left, new Vector2(22, 0), new Vector2(58, 58), "icon_star", theme.Gold,
            new Vector2(0, 0.5f));
        var starsText = ui.Text(stars, "StarsChipText", Anchors.Right, new Vector2(-24, 0), new Vector2(86, 96), "0", 64,
            theme.Text, TextAlign.Right, new Vector2(1, 0.5f));

        // The combo, under the clock while its window is open.
        var combo = ui.Panel(play, "ComboChip", Anchors.Top, new Vector2(0, -140), new Vector2(250, 74), theme.Panel, 0.5f,
            new Vector2(0.5f, 1)).Owner;
        ui.Text(combo, "ComboCaption", Anchors.Left, new Vector2(24, 0), new Vector2(130, 70), "COMBO", 30, theme.TextDim,
            TextAlign.Left, new Vector2(0, 0.5f));
        var comboText = ui.Text(combo, "ComboText", Anchors.Right, new Vector2(-22, 0), new Vector2(90, 70), "×1", 50,
            theme.Accent, TextAlign.Right, new Vector2(1, 0.5f));

        // The "+5" over the car: placed in canvas units from the bottom-left corner each frame.
        var plus = ui.Text(play, "StarPlus", Anchors.BottomLeft, Vector2.Zero, new Vector2(240, 70), "+5 ★", 54, theme.Gold,
            pivot: new Vector2(0.5f, 0.5f));

        var burstObject = scene.CreateObject("StarBurst");
        var burst = burstObject.AddComponent(new ParticleEffect
        {
            Picture = "spark", BurstCount = 40, Rate = 0f, Duration = 0f, MinSpeed = 4f, MaxSpeed = 11f, MinLife = 0.35f,
            MaxLife = 0.75f, StartSize = 1.1f, EndSize = 0.15f, Spread = 360f, Drag = 3f,
            StartColor = new Color32(255, 240, 170), EndColor = new Color32(255, 170, 40, 0), SortingOrder = 46,
        });

        BuildBoostShow(hub, screens, garage);
        BuildPlayChallenge(play, hub.Challenges);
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
        // Between the touch controls at every window shape.
        const float width = 320f, inner = 304f;
        var gauge = ui.Panel(screens.PlayRoot, "BoostGauge", Anchors.Bottom, new Vector2(0, 74), new Vector2(width, 40), theme.Panel, 1f,
            new Vector2(0.5f, 0)).Owner;
        var fill = ui.Panel(gauge, "BoostGaugeFill", Anchors.Left, new Vector2(8, 0), new Vector2(inner, 26), theme.Danger, 1f,
            new Vector2(0, 0.5f));
        var caption = ui.Text(gauge, "BoostGaugeCaption", Anchors.Center, Vector2.Zero, new Vector2(inner, 36), BoostShow.Label, 26,
            theme.Text);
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
            FillImage = fill, Caption = caption, FillWidth = inner, Flame = flame, Source = source, Whoosh = content.Sound("boost"),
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

    /// <summary>Where the texts of a challenge panel sit; the play and lost screens differ only in these.</summary>
    private readonly record struct ChallengeCopyLayout(float Rounding, float TextWidth, float TitleY, float DescriptionY,
        float DescriptionHeight, float CounterY, float CounterHeight, int CounterSize, string? BreakBefore);

    /// <summary>The active challenge, small in the top-left corner while driving.</summary>
    private void BuildPlayChallenge(SceneGraph.SceneObject play, ChallengesManager challenges) =>
        BuildChallengeCopy(play, "PlayChallenge", Anchors.TopLeft, new Vector2(24, -24), new Vector2(500, 122), new Vector2(0, 1),
            new ChallengeCopyLayout(Rounding: 0.2f, TextWidth: 460, TitleY: -8, DescriptionY: -42, DescriptionHeight: 34,
                CounterY: 8, CounterHeight: 40, CounterSize: 30, BreakBefore: null), challenges);

    private void BuildChallengeCopy(SceneGraph.SceneObject parent, string name, Vector2 anchor, Vector2 at, Vector2 size,
        Vector2 pivot, ChallengeCopyLayout layout, ChallengesManager challenges)
    {
        var panel = ui.Panel(parent, name, anchor, at, size, theme.Panel, layout.Rounding, pivot);
        var p = panel.Owner;
        var title = ui.Text(p, name + "Title", Anchors.TopLeft, new Vector2(20, layout.TitleY), new Vector2(layout.TextWidth, 34), "",
            24, theme.Accent, TextAlign.Left, new Vector2(0, 1));
        var desc = ui.Text(p, name + "Description", Anchors.TopLeft, new Vector2(20, layout.DescriptionY),
            new Vector2(layout.TextWidth, layout.DescriptionHeight), "", 24, theme.Text, TextAlign.Left, new Vector2(0, 1));
        var counter = ui.Text(p, name + "Counter", Anchors.BottomLeft, new Vector2(20, layout.CounterY),
            new Vector2(layout.TextWidth, layout.CounterHeight), "", layout.CounterSize, theme.Go, TextAlign.Left, new Vector2(0, 0));
        p.AddComponent(new ChallengePanelCopy
        {
            ChallengesManager = challenges, Title = title, Description = desc, Counter = counter, Background = panel,
            BreakBefore = layout.BreakBefore,
        });
    }
}
