/*
 * Builds the whole playable scene in one pass and returns it as a GameWorld. Build makes a private
 * builder, and Run loads the content, creates the scene and calls the Build methods in turn. Each
 * stage stores what it makes in the shared world field, where later stages pick it up, so their
 * order matters. WireHub comes last and hands the finished parts to the game state and to each
 * other. Only then do the pending start hooks run, when the references are in place.
 */
using System.Numerics;
using Kestrova.Content;
using Kestrova.Driving;
using Kestrova.Flow;
using Kestrova.Platform.Audio;
using Kestrova.Platform.Physics;
using Kestrova.Platform.Rendering;
using Kestrova.Platform.Storage;
using Kestrova.Platform.UI;
using Kestrova.Population;
using Kestrova.Presentation;
using Kestrova.Progression;
using Kestrova.Services;
using Microsoft.Extensions.Logging;
using SceneGraph = Kestrova.Platform.Scene;

namespace Kestrova.SceneSetup;

/// <summary>How to build the scene: the seed, where files live, the log and the sound device.</summary>
public sealed class GameOptions
{
    /// <summary>
    /// The default is the system's millisecond counter, so separate launches normally get different
    /// seeds. Set it when a test needs the same seed each time.
    /// </summary>
    public int Seed { get; init; } = Environment.TickCount;
    public string? DataDir { get; init; }
    /// <summary>
    /// When null, the content folder beside the program is used. It is not read at all when Content
    /// is given, because the load is then skipped.
    /// </summary>
    public string? ContentDir { get; init; }
    public ILoggerFactory? LoggerFactory { get; init; }
    public IAudioDevice? Audio { get; init; }
    /// <summary>Content already loaded (tests share one copy).</summary>
    public GameContent? Content { get; init; }
}

/// <summary>
/// The composition root: reads the content, makes every scene object and component, and sets every
/// reference the components expect. Nothing else in the game looks objects up by name.
/// </summary>
public sealed partial class GameBuilder
{
    /// <summary>
    /// The layers run from low to high: ground at -100, shadows at 5, then cars from 10 up. Effects
    /// such as the embers, at 45, are set above the cars.
    /// </summary>
    public const int GroundOrder = -100;
    public const int ShadowOrder = 5;
    public const int CarOrder = 10;

    private readonly GameOptions options;
    /// <summary>
    /// These fields start as null and are filled at the top of Run or by a stage. The stages use
    /// them without checks, so none may be called before Run has set them.
    /// </summary>
    private SceneGraph.Scene scene = null!;
    private GameWorld world = null!;
    private UiKit ui = null!;
    private GameContent content = null!;
    private SceneGraph.SceneObject manager = null!;

    /// <summary>
    /// Private, so that Build is the one way in and each world gets a fresh builder with no state
    /// left from an earlier one.
    /// </summary>
    private GameBuilder(GameOptions options) => this.options = options;

    public static GameWorld Build(GameOptions? options = null) => new GameBuilder(options ?? new GameOptions()).Run();

    private GameWorld Run()
    {
        content = options.Content ?? GameContent.Load(options.ContentDir);
        scene = new SceneGraph.Scene(options.Seed, options.LoggerFactory, options.Audio);
        var folders = new AppFolders(options.DataDir);
        var prefs = new PreferenceStore(folders.PathOf("preferences.json"), scene.LoggerFactory.CreateLogger("Preferences"));
        world = new GameWorld { Scene = scene, Content = content, Preferences = prefs, Folders = folders };
        ui = new UiKit(scene);

        // The city makes the skid marks and spawn point that the camera, hub and garage take. The
        // garage also needs the hub's game state and the buttons, so it follows the hub and the
        // screens. Moving a stage earlier would hand out nulls without an error at that point.
        BuildCity();
        BuildCamera();
        BuildHub();
        BuildScreens();
        BuildGarage();
        BuildProgression();
        BuildPopulation();
        WireHub();
        // Start-up hooks run in the order the components were made; the first frame would run them too.
        scene.RunPendingStarts();
        return world;
    }

    // Filled in by the scoring and the population halves of the builder.
    partial void BuildProgression();
    /// <summary>
    /// A partial void method with no body has its calls removed by the compiler. The program would
    /// still build, and WireHub would then copy nulls for whatever these two fill in.
    /// </summary>
    partial void BuildPopulation();

    private void BuildCity()
    {
        var map = content.Map;
        var ground = scene.CreateObject("City");
        // Placing the centre at half the size puts the map's corner on the world origin: a map of
        // 100 by 80 is centred on (50, 40) and covers 0 to 100 and 0 to 80.
        ground.Transform.Position = new Vector2(map.Width / 2, map.Height / 2);
        ground.AddComponent(new SpriteRenderer("city", new Vector2(map.Width, map.Height), GroundOrder));
        int i = 0;
        foreach (var wall in map.Walls) SolidBlock("Wall " + i++, wall);
        i = 0;
        foreach (var b in map.Buildings) SolidBlock("Building " + i++, b.Rect);
        // One instance is shared by the scene and the world, and later by the game state and the
        // garage, so they all work on the same marks.
        world.SkidMarks = scene.SkidMarks = new SkidMarks(4096);
        var spawn = scene.CreateObject("PlayerSpawn");
        spawn.Transform.SetPose(map.PlayerSpawn.Position, map.PlayerSpawn.Rotation);
        world.PlayerSpawnPoint = spawn;
    }

    /// <summary>
    /// Makes an unmoving box collider from the rectangle's centre and full size. It has no sprite
    /// of its own, since the "city" picture is the only thing drawn for the map.
    /// </summary>
    private void SolidBlock(string name, RectF r)
    {
        var o = scene.CreateObject(name);
        o.Tag = "Map";
        o.Transform.Position = r.Center;
        var rb = o.AddComponent(new RigidBody(BodyKind.Static));
        rb.AddBox(r.W, r.H);
    }

    private void BuildCamera()
    {
        var cam = scene.CreateObject("Main Camera");
        // Starts on the spawn point, so the first view is already where the player's car will
        // appear.
        cam.Transform.Position = content.Map.PlayerSpawn.Position;
        cam.Transform.Z = CameraFollow.CameraDepth;
        world.Camera = cam.AddComponent(new Camera { OrthographicSize = CameraFollow.camerazoom, Background = new Color32(24, 58, 78) });
        scene.MainCamera = world.Camera;
        world.CameraFollow = cam.AddComponent(new CameraFollow { spawn = world.PlayerSpawnPoint, speed = 10f });

        var post = scene.CreateObject("PostProcessing");
        var volume = post.AddComponent(new EffectsVolume());
        scene.Rendering.Volume = volume;
        world.PostProcessing = post.AddComponent(new PostProcessingController { Preferences = world.Preferences });

        // The object is made inactive and carries both effects. Only the sparks are kept in the
        // world; the embers are reached as their child. With a rate of 0, the embers come only
        // from their burst of 6.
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
        world.Sparks = main;
    }

    private void BuildHub()
    {
        // The hub's components share this one object. The game state gets just its preferences and
        // skid marks here, because most of what it refers to is not built yet; WireHub fills in
        // the rest.
        manager = scene.CreateObject("GameManager");
        world.GameState = manager.AddComponent(new New_GameState { Preferences = world.Preferences, SkidMarks = world.SkidMarks });
        world.Screens = manager.AddComponent(new New_UIController());
        world.SaveSystem = new SaveSystem(world.Folders.DataDir, scene.LoggerFactory.CreateLogger("SaveSystem"));
        var canvasSource = manager.AddComponent(new AudioSource { Label = "Canvas" });
        world.SoundManager = manager.AddComponent(new SoundManager
        {
            CanvasSource = canvasSource, Touch = content.Sound("click"), Preferences = world.Preferences,
        });
        world.RateUs = manager.AddComponent(new RateUsScript { Preferences = world.Preferences });
        world.Ads = manager.AddComponent(new AdsManager());
        world.GameServices = manager.AddComponent(new PlayGamesController { Preferences = world.Preferences });
        world.Challenges = manager.AddComponent(new ChallengesManager());
    }

    /// <summary>A garage car: body, collider, looks, crash and engine sounds, dynamics and engine sound components.</summary>
    private SceneGraph.ObjectTemplate CarTemplate(int index, CarData data)
    {
        // The body of this lambda runs when the template is used, not here, and each use makes a
        // new car from the captured index and data. For a car of 2 by 4, the collider is 2 by 4,
        // the picture 2.2 by 4.2 and the shadow 2.6 by 4.6.
        return new SceneGraph.ObjectTemplate(data.Name, (s, name, active) =>
        {
            var car = s.CreateObject(name, active: active);
            car.Tag = "Player";
            AddCarBody(car, data.Width, data.Length, data.Mass, data.LinearDrag, data.AngularDrag,
                new Vector2(data.Width + 0.6f, data.Length + 0.6f));
            car.AddComponent(new SpriteRenderer("car_" + index, new Vector2(data.Width + 0.2f, data.Length + 0.2f), CarOrder + 2));
            // The car carries two audio sources, so this one is kept in a variable and passed to
            // PlayerMovement directly; a lookup by type could not tell them apart.
            var crash = car.AddComponent(new AudioSource { Label = name + " crash", Clip = content.Sound("crash") });
            car.AddComponent(new AudioSource
            {
                Label = name + " engine", Clip = content.Sound(data.Electric ? "engine_electric" : "engine_combustion"),
                Loop = true, PlayOnEnable = true, Pitch = data.EnginePitch,
            });
            car.AddComponent(new PlayerMovement
            {
                tor = data.tor, driftvalue = data.driftvalue, boostqty = data.boostqty, crashsource = crash,
            });
            car.AddComponent(new EngineSound { iselectric = data.Electric });
            // Only the first car's template is marked active.
            return car;
        }) { Active = index == 0 };
    }

    /// <summary>What every car has: a box body with its mass and drags, and a soft shadow under it.</summary>
    private static RigidBody AddCarBody(SceneGraph.SceneObject car, float colliderWidth, float colliderLength, float mass,
        float linearDrag, float angularDrag, Vector2 shadowSize)
    {
        var rb = car.AddComponent(new RigidBody());
        rb.AddBox(colliderWidth, colliderLength);
        rb.Mass = mass;
        rb.LinearDrag = linearDrag;
        rb.AngularDrag = angularDrag;
        car.AddComponent(new SpriteRenderer("shadow_car", shadowSize, ShadowOrder)
        {
            Offset = new Vector2(0.15f, -0.15f), Color = new Color32(255, 255, 255, 190),
        });
        return rb;
    }

    private void BuildGarage()
    {
        var garage = scene.CreateObject("Garage");
        var cars = content.Cars;
        var selector = new New_CarSelector
        {
            New_GameState = world.GameState, SkidMarks = world.SkidMarks, playerspawn = world.PlayerSpawnPoint,
            ChallengesManager = world.Challenges,
        };
        for (int i = 0; i < cars.Count; i++)
        {
            // The index ties a car together: its template, price and challenge block here, its
            // picture "car_" + i and its statistics image "stats_" + i. Reordering the list of
            // cars changes them all.
            selector.AllCars[i] = CarTemplate(i, cars[i]);
            selector.prices[i] = cars[i].Price;
            selector.ChallengeBlock[i] = cars[i].ChallengeBlock;
        }
        selector.audiosource = garage.AddComponent(new AudioSource { Label = "Garage" });
        selector.changecarsound = content.Sound("garage_step");
        selector.cantbuycarsound = content.Sound("garage_cantbuy");
        selector.boughtsound = content.Sound("garage_bought");
        BuildGarageUi(selector);
        world.Garage = garage.AddComponent(selector);
        world.CarStats = garage.AddComponent(new CarStatsManager { New_CarSelector = selector, statsimage = garageStats });
        for (int i = 0; i < cars.Count; i++) world.CarStats.AllStats[i] = "stats_" + i;
        // The selector and the statistics manager refer to each other, so this second link can be
        // set only once both exist. It is in place before BuildCars and CheckBought are called.
        selector.CarStatsManager = world.CarStats;
        // The garage's cars must exist before the controls, spawners and pursuers take the selected car.
        selector.BuildCars();
        // Added before CheckBought, so a refresh raised there already reaches the name label. The
        // handler reads the selected index each time it runs. The invariant upper case keeps "i"
        // as "I" under a Turkish locale too.
        selector.Refreshed += () => world.CarName.Text = cars[selector.currentselected].Name.ToUpperInvariant();
        selector.CheckBought();

        world.Controls = garage.AddComponent(new PlayerMovementManager { BoostImage = world.BoostImage });
        world.PlayerSpawner = garage.AddComponent(new New_PlayerSpawner
        {
            CameraFollow = world.CameraFollow, PlayerMovementManager = world.Controls, playerspawn = world.PlayerSpawnPoint,
            New_GameState = world.GameState, sparks = world.Sparks,
        });
        world.Controls.TurnLeftButton = world.TurnLeftButton;
        world.Controls.TurnRightButton = world.TurnRightButton;
        var c = world.Controls;
        // Steering and boost are held down, so each button needs its press and its release joined
        // to a matching pair; without the release, the input would stay on. The garage buttons
        // below act once per click.
        world.TurnRightButton.Pressed += c.RightDown;
        world.TurnRightButton.Released += c.RightUp;
        world.TurnLeftButton.Pressed += c.LeftDown;
        world.TurnLeftButton.Released += c.LeftUp;
        world.BoostButton.Pressed += c.BoostDown;
        world.BoostButton.Released += c.BoostUp;
        world.NextCarButton.Clicked += selector.ChangeCarRight;
        world.PreviousCarButton.Clicked += selector.ChangeCarLeft;
        world.BuyButton.Clicked += selector.BuyPressed;
        world.BlockedButton.Clicked += selector.BlockedPressed;
    }

    /// <summary>
    /// Copies references as they stand at this moment, so every part must already be in the world.
    /// A field set later in GameWorld does not reach the game state through this method.
    /// </summary>
    private void WireHub()
    {
        var gs = world.GameState;
        gs.New_UIController = world.Screens;
        gs.New_PlayerSpawner = world.PlayerSpawner;
        gs.EnemySpawner = world.Spawner;
        gs.PlayerMovementManager = world.Controls;
        gs.PointsManager = world.Points;
        gs.CloseDodge = world.CloseDodge;
        gs.StarsManager = world.Stars;
        gs.SoundManager = world.SoundManager;
        gs.Timer = world.Timer;
        gs.New_CarSelector = world.Garage;
        gs.PauseGame = world.Pause;
        gs.CameraFollow = world.CameraFollow;
        gs.BlockingSpawnerManager = world.RoadBlocks;
        gs.NPCSpawn = world.Traffic;
        gs.PostProcessingController = world.PostProcessing;
        gs.ChallengesManager = world.Challenges;
        gs.PlayGamesController = world.GameServices;
        gs.RateUsScript = world.RateUs;
        gs.SaveSystem = world.SaveSystem;
        gs.Playbutton = world.PlayButton;
        // These parts need the game state, or pieces made after them, and the game state needs
        // them in turn. Such circles cannot be closed while the objects are being created, so they
        // are closed here.
        world.CameraFollow.New_GameState = gs;
        world.Garage.PointsManager = world.Points;
        world.Challenges.New_GameState = gs;
        world.Challenges.PointsManager = world.Points;
        world.GameServices.New_GameState = gs;
        world.GameServices.Timer = world.Timer;
        world.Points.AdsManager = world.Ads;

        world.PlayButton.Clicked += gs.PlayPressed;
        world.RestartButton.Clicked += gs.RestartPressed;
        world.MenuButton.Clicked += gs.MenuPressed;
    }
}
