/*
 * Fills the city with what a run meets: police, parked civilian cars, road blocks, the pooled
 * stars and the badges that point at pursuers. BuildPopulation makes the indicators, then the
 * object pooler that needs them, then the spawner and, through BuildTraffic, the traffic that
 * takes the pooler. The template methods create no car when called: they return a recipe whose
 * lambda runs per instance, so values computed outside it are shared by the instances. Progression
 * must be built first, because its star template is pooled here and its managers are linked back
 * to the pooler.
 */
using System.Numerics;
using Kestrova.Content;
using Kestrova.Driving;
using Kestrova.Flow;
using Kestrova.Platform.Audio;
using Kestrova.Platform.Physics;
using Kestrova.Platform.Rendering;
using Kestrova.Population;
using Kestrova.Presentation;
using SceneGraph = Kestrova.Platform.Scenes;

namespace Kestrova.Setup;

public sealed partial class GameBuilder
{
    /// <summary>
    /// One above CarOrder + 2, where the police and road-block bodies are drawn, so light bars and
    /// barrier lamps are not covered by the car they belong to.
    /// </summary>
    public const int LightsOrder = CarOrder + 3;
    /// <summary>A chasing car's light on the road: over the road and its shadows, under every car.</summary>
    public const int LightPoolOrder = CarOrder - 1;
    /// <summary>From a road-block car's side to its barrier's centre line.</summary>
    public const float BarrierGap = 0.35f;
    /// <summary>
    /// A fixed number, unlike the light orders, which follow CarOrder: changing CarOrder does not
    /// carry the smoke along.
    /// </summary>
    public const int SmokeOrder = 40;

    /// <summary>
    /// BuildReplay later reads the pooler's queues and the road-block cars from here to put them on
    /// its tape.
    /// </summary>
    private sealed record PopulationParts(ObjectPooler Pooler, EnemySpawner Spawner, NPCSpawn Traffic,
        BlockingSpawnerManager RoadBlocks, IndicatorsManager Indicators);

    private PopulationParts BuildPopulation(CityParts city, HubParts hub, GarageParts garage, ProgressParts progress)
    {
        var data = content.Pursuers;

        // Comes first because the pooler takes the manager, and the pause takes its call source
        // further down.
        var indicators = BuildIndicators(hub.GameState, data.Indicators);

        var poolerObject = scene.CreateObject("ObjectPooler");
        var pooler = new ObjectPooler
        {
            New_CarSelector = garage.Garage, New_GameState = hub.GameState, SkidMarks = city.SkidMarks,
            StarsManager = progress.Stars, CloseDodge = progress.CloseDodge, IndicatorsManager = indicators,
            TrafficRandom = trafficRandom,
        };
        // The same key names the pool and looks up its size in the content. The heavy flag chooses
        // the driver: false gives EnemyMovement with an animator, true gives SpecialMovement
        // without one.
        pooler.pools.Add(new Pool(ObjectPooler.Patrol, PursuerTemplate("Police", data.Patrol, heavy: false),
            data.PoolSize(ObjectPooler.Patrol)));
        pooler.pools.Add(new Pool(ObjectPooler.Special, PursuerTemplate("Heavy police", data.Special, heavy: true),
            data.PoolSize(ObjectPooler.Special)));
        // The star template is not built here, because its stars are bound to the StarsManager
        // that BuildProgression made.
        pooler.pools.Add(new Pool(ObjectPooler.StarPool, progress.StarTemplate, data.PoolSize(ObjectPooler.StarPool)));
        var civilians = data.Traffic.Civilians;
        // One template for each civilian kind, at the index the kind has in the content.
        pooler.allnpc = new SceneGraph.ObjectTemplate?[civilians.Count];
        for (int i = 0; i < civilians.Count; i++)
            pooler.allnpc[i] = CivilianTemplate("Civilian " + i, civilians[i], data.Traffic.CivilianPictures);
        // The Npc pool is given the first kind's template, while allnpc holds them all. With an
        // empty list there is no element 0 to take, so no Npc pool is added.
        if (civilians.Count > 0)
            pooler.pools.Add(new Pool(ObjectPooler.Npc, pooler.allnpc[0], data.PoolSize(ObjectPooler.Npc)));
        poolerObject.AddComponent(pooler);
        // Before anything can ask for an object.
        pooler.BuildPools();
        // The StarsManager existed before the pooler and was handed to it, so the link back can be
        // set only now. The pause was built earlier too, and gets its pooler and pursuer call here
        // for the same reason.
        progress.Stars.objectpooler = pooler;
        progress.Pause.ObjectPooler = pooler;
        progress.Pause.PursuerCall = indicators.AnnounceSource;

        var spawns = content.Map.PursuerSpawns;
        var points = new SceneGraph.SceneObject?[spawns.Count];
        // Empty objects carry the map's poses, and index i in the array is spawn i of the map.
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
            New_CarSelector = garage.Garage, EnemySpawns = points, objectpooler = pooler,
        });
        spawner.IsEnabled = false;
        // Activating last leaves a live object with a disabled component, so setting IsEnabled on
        // the spawner is enough to start it.
        spawnerObject.SetActive(true);
        var (traffic, roadBlocks) = BuildTraffic(data.Traffic, pooler);
        return new PopulationParts(pooler, spawner, traffic, roadBlocks, indicators);
    }

    /// <summary>The parking groups with their spots, the traffic that parks cars there, and the road blocks.</summary>
    private (NPCSpawn Traffic, BlockingSpawnerManager RoadBlocks) BuildTraffic(PursuerContent.TrafficContent data, ObjectPooler pooler)
    {
        var map = content.Map;
        var groups = new SceneGraph.SceneObject?[map.ParkingGroups.Count];
        // The traffic is given the group holders and not the spots, so the spots have to stay
        // their children.
        for (int g = 0; g < groups.Length; g++)
        {
            var group = map.ParkingGroups[g];
            var holder = scene.CreateObject("Parking " + group.Name);
            for (int i = 0; i < group.Spots.Count; i++)
                scene.CreateObject("Spot " + i, holder).Transform.SetPose(group.Spots[i].Position, group.Spots[i].Rotation);
            groups[g] = holder;
        }
        var traffic = scene.CreateObject("Traffic");
        // Both arrays have one slot per traffic car and start out filled with nulls.
        var npcSpawn = traffic.AddComponent(new NPCSpawn
        {
            ObjectPooler = pooler, Parkings = groups, TrafficRandom = trafficRandom,
            selected = new SceneGraph.SceneObject?[data.Cars], cars = new SceneGraph.SceneObject?[data.Cars],
        });

        var blocks = RoadBlockTemplate(data.RoadBlock);
        // With road blocks switched off the array is empty, not null: the loop below does nothing,
        // and the manager and BuildReplay still get an array they can walk.
        var cars = new SceneGraph.SceneObject?[data.RoadBlocks ? map.RoadBlocks.Count : 0];
        // Placed at once at their map positions. They never enter the pooler's queues, which is
        // why BuildReplay has to track them in a loop of their own.
        for (int i = 0; i < cars.Length; i++) cars[i] = blocks.Instantiate(scene, map.RoadBlocks[i].Position, map.RoadBlocks[i].Rotation);
        var roadBlocks = traffic.AddComponent(new BlockingSpawnerManager { cars = cars });
        return (npcSpawn, roadBlocks);
    }

    /// <summary>A parked civilian car: scenery that the cars can shove about, in a picture and tint of its own.</summary>
    private SceneGraph.ObjectTemplate CivilianTemplate(string label, PursuerContent.Body kind, int pictures)
    {
        return new SceneGraph.ObjectTemplate(label, (s, name, active) =>
        {
            var car = s.CreateObject(name, active: active);
            // Parked cars are solid scenery: a pursuer that hits one is wrecked as on a wall.
            car.Tag = Tags.Map;
            AddParkedBody(car, kind);
            // Drawn inside the lambda, so each instance gets its own look. The numbers come from
            // LooksRandom and not from trafficRandom, which the pooler and NPCSpawn are given.
            var r = s.LooksRandom;
            // When the content counts no civilian pictures there is no numbered one to choose, and
            // the kind's own picture is used.
            string picture = pictures > 0 ? "civ_" + r.Range(0, pictures) : kind.Picture;
            // Each channel starts at 180, which keeps the tint pale whatever is drawn.
            var tint = new Color32((byte)r.Range(180, 255), (byte)r.Range(180, 255), (byte)r.Range(180, 255));
            car.AddComponent(new SpriteRenderer(picture, new Vector2(kind.Width, kind.Length), CarOrder + 2) { Color = tint });
            car.AddComponent(new InitialPos());
            return car;
        })
        { Active = false };
    }

    /// <summary>The road block's picture: two striped barriers and a row of cones, over the car's place and the barriers'.</summary>
    public static readonly Vector2 RoadBlockLook = new(2.9f, 2.6f);
    /// <summary>Where the amber lamps stand on the barriers' ends, from the block's middle.</summary>
    public static readonly Vector2 BarrierLampAt = new(1.0f, 0.96f);

    /// <summary>
    /// A road block across a street: barriers and cones, solid, with blinking amber lamps. It stands where the
    /// police parked it, but it shows no police car, so a player never takes it for a pursuer.
    /// </summary>
    private SceneGraph.ObjectTemplate RoadBlockTemplate(PursuerContent.Body kind)
    {
        var tint = Color32.Parse(kind.Tint);
        // Active keeps its default here, where the civilian and pursuer templates set it to false:
        // those wait in a pool, but a block is put on the street as soon as it is made.
        return new SceneGraph.ObjectTemplate("Road block", (s, name, active) =>
        {
            var car = s.CreateObject(name, active: active);
            car.Tag = Tags.Map;
            // Adds the RigidBody that AddBarriers looks up, so it has to come before that call. A
            // block passes no shadow size, unlike the cars.
            AddCarBody(car, kind.ColliderWidth, kind.ColliderLength, kind.Mass, kind.LinearDrag, kind.AngularDrag, shadowSize: null);
            car.AddComponent(new SpriteRenderer(kind.Picture, RoadBlockLook, CarOrder + 2) { Color = tint });
            AddBarriers(car, kind);
            var lamps = new SpriteRenderer[4];
            for (int i = 0; i < lamps.Length; i++)
            {
                // Bit 0 of i picks the side and i < 2 picks the end, which gives the four corners:
                // 0 is (-1.0, -0.96), 1 is (1.0, -0.96), 2 is (-1.0, 0.96) and 3 is (1.0, 0.96).
                var at = new Vector2((i & 1) == 0 ? -BarrierLampAt.X : BarrierLampAt.X, i < 2 ? -BarrierLampAt.Y : BarrierLampAt.Y);
                lamps[i] = car.AddComponent(new SpriteRenderer("barrier_lamp", new Vector2(0.75f, 0.75f), LightsOrder)
                {
                    Additive = true, Offset = at,
                });
            }
            // One animator serves both the lamps and InitialPos.
            var animator = car.AddComponent(new Animator { CycleSeconds = 1.1f });
            car.AddComponent(new BarrierLamps { lamps = lamps, myAnimator = animator });
            car.AddComponent(new InitialPos { myAnimator = animator });
            return car;
        });
    }

    /// <summary>
    /// The collider has its own size in the content, while the shadow is the drawn size plus 0.3
    /// both ways: a 1.8 by 4.0 car gets a 2.1 by 4.3 shadow. PursuerTemplate computes the same
    /// shadow itself, so a change here does not reach the police.
    /// </summary>
    private void AddParkedBody(SceneGraph.SceneObject car, PursuerContent.Body kind)
    {
        AddCarBody(car, kind.ColliderWidth, kind.ColliderLength, kind.Mass, kind.LinearDrag, kind.AngularDrag,
            new Vector2(kind.Width + 0.3f, kind.Length + 0.3f));
    }

    /// <summary>
    /// The barriers along both long sides of the block's middle are as solid as its middle: the block is a wall
    /// across the street, and it blocks no more of the street's width than a parked car does.
    /// </summary>
    private static void AddBarriers(SceneGraph.SceneObject car, PursuerContent.Body kind)
    {
        var rb = car.GetComponent<RigidBody>()!;
        // For a kind 1.8 wide this is 0.9 + 0.35 = 1.25, so the 0.34 wide boxes reach from 1.08 to
        // 1.42 on either side. RoadBlockLook ends at 1.45 and does not follow kind.Width, so a
        // wider kind can push the solid barriers past their picture.
        float side = kind.Width * 0.5f + BarrierGap;
        for (int s = -1; s <= 1; s += 2) rb.AddBox(0.34f, 2.16f, new Vector2(s * side, 0));
    }

    /// <summary>The light bar: one half of the roof red, the other blue.</summary>
    private static (SpriteRenderer red, SpriteRenderer blue) AddLights(SceneGraph.SceneObject car, PursuerContent.Body kind)
    {
        // On a car 2.0 by 4.0 each light is 1.0 by 0.8, centred 0.4 to its side and at -0.16 along
        // the roof. Red spans -0.9 to 0.1 and blue -0.1 to 0.9, so the two glows overlap by 0.2 in
        // the middle.
        float w = kind.Width * 0.5f, h = kind.Length * 0.2f, roofY = -kind.Length * 0.04f;
        var red = car.AddComponent(new SpriteRenderer("police_lights_red", new Vector2(w, h), LightsOrder)
        {
            Additive = true, Offset = new Vector2(-kind.Width * 0.2f, roofY),
        });
        // Starts hidden, so the two halves are not lit together on a new car.
        var blue = car.AddComponent(new SpriteRenderer("police_lights_blue", new Vector2(w, h), LightsOrder)
        {
            Additive = true, Offset = new Vector2(kind.Width * 0.2f, roofY), Shown = false,
        });
        return (red, blue);
    }

    /// <summary>
    /// Builds count badges, each an object of its own with two pictures, and one call sound shared
    /// by them all. A count of zero still yields a manager with its sound and an empty array.
    /// </summary>
    private IndicatorsManager BuildIndicators(New_GameState gameState, int count)
    {
        var holder = scene.CreateObject("Indicators");
        var call = holder.AddComponent(new AudioSource
        {
            Label = "Pursuer call", Clip = content.Sound("siren"), Volume = 0.45f, Channel = AudioChannel.Vehicles,
        });
        // Made before the badges, because they take their picture names from it and keep a
        // reference to it.
        var manager = holder.AddComponent(new IndicatorsManager { indicators = new SceneGraph.SceneObject?[count], AnnounceSource = call });
        for (int i = 0; i < count; i++)
        {
            var o = scene.CreateObject("Indicator " + i);
            o.Transform.Z = CameraFollow.CameraDepth;
            var sprite = o.AddComponent(new SpriteRenderer(manager.EnemyIndicator, new Vector2(1.1f, 1.1f), IndicatorsManager.PursuerOrder)
            {
                Shown = false,
            });
            // The mark sits on the badge, drawn just over it.
            var mark = o.AddComponent(new SpriteRenderer(manager.Exclamation, new Vector2(1.1f, 1.1f), IndicatorsManager.PursuerOrder + 1)
            {
                Shown = false,
            });
            o.AddComponent(new PointToTarget
            {
                mysprite = sprite, exclamationsprite = mark, New_GameState = gameState, IndicatorsManager = manager,
            });
            manager.indicators[i] = o;
        }
        return manager;
    }

    /// <summary>A police car: body and collider inside its probe start points, looks, lights, siren, crash sound and driver.</summary>
    private SceneGraph.ObjectTemplate PursuerTemplate(string label, PursuerContent.Body kind, bool heavy)
    {
        // The tint and the two clips are fetched once per template and captured by the lambda, so
        // spawning a car looks nothing up in the content.
        var tint = Color32.Parse(kind.Tint);
        var crashClip = content.Sound("crash");
        var sirenClip = content.Sound("siren");
        return new SceneGraph.ObjectTemplate(label, (s, name, active) =>
        {
            var car = s.CreateObject(name, active: active);
            car.Tag = Tags.Enemy;
            var rb = AddCarBody(car, kind.ColliderWidth, kind.ColliderLength, kind.Mass, kind.LinearDrag, kind.AngularDrag,
                new Vector2(kind.Width + 0.3f, kind.Length + 0.3f));
            var body = car.AddComponent(new SpriteRenderer(kind.Picture, new Vector2(kind.Width, kind.Length), CarOrder + 2)
            {
                Color = tint,
            });
            var (red, blue) = AddLights(car, kind);
            // Null for a heavy car, just as special below stays null for a patrol car: PoliceLook
            // receives exactly one of the two.
            var animator = heavy ? null : car.AddComponent(new Animator { CycleSeconds = 0.5f });
            var crash = car.AddComponent(new AudioSource { Label = name + " crash", Clip = crashClip });
            // Starts looping when the car is enabled, but at volume zero, so a car is silent until
            // something raises the volume. The driver component is handed this source.
            var siren = car.AddComponent(new AudioSource
            {
                Label = name + " siren", Clip = sirenClip, Loop = true, PlayOnEnable = true, Pitch = kind.SirenPitch, Volume = 0f,
                Channel = AudioChannel.Vehicles,
            });
            SpecialMovement? special = null;
            if (heavy)
                special = car.AddComponent(new SpecialMovement { crashsource = crash, sirens = siren, driftvalue = kind.driftvalue });
            else
                car.AddComponent(new EnemyMovement { crashsource = crash, sirens = siren, driftvalue = kind.driftvalue, myAnimator = animator });
            // The puffs grow from 0.9 to 2.3 while their alpha falls from 180 to 0, so they thin
            // out instead of vanishing at full strength.
            var smoke = car.AddComponent(new ParticleEffect
            {
                Picture = "smoke", Capacity = 40, BurstCount = 4, Rate = 9f, Duration = 0f, MinSpeed = 0.2f, MaxSpeed = 0.7f,
                MinLife = 1.0f, MaxLife = 1.8f, Spread = 360f, StartSize = 0.9f, EndSize = 2.3f, Drag = 0.6f,
                StartColor = new Color32(205, 205, 210, 180), EndColor = new Color32(150, 150, 155, 0), Additive = false,
                SortingOrder = SmokeOrder, SourceVelocity = new Vector2(0.25f, 0.55f),
            });
            // Sized from the car, much wider than it is: a 2.0 by 4.0 car gets a nearly square
            // pool of 8.8 by 9.6.
            var glow = car.AddComponent(new SpriteRenderer("ui_glow", new Vector2(kind.Width * 4.4f, kind.Length * 2.4f), LightPoolOrder)
            {
                Additive = true,
            });
            // Added last because it gathers the parts made above. Its half-second cycle repeats
            // the patrol animator's CycleSeconds as a separate number, so changing one leaves the
            // other as it was.
            car.AddComponent(new PoliceLook
            {
                body = body, lightsred = red, lightsblue = blue, glow = glow, smoke = smoke, myAnimator = animator, special = special,
                tint = tint, cycleseconds = 0.5f,
            });
            return car;
        })
        { Active = false };
    }
}
