using System.Numerics;
using Kestrova.Flow;
using Kestrova.Platform.Audio;
using Kestrova.Platform.Physics;
using Kestrova.Platform.Rendering;
using Kestrova.Platform.UI;
using Kestrova.Presentation;
using Kestrova.Progression;
using SceneGraph = Kestrova.Platform.Scenes;

namespace Kestrova.Setup;

// Scoring and progress: the clock, pause, close dodges and their labels, stars, points and the wallet.
public sealed partial class GameBuilder
{
    public const int StarOrder = 20;
    public const int StarHaloOrder = 19;
    public const float StarTriggerRadius = 0.6f;
    public const float StarSize = 1.4f;
    public const float StarHaloSize = 3.1f;


    private sealed record ProgressParts(Timer Timer, PauseGame Pause, CloseDodge CloseDodge, StarsManager Stars,
        PointsManager Points, SceneGraph.ObjectTemplate StarTemplate);

    private ProgressParts BuildProgression(ViewParts view, HubParts hub, ScreenParts screens, GarageParts garage)
    {
        var gs = hub.GameState;
        var manager = hub.Manager;

        var timer = manager.AddComponent(new Timer
        {
            New_GameState = gs, ChallengesManager = hub.Challenges, PlayGamesController = hub.GameServices,
        });
        var play = screens.Play;
        timer.MinutesText = play.MinutesText;
        timer.SecondsText = play.SecondsText;
        play.Clock.AddComponent(new ClockFace { New_GameState = gs, Timer = timer, Minutes = play.Minutes, Seconds = play.Seconds });

        var pauseButton = screens.PauseButton;
        var pause = manager.AddComponent(new PauseGame
        {
            PlayerMovementManager = garage.Controls, ControlImages = screens.ControlImages, TurnButtons = screens.TurnButtons,
            BoostButton = screens.BoostButton.Owner, PauseButton = pauseButton.Owner,
            // The button's own picture, not its panel: the picture is what turns clear while paused.
            image = pauseButton.Owner.FindChild("PauseButton Icon")?.GetComponent<UiImage>()
                    ?? pauseButton.Owner.GetComponent<UiImage>()!,
            pauseimage = "icon_pause", resumeimage = "icon_play",
        });
        pauseButton.Clicked += pause.PausePressed;

        var dodgeSource = manager.AddComponent(new AudioSource { Label = "Dodge" });
        var dodgeText = manager.AddComponent(new DodgeText
        {
            DodgeSource = dodgeSource, Dodge1Sound = content.Sound("dodge1"), Dodge2Sound = content.Sound("dodge2"),
            Dodge3Sound = content.Sound("dodge3"),
        });
        (dodgeText.Dodge1, dodgeText.Dodge2, dodgeText.Dodge3) = (play.Dodge1, play.Dodge2, play.Dodge3);
        var closeDodge = manager.AddComponent(new CloseDodge
        {
            DodgeText = dodgeText, CameraFollow = view.CameraFollow, New_GameState = gs, PauseGame = pause,
            PostProcessingController = view.PostProcessing, ChallengesManager = hub.Challenges,
        });

        var stars = manager.AddComponent(new StarsManager { New_CarSelector = garage.Garage, ChallengesManager = hub.Challenges });
        // Stars come only during a run: the hub enables the manager when one starts.
        stars.IsEnabled = false;
        var starTemplate = StarTemplate(stars, content.Sound("star"));

        var pointsSource = manager.AddComponent(new AudioSource { Label = "Points" });
        var points = manager.AddComponent(new PointsManager
        {
            CloseDodge = closeDodge, Timer = timer, StarsManager = stars, AdsManager = hub.Ads,
            PointsAudioClip = content.Sound("points"), PointsAudioSource = pointsSource,
        });
        points.Timeplayed = screens.Lost.Timeplayed;
        points.Stars = screens.Lost.Stars;
        points.Dodges = screens.Lost.Dodges;
        points.Points = screens.Lost.Points;
        timer.BestTimeText = screens.Lost.BestTime;
        BuildWallet(screens.Canvas, gs, points);
        timer.BestTimeTextMenu = screens.Menu.BestTime;
        BuildPauseMenu(screens.PlayRoot, gs, pause);
        return new ProgressParts(timer, pause, closeDodge, stars, points, starTemplate);
    }

    /// <summary>A star pick-up: a glowing, turning star over a soft halo, a trigger to drive through and its chime.</summary>
    public static SceneGraph.ObjectTemplate StarTemplate(StarsManager stars, AudioClip chime)
    {
        return new SceneGraph.ObjectTemplate("Star", (s, name, active) =>
        {
            var o = s.CreateObject(name, active: active);
            o.Tag = Tags.Star;
            // Dynamic, because the physics pairs only bodies of which one is dynamic, and a star has to
            // notice the buildings and the other stars it lands on; a trigger pushes nothing.
            var rb = o.AddComponent(new RigidBody(BodyKind.Dynamic));
            rb.AddCircle(StarTriggerRadius, trigger: true);
            rb.FixedRotation = true;
            var star = o.AddComponent(new SpriteRenderer("star", new Vector2(StarSize, StarSize), StarOrder));
            var halo = o.AddComponent(new SpriteRenderer("ui_glow", new Vector2(StarHaloSize, StarHaloSize), StarHaloOrder)
            {
                Additive = true, Color = new Color32(255, 206, 84, 215),
            });
            o.AddComponent(new AudioSource { Label = name, Clip = chime });
            o.AddComponent(new StarGlow { star = star, halo = halo, haloSize = halo.Size });
            o.AddComponent(new starscript { StarsManager = stars });
            rb.RefreshListeners();
            return o;
        })
        { Active = false };
    }

    /// <summary>
    /// The wallet: one badge at the top right over every screen, shown in the menu and on the lost screen,
    /// out of the way during a run; the change floats just under it.
    /// </summary>
    private void BuildWallet(SceneGraph.SceneObject canvas, New_GameState gameState, PointsManager points)
    {
        var (badge, total, floating) = WalletBadge.Build(ui, canvas);
        points.TotalPointsText = total;
        points.FloatingPoints = floating;
        gameState.StateChanged += (_, to) => badge.SetActive(to != State.Playing);
    }

    /// <summary>The pause menu (laid out in <see cref="PauseMenuPanel"/>) and what its buttons do.</summary>
    private void BuildPauseMenu(SceneGraph.SceneObject playRoot, New_GameState gameState, PauseGame pause)
    {
        var parts = PauseMenuPanel.Build(ui, playRoot);
        parts.Resume.Clicked += pause.PausePressed;
        parts.Restart.Clicked += gameState.RestartPressed;
        parts.ToMenu.Clicked += gameState.MenuPressed;
        pause.PauseMenu = parts.Menu;
        pause.ResumeButton = parts.Resume;
    }
}
