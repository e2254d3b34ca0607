/*
 * Creates the scene objects for traffic, road blocks, pursuers and the indicators that point at
 * them, with the pursuers' numbers taken from a JSON file. BuildPopulation loads that file, builds
 * the indicators, fills the object pools from car templates, and last sets up the spawner with the
 * map's spawn points. Each step passes on what earlier ones left in the shared world object, so
 * the garage, game state, skid marks, stars and close dodge have to be in place before it runs.
 * PursuerTemplate only describes a car; its delegate assembles one each time an instance is made.
 */
using System.Numerics;
using System.Text.Json;
using Kestrova.Driving;
using Kestrova.Platform.Audio;
using Kestrova.Platform.Physics;
using Kestrova.Platform.Rendering;
using Kestrova.Population;
using Kestrova.Presentation;
using SceneGraph = Kestrova.Platform.Scene;

namespace Kestrova.Scene;

/// <summary>The pursuers' pools and bodies, read from content/pursuers.json.</summary>
public sealed class PursuerContent
{
    /// <summary>
    /// One kind of pursuer car. A field the JSON leaves out keeps the default here. Names are
    /// matched with case, so "Mass" sets the mass while "mass" is ignored without an error, and
    /// driftvalue must be written in lower case.
    /// </summary>
    public sealed class Body
    {
        public string Picture { get; set; } = "police";
        public float Width { get; set; } = 1.1f;
        public float Length { get; set; } = 2.3f;
        /// <summary>
        /// The collider is set apart from the picture; by default it is 1 by 2 inside a picture of
        /// 1.1 by 2.3.
        /// </summary>
        public float ColliderWidth { get; set; } = 1f;
        public float ColliderLength { get; set; } = 2f;
        public float Mass { get; set; } = 1f;
        public float LinearDrag { get; set; } = 1.6f;
        public float AngularDrag { get; set; } = 4f;
        public float driftvalue { get; set; } = 110f;
        public float SirenPitch { get; set; } = 1f;
        public string Tint { get; set; } = "#FFFFFF";
    }

    /// <summary>
    /// Pool tag to number of objects. The keys have to equal the tag constants of ObjectPooler, or
    /// PoolSize finds nothing.
    /// </summary>
    public Dictionary<string, int> Pools { get; set; } = [];
    public int Indicators { get; set; } = 10;
    public Body Patrol { get; set; } = new();
    public Body Special { get; set; } = new();

    /// <summary>
    /// A tag the file doesn't mention gives 0, not an error.
    /// </summary>
    public int PoolSize(string tag) => Pools.TryGetValue(tag, out int n) ? n : 0;

    /// <summary>
    /// Comments and trailing commas are allowed in the file. The deserializer returns null when the
    /// whole file is the JSON word null, which is turned into an error here; malformed JSON throws
    /// JsonException.
    /// </summary>
    public static PursuerContent Load(string path)
    {
        var parsed = JsonSerializer.Deserialize<PursuerContent>(File.ReadAllText(path),
            new JsonSerializerOptions { ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        return parsed ?? throw new InvalidDataException($"{path} holds no pursuer content");
    }
}

public sealed partial class GameBuilder
{
    /// <summary>
    /// One above the pursuer body's CarOrder + 2, since the light bar sits on the roof.
    /// </summary>
    public const int LightsOrder = CarOrder + 3;
    public const int SmokeOrder = 40;

    /// <summary>
    /// The order matters: the pooler takes the indicators as it is created, and the spawner takes
    /// the pooler.
    /// </summary>
    partial void BuildPopulation()
    {
        var data = PursuerContent.Load(Path.Combine(content.ContentDir, "pursuers.json"));

        var traffic = scene.CreateObject("Traffic");
        world.Traffic = traffic.AddComponent(new NPCSpawn());
        world.RoadBlocks = traffic.AddComponent(new BlockingSpawnerManager());

        world.Indicators = BuildIndicators(data.Indicators);

        var poolerObject = scene.CreateObject("ObjectPooler");
        var pooler = new ObjectPooler
        {
            New_CarSelector = world.Garage, New_GameState = world.GameState, SkidMarks = world.SkidMarks,
            StarsManager = world.Stars, CloseDodge = world.CloseDodge, IndicatorsManager = world.Indicators,
        };
        // Both templates come from the same method; the heavy flag picks the driver and whether
        // there is an animator.
        pooler.pools.Add(new Pool(ObjectPooler.Patrol, PursuerTemplate("Police", data.Patrol, heavy: false),
            data.PoolSize(ObjectPooler.Patrol)));
        pooler.pools.Add(new Pool(ObjectPooler.Special, PursuerTemplate("Heavy police", data.Special, heavy: true),
            data.PoolSize(ObjectPooler.Special)));
        // The star template is optional. Without one no star pool is registered, whatever size the
        // file gives.
        if (world.StarTemplate != null)
            pooler.pools.Add(new Pool(ObjectPooler.StarPool, world.StarTemplate, data.PoolSize(ObjectPooler.StarPool)));
        world.Pooler = poolerObject.AddComponent(pooler);
        // Before anything can ask for an object.
        pooler.BuildPools();

        var spawns = content.Map.PursuerSpawns;
        // One object per map spawn, in the map's order; a map without pursuer spawns gives an
        // empty array.
        var points = new SceneGraph.SceneObject?[spawns.Count];
        for (int i = 0; i < spawns.Count; i++)
        {
            var point = scene.CreateObject("PursuerSpawn " + i);
            point.Transform.SetPose(spawns[i].Position, spawns[i].Rotation);
            points[i] = point;
        }
        // Made inactive so the spawner is disabled before its first enable: only a run turns it on.
        var spawnerObject = scene.CreateObject("EnemySpawner", active: false);
        var spawner = spawnerObject.AddComponent(new EnemySpawner
        {
            New_CarSelector = world.Garage, EnemySpawns = points, objectpooler = pooler,
        });
        // Has to come before SetActive(true): activating the object with the component still
        // enabled would start the spawner during the build.
        spawner.IsEnabled = false;
        spawnerObject.SetActive(true);
        world.Spawner = spawner;
    }

    /// <summary>
    /// The count sizes the array and drives the loop, so no slot stays null; 0 gives a manager with
    /// an empty array.
    /// </summary>
    private IndicatorsManager BuildIndicators(int count)
    {
        var holder = scene.CreateObject("Indicators");
        var manager = holder.AddComponent(new IndicatorsManager { indicators = new SceneGraph.SceneObject?[count] });
        for (int i = 0; i < count; i++)
        {
            var o = scene.CreateObject("Indicator " + i);
            o.Transform.Z = CameraFollow.CameraDepth;
            var sprite = o.AddComponent(new SpriteRenderer(manager.EnemyIndicator, new Vector2(1.1f, 1.1f), IndicatorsManager.PursuerOrder)
            {
                Shown = false,
            });
            // Half the size of the pointer and one order above it. If both pictures are centred,
            // the pointer reaches 0.55 up and the mark starts at 0.8 - 0.275 = 0.525, so it sits
            // on the pointer's top edge. Both start hidden and are handed to PointToTarget.
            var mark = o.AddComponent(new SpriteRenderer(manager.Exclamation, new Vector2(0.55f, 0.55f), IndicatorsManager.PursuerOrder + 1)
            {
                Shown = false, Offset = new Vector2(0f, 0.8f),
            });
            o.AddComponent(new PointToTarget { mysprite = sprite, exclamationsprite = mark, New_GameState = world.GameState });
            manager.indicators[i] = o;
        }
        return manager;
    }

    /// <summary>A police car: body and collider inside its probe start points, looks, lights, siren, crash sound and driver.</summary>
    private SceneGraph.ObjectTemplate PursuerTemplate(string label, PursuerContent.Body spec, bool heavy)
    {
        // The tint and sounds are fetched once per template and captured by the delegate, so cars
        // of one kind share them, and a bad tint shows up while the scene is being built.
        var tint = Color32.Parse(spec.Tint);
        var crashClip = content.Sound("crash");
        var sirenClip = content.Sound("siren");
        return new SceneGraph.ObjectTemplate(label, (s, name, active) =>
        {
            var car = s.CreateObject(name, active: active);
            // Light and heavy cars carry the same tag, so the tag alone doesn't tell them apart.
            car.Tag = "Enemy";
            var rb = car.AddComponent(new RigidBody());
            rb.AddBox(spec.ColliderWidth, spec.ColliderLength);
            rb.Mass = spec.Mass;
            rb.LinearDrag = spec.LinearDrag;
            rb.AngularDrag = spec.AngularDrag;
            // The shadow is 0.6 larger than the body each way, 1.7 by 2.9 for the default body,
            // and is shifted so that it shows on one side.
            car.AddComponent(new SpriteRenderer("shadow_car", new Vector2(spec.Width + 0.6f, spec.Length + 0.6f), ShadowOrder)
            {
                Offset = new Vector2(0.15f, -0.15f), Color = new Color32(255, 255, 255, 190),
            });
            var body = car.AddComponent(new SpriteRenderer(spec.Picture, new Vector2(spec.Width, spec.Length), CarOrder + 2)
            {
                Color = tint,
            });
            // The light bar: one half of the roof red, the other blue.
            float lightW = spec.Width * 0.55f, lightH = spec.Length * 0.22f, roofY = -spec.Length * 0.04f;
            // At the default width of 1.1 each half is 0.605 wide with its centre 0.264 from the
            // middle, so the two overlap by about 0.08 and leave no gap. Sizes and offsets scale
            // with the body.
            var red = car.AddComponent(new SpriteRenderer("police_lights_red", new Vector2(lightW, lightH), LightsOrder)
            {
                Additive = true, Offset = new Vector2(-spec.Width * 0.24f, roofY),
            });
            // Starts hidden while the red half starts shown, so the two don't begin lit together.
            var blue = car.AddComponent(new SpriteRenderer("police_lights_blue", new Vector2(lightW, lightH), LightsOrder)
            {
                Additive = true, Offset = new Vector2(spec.Width * 0.24f, roofY), Shown = false,
            });
            // Null for heavy cars, so PoliceLook has to accept a car without an animator. The
            // cycle length is the same 0.5 seconds that PoliceLook receives below; change them
            // together.
            var animator = heavy ? null : car.AddComponent(new Animator { CycleSeconds = 0.5f });
            var crash = car.AddComponent(new AudioSource { Label = name + " crash", Clip = crashClip });
            // Loops from the moment the car is enabled but at volume 0, so it stays silent until
            // something raises the volume. The driver component receives this source.
            var siren = car.AddComponent(new AudioSource
            {
                Label = name + " siren", Clip = sirenClip, Loop = true, PlayOnEnable = true, Pitch = spec.SirenPitch, Volume = 0f,
            });
            // Each car gets exactly one driver. This stays null for a patrol car, and PoliceLook
            // is given it either way.
            SpecialMovement? special = null;
            if (heavy)
                special = car.AddComponent(new SpecialMovement { crashsource = crash, sirens = siren, driftvalue = spec.driftvalue });
            else
                car.AddComponent(new EnemyMovement { crashsource = crash, sirens = siren, driftvalue = spec.driftvalue, myAnimator = animator });
            // Puffs grow from 0.7 to 1.9 while their alpha falls from 170 to 0, so they fade out
            // instead of vanishing at full strength.
            var smoke = car.AddComponent(new ParticleEffect
            {
                Picture = "smoke", Capacity = 40, BurstCount = 3, Rate = 7f, Duration = 0f, MinSpeed = 0.2f, MaxSpeed = 0.7f,
                MinLife = 1.0f, MaxLife = 1.8f, Spread = 360f, StartSize = 0.7f, EndSize = 1.9f, Drag = 0.6f,
                StartColor = new Color32(120, 120, 124, 170), EndColor = new Color32(80, 80, 84, 0), Additive = false,
                SortingOrder = SmokeOrder, SourceVelocity = new Vector2(0.25f, 0.55f),
            });
            // Added after the parts it refers to, because it takes the renderers, smoke, animator
            // and driver as they are at this point.
            car.AddComponent(new PoliceLook
            {
                body = body, lightsred = red, lightsblue = blue, smoke = smoke, myAnimator = animator, special = special,
                tint = tint, cycleseconds = 0.5f,
            });
            return car;
        }) { Active = false };
    }
}
