using System.Numerics;
using Kestrova.Content;
using Kestrova.Driving;
using Kestrova.Flow;
using Kestrova.Input;
using Kestrova.Platform.Audio;
using Kestrova.Platform.Input;
using Kestrova.Platform.Physics;
using Kestrova.Platform.Rendering;
using Kestrova.Platform.Services;
using Kestrova.Platform.Storage;
using Kestrova.Platform.UI;
using Kestrova.Platform.UI.Layout;
using Kestrova.Population;
using Kestrova.Presentation;
using Kestrova.Progression;
using Kestrova.Saving;
using Kestrova.Services;
using Microsoft.Extensions.Logging;
using SceneGraph = Kestrova.Platform.Scenes;

namespace Kestrova.Setup;

/// <summary>How to build the scene: the seed, where files live, the log and the sound device.</summary>
public sealed class GameOptions
{
    public int Seed { get; init; } = Environment.TickCount;
    public string? DataDir { get; init; }
    public string? ContentDir { get; init; }
    public ILoggerFactory? LoggerFactory { get; init; }
    public IAudioDevice? Audio { get; init; }
    /// <summary>Content already loaded (tests share one copy).</summary>
    public GameContent? Content { get; init; }
    /// <summary>
    /// Makes what opens the store and privacy pages from the configured addresses; without it nothing is
    /// opened (headless runs and tests never start a browser).
    /// </summary>
    public Func<WebAddresses, ILogger, IUrlOpener>? UrlOpener { get; init; }
    public ServiceOptions Services { get; init; } = new();
    /// <summary>The progress file the settings panel exports to and imports from; the documents folder by default.</summary>
    public string? ExportFile { get; init; }
    /// <summary>The seed that chooses and parks the civilian cars; absent: one drawn from <see cref="Seed"/>. A run's tape carries it.</summary>
    public int? TrafficSeed { get; init; }
    /// <summary>Keep the last and the best run's tapes in the data folder (a verifier's own scene keeps none).</summary>
    public bool KeepTapes { get; init; } = true;
    /// <summary>
    /// The one background file writer of the session, handed over to the world, which disposes it; absent:
    /// the builder makes it. The window passes its own so the picture cache can share it from the start.
    /// </summary>
    public BackgroundFileWriter? Files { get; init; }
}

/// <summary>
/// The composition root: reads the content, makes every scene object and component, and sets every
/// reference the components expect. Nothing else in the game looks objects up by name.
/// Each step is a method that takes what it needs and returns what it made, so the order of the steps
/// is the order their arguments allow; a new step is one method and one call line in <see cref="Run"/>.
/// </summary>
public sealed partial class GameBuilder
{
    public const int GroundOrder = -100;
    public const int ShadowOrder = 5;
    public const int CarOrder = 10;

    private readonly SceneGraph.Scene scene;
    private readonly GameContent content;
    private readonly AppFolders folders;
    private readonly PreferenceStore prefs;
    private readonly UiKit ui;
    private UiTheme theme => ui.Theme;
    private readonly Func<WebAddresses, ILogger, IUrlOpener>? urlOpenerFactory;
    private readonly int seed;
    private readonly ServiceOptions serviceOptions;
    private readonly string? exportPath;
    private readonly int trafficSeed;
    private readonly SceneGraph.GameRandom trafficRandom;
    private readonly bool keepTapes;
    private readonly BackgroundFileWriter files;
    private readonly ActionMap actions;

    private GameBuilder(GameOptions options)
    {
        content = options.Content ?? GameContent.Load(options.ContentDir);
        scene = new SceneGraph.Scene(options.Seed, options.LoggerFactory, options.Audio);
        scene.OrderFixedSteps(FixedStepOrder.Types);
        folders = new AppFolders(options.DataDir);
        AtomicFile.RemoveStaleTemporaries(folders.DataDir, scene.LoggerFactory.CreateLogger("Storage"));
        files = options.Files ?? new BackgroundFileWriter();
        prefs = new PreferenceStore(folders.PathOf("preferences.json"), scene.LoggerFactory.CreateLogger("Preferences"), files);
        ui = new UiKit(scene);
        urlOpenerFactory = options.UrlOpener;
        exportPath = options.ExportFile;
        seed = options.Seed;
        trafficSeed = options.TrafficSeed ?? unchecked(options.Seed * 1103515245 + 12345);
        trafficRandom = new SceneGraph.GameRandom(trafficSeed);
        keepTapes = options.KeepTapes;
        serviceOptions = options.Services;
        // Every key reaches the action map first; the car and the buttons bound to actions read it.
        actions = KeyBindings.NewActionMap();
        scene.Ui.Actions = actions;
        scene.Ui.Navigation = KeyBindings.Navigation;
    }

    public static GameWorld Build(GameOptions? options = null) => new GameBuilder(options ?? new GameOptions()).Run();

    private GameWorld Run()
    {
        var city = BuildCity();
        var view = BuildCamera(city);
        var hub = BuildHub(city);
        var screens = BuildScreens(hub);
        var garage = BuildGarage(city, view, hub, screens);
        var progress = BuildProgression(view, hub, screens, garage);
        var population = BuildPopulation(city, hub, garage, progress);
        var replay = BuildReplay(city, view, hub, screens, garage, population);
        WireHub(view, hub, screens, garage, progress, population);
        var feedback = BuildRunFeedback(hub, screens, garage, progress);
        var services = BuildServices(serviceOptions, hub, screens, garage, progress, replay.Ghost);
        SubmitTapes(replay.Tapes, services.Client);
        var lostCopy = BuildLostCopy(hub, screens, garage, progress, services);
        var menu = BuildMenuControls(view, hub, screens, progress, services);
        BuildMenuHint(screens, garage, menu, services);
        services.ProfileNameEditor = BuildProfileNameSetting(menu, hub);
        // The history dates its runs by the game's calendar clock (a headless run may set it).
        replay.HistoryRecorder.Now = () => services.Clock.GetUtcNow().UtcDateTime;
        var stats = BuildStats(replay, hub, progress, services.ModalGate, menu);
        var transfer = BuildReplaySettings(replay, hub, view, menu);
        var saveWarning = BuildSaveWarning(hub, screens);
        KeepToastOnTop(services);
        // Start-up hooks run in the order the components were made; the first frame would run them too.
        scene.RunPendingStarts();
        return new GameWorld
        {
            Scene = scene, Content = content, Preferences = prefs, Folders = folders, Files = files, Actions = actions,
            SkidMarks = city.SkidMarks, PlayerSpawnPoint = city.SpawnPoint,
            Camera = view.Camera, CameraFollow = view.CameraFollow, PostProcessing = view.PostProcessing, Sparks = view.Sparks,
            GameState = hub.GameState, Screens = hub.Screens, SaveSystem = hub.SaveSystem, SoundManager = hub.SoundManager,
            RateUs = hub.RateUs, Ads = hub.Ads, GameServices = hub.GameServices, Challenges = hub.Challenges,
            Canvas = screens.Canvas, MenuRoot = screens.MenuRoot, PlayRoot = screens.PlayRoot, LostRoot = screens.LostRoot,
            TurnLeftButton = screens.TurnLeftButton, TurnRightButton = screens.TurnRightButton, BoostButton = screens.BoostButton,
            BoostImage = screens.BoostImage, PauseButton = screens.PauseButton, ControlImages = screens.ControlImages,
            TurnButtons = screens.TurnButtons, OnScreenControls = screens.Play.OnScreen, RestartButton = screens.RestartButton, MenuButton = screens.MenuButton,
            Garage = garage.Garage, CarStats = garage.CarStats, Controls = garage.Controls, PlayerSpawner = garage.PlayerSpawner,
            PlayButton = garage.Ui.PlayButton, BuyButton = garage.Ui.BuyButton, BlockedButton = garage.Ui.BlockedButton,
            NextCarButton = garage.Ui.NextCarButton, PreviousCarButton = garage.Ui.PreviousCarButton, CarName = garage.Ui.CarName,
            Timer = progress.Timer, Pause = progress.Pause, CloseDodge = progress.CloseDodge, Stars = progress.Stars,
            Points = progress.Points, StarTemplate = progress.StarTemplate, RunFeedback = feedback, LostCopy = lostCopy,
            Pooler = population.Pooler, Spawner = population.Spawner, Traffic = population.Traffic,
            RoadBlocks = population.RoadBlocks, Indicators = population.Indicators, Services = services,
            Replay = replay.Replay, Ghost = replay.Ghost, History = replay.History, HistoryRecorder = replay.HistoryRecorder,
            Tapes = replay.Tapes, TrafficSeed = trafficSeed,
            Stats = stats, Transfer = transfer, Menu = menu, SaveWarning = saveWarning,
        };
    }

    private sealed record CityParts(SkidMarks SkidMarks, SceneGraph.SceneObject SpawnPoint);

    private CityParts BuildCity()
    {
        var map = content.Map;
        var ground = scene.CreateObject("City");
        ground.Transform.Position = new Vector2(map.Width / 2, map.Height / 2);
        ground.AddComponent(new SpriteRenderer("city", new Vector2(map.Width, map.Height), GroundOrder) { Opaque = true });
        int i = 0;
        // The map's outer walls are the quays along the harbour.
        foreach (var wall in map.Walls) SolidBlock("Wall " + i++, wall, SceneryKind.HarbourWall);
        i = 0;
        foreach (var b in map.Buildings) SolidBlock("Building " + i++, b.Rect, SceneryKind.Building);
        var skids = scene.SkidMarks = new SkidMarks(4096);
        var spawn = scene.CreateObject("PlayerSpawn");
        spawn.Transform.SetPose(map.PlayerSpawn.Position, map.PlayerSpawn.Rotation);
        return new CityParts(skids, spawn);
    }

    private void SolidBlock(string name, RectF r, SceneryKind kind)
    {
        var o = scene.CreateObject(name);
        o.Tag = Tags.Map;
        o.AddComponent(new Scenery { kind = kind });
        o.Transform.Position = r.Center;
        var rb = o.AddComponent(new RigidBody(BodyKind.Static));
        rb.AddBox(r.W, r.H);
    }

    private sealed record ViewParts(Camera Camera, CameraFollow CameraFollow, PostProcessingController PostProcessing,
        ParticleEffect Sparks);

    private ViewParts BuildCamera(CityParts city)
    {
        var cam = scene.CreateObject("Main Camera");
        cam.Transform.Position = content.Map.PlayerSpawn.Position;
        cam.Transform.Z = CameraFollow.CameraDepth;
        var camera = cam.AddComponent(new Camera { OrthographicSize = CameraFollow.camerazoom, Background = new Color32(24, 58, 78) });
        scene.MainCamera = camera;
        // The camera follows the car step by step; drawn between its steps like the car, the city doesn't judder past.
        scene.InterpolateDrawing(cam);
        var follow = cam.AddComponent(new CameraFollow { spawn = city.SpawnPoint, speed = 10f });

        var post = scene.CreateObject("PostProcessing");
        var volume = post.AddComponent(new EffectsVolume());
        scene.Rendering.Volume = volume;
        var postProcessing = post.AddComponent(new PostProcessingController { Preferences = prefs });

        var sparks = scene.CreateObject("Sparks", active: false);
        var main = sparks.AddComponent(new ParticleEffect
        {
            Picture = "spark", BurstCount = 22, Rate = 40f, Duration = 0.25f, MinSpeed = 3f, MaxSpeed = 9f,
            MinLife = 0.2f, MaxLife = 0.55f, StartSize = 0.32f, EndSize = 0.06f, Spread = 360f, Drag = 3f,
        });
        var embers = sparks.AddComponent(new ParticleEffect
        {
            Picture = "smoke", BurstCount = 6, Rate = 0f, MinSpeed = 0.5f, MaxSpeed = 2f, MinLife = 0.5f, MaxLife = 0.9f,
            StartSize = 0.9f, EndSize = 1.6f, StartColor = new Color32(90, 90, 96, 150), EndColor = new Color32(60, 60, 64, 0),
            Additive = false, SortingOrder = 45, Drag = 1.5f,
        });
        main.Children.Add(embers);
        return new ViewParts(camera, follow, postProcessing, main);
    }

    /// <summary>The hub's object: the run state machine and the managers that every other step refers to.</summary>
    private sealed record HubParts(SceneGraph.SceneObject Manager, New_GameState GameState, New_UIController Screens,
        SaveSystem SaveSystem, SoundManager SoundManager, RateUsScript RateUs, AdsManager Ads, PlayGamesController GameServices,
        ChallengesManager Challenges);

    private HubParts BuildHub(CityParts city)
    {
        var manager = scene.CreateObject("GameManager");
        var gameState = manager.AddComponent(new New_GameState { Preferences = prefs, SkidMarks = city.SkidMarks });
        var screens = manager.AddComponent(new New_UIController());
        var save = new SaveSystem(folders.DataDir, scene.LoggerFactory.CreateLogger("SaveSystem"), files);
        var canvasSource = manager.AddComponent(new AudioSource { Label = "Canvas" });
        var sound = manager.AddComponent(new SoundManager
        {
            CanvasSource = canvasSource, Touch = content.Sound("click"), Preferences = prefs,
        });
        var rateUs = manager.AddComponent(new RateUsScript { Preferences = prefs });
        var ads = manager.AddComponent(new AdsManager());
        var services = manager.AddComponent(new PlayGamesController { Preferences = prefs });
        var challenges = manager.AddComponent(new ChallengesManager());
        return new HubParts(manager, gameState, screens, save, sound, rateUs, ads, services, challenges);
    }

    /// <summary>A garage car: body, collider, looks, crash and engine sounds, dynamics and engine sound components.</summary>
    private SceneGraph.ObjectTemplate CarTemplate(int index, CarData data)
    {
        return new SceneGraph.ObjectTemplate(data.Name, (s, name, active) =>
        {
            var car = s.CreateObject(name, active: active);
            car.Tag = Tags.Player;
            AddCarBody(car, data.Width, data.Length, data.Mass, data.LinearDrag, data.AngularDrag,
                new Vector2(data.Width + 0.6f, data.Length + 0.6f));
            car.AddComponent(new SpriteRenderer("car_" + index, new Vector2(data.Width + 0.2f, data.Length + 0.2f), CarOrder + 2));
            // The player's car must be found at a glance among look-alike traffic and police.
            var marker = car.AddComponent(new SpriteRenderer("player_marker", new Vector2(data.Width + 1.96f, data.Length + 2.56f),
                ShadowOrder + 1));
            car.AddComponent(new PlayerMarker { marker = marker });
            var crash = car.AddComponent(new AudioSource { Label = name + " crash", Clip = content.Sound("crash") });
            car.AddComponent(new AudioSource
            {
                Label = name + " engine", Clip = content.Sound(data.Electric ? "engine_electric" : "engine_combustion"),
                Loop = true, PlayOnEnable = true, Pitch = data.EnginePitch, Channel = AudioChannel.Vehicles,
            });
            car.AddComponent(new PlayerMovement
            {
                tor = data.tor, driftvalue = data.driftvalue, boostqty = data.boostqty, crashsource = crash,
            });
            car.AddComponent(new EngineSound { iselectric = data.Electric });
            return car;
        })
        { Active = index == 0 };
    }

    /// <summary>What every car has: a box body with its mass and drags, and a soft shadow under it.</summary>
    private static RigidBody AddCarBody(SceneGraph.SceneObject car, float colliderWidth, float colliderLength, float mass,
        float linearDrag, float angularDrag, Vector2? shadowSize)
    {
        var rb = car.AddComponent(new RigidBody());
        // Cars move at 50 steps a second and are drawn at 30 frames: drawn between steps, they glide.
        car.Scene.InterpolateDrawing(car);
        rb.AddBox(colliderWidth, colliderLength);
        rb.Mass = mass;
        rb.LinearDrag = linearDrag;
        rb.AngularDrag = angularDrag;
        // A car's soft shadow; a road block paints its own under its barriers and cones.
        if (shadowSize is { } size)
            car.AddComponent(new SpriteRenderer("shadow_car", size, ShadowOrder)
            {
                Offset = new Vector2(0.15f, -0.15f), Color = new Color32(255, 255, 255, 190),
            });
        return rb;
    }

    private sealed record GarageParts(New_CarSelector Garage, CarStatsManager CarStats, PlayerMovementManager Controls,
        New_PlayerSpawner PlayerSpawner, GarageUi Ui);

    private GarageParts BuildGarage(CityParts city, ViewParts view, HubParts hub, ScreenParts screens)
    {
        var garage = scene.CreateObject("Garage");
        var cars = content.Cars;
        var selector = new New_CarSelector
        {
            New_GameState = hub.GameState, SkidMarks = city.SkidMarks, playerspawn = city.SpawnPoint,
            ChallengesManager = hub.Challenges,
        };
        for (int i = 0; i < cars.Count; i++)
        {
            selector.AllCars[i] = CarTemplate(i, cars[i]);
            selector.prices[i] = cars[i].Price;
            selector.ChallengeBlock[i] = cars[i].ChallengeBlock;
        }
        selector.audiosource = garage.AddComponent(new AudioSource { Label = "Garage" });
        selector.changecarsound = content.Sound("garage_step");
        selector.cantbuycarsound = content.Sound("garage_cantbuy");
        selector.boughtsound = content.Sound("garage_bought");
        var garageUi = BuildGarageUi(screens.Menu, selector);
        garage.AddComponent(selector);
        var stats = garage.AddComponent(new CarStatsManager { New_CarSelector = selector, statsimage = garageUi.Stats });
        for (int i = 0; i < cars.Count; i++) stats.AllStats[i] = "stats_" + i;
        selector.CarStatsManager = stats;
        // The garage's cars must exist before the controls, spawners and pursuers take the selected car.
        selector.BuildCars();
        selector.Refreshed += () => garageUi.CarName.Text = cars[selector.currentselected].Name.ToUpperInvariant();
        selector.CheckBought();

        var controls = garage.AddComponent(new PlayerMovementManager
        {
            BoostImage = screens.BoostImage, TurnLeftButton = screens.TurnLeftButton, TurnRightButton = screens.TurnRightButton,
            Actions = actions,
        });
        var playerSpawner = garage.AddComponent(new New_PlayerSpawner
        {
            CameraFollow = view.CameraFollow, PlayerMovementManager = controls, playerspawn = city.SpawnPoint,
            New_GameState = hub.GameState, sparks = view.Sparks,
        });
        screens.TurnRightButton.Pressed += controls.RightDown;
        screens.TurnRightButton.Released += controls.RightUp;
        screens.TurnLeftButton.Pressed += controls.LeftDown;
        screens.TurnLeftButton.Released += controls.LeftUp;
        screens.BoostButton.Pressed += controls.BoostDown;
        screens.BoostButton.Released += controls.BoostUp;
        garageUi.NextCarButton.Clicked += selector.ChangeCarRight;
        garageUi.PreviousCarButton.Clicked += selector.ChangeCarLeft;
        garageUi.BuyButton.Clicked += selector.BuyPressed;
        selector.Owner.AddComponent(new BuyNote { New_CarSelector = selector, Note = screens.Menu.BuyNote, Pill = screens.Menu.BuyNotePill });
        garageUi.BlockedButton.Clicked += selector.BlockedPressed;
        return new GarageParts(selector, stats, controls, playerSpawner, garageUi);
    }

    /// <summary>
    /// The references that run both ways, set once everything they name exists: the hub and the managers it
    /// sequences know each other by type.
    /// </summary>
    private static void WireHub(ViewParts view, HubParts hub, ScreenParts screens, GarageParts garage, ProgressParts progress,
        PopulationParts population)
    {
        var gs = hub.GameState;
        // Indicators keep out from under the play screen's panels.
        population.Indicators.HudRoot = screens.PlayRoot;
        Wiring.Connect(gs, hub.Screens, garage.PlayerSpawner, population.Spawner, garage.Controls, progress.Points, progress.CloseDodge,
            progress.Stars, hub.SoundManager, progress.Timer, garage.Garage, progress.Pause, view.CameraFollow, population.RoadBlocks,
            population.Traffic, view.PostProcessing, hub.Challenges, hub.GameServices, hub.RateUs, hub.SaveSystem, population.Pooler);
        gs.Playbutton = garage.Ui.PlayButton;

        garage.Ui.PlayButton.Clicked += gs.PlayPressed;
        screens.RestartButton.Clicked += gs.RestartPressed;
        screens.MenuButton.Clicked += gs.MenuPressed;
    }
}
