using System.Numerics;
using System.Text.Json.Nodes;
using Kestrova.Content;
using Kestrova.Driving;
using Kestrova.Flow;
using Kestrova.Platform.Audio;
using Kestrova.Platform.Physics;
using Kestrova.Platform.Scenes;
using Kestrova.Population;
using Kestrova.Setup;

namespace Kestrova.Bench;

/// <summary>The real game world set up for measuring: a run under way, an untouchable player's car on a loop, a crowd of pursuers.</summary>
public static class BenchWorld
{
    public const float GhostSpeed = 12f;

    // A lap along the middle of the streets round two rows of blocks, corners and all.
    private static readonly Vector2[] Lap = [new(23f, 23.5f), new(64.5f, 23.5f), new(64.5f, 60.5f), new(23f, 60.5f)];

    /// <summary>Where the ghost car is on its lap after <paramref name="t"/> seconds, and its velocity.</summary>
    public static (Vector2 Position, Vector2 Velocity) GhostAt(float t)
    {
        float perimeter = 0f;
        for (int i = 0; i < Lap.Length; i++) perimeter += Vector2.Distance(Lap[i], Lap[(i + 1) % Lap.Length]);
        float s = GhostSpeed * t % perimeter;
        for (int i = 0; ; i = (i + 1) % Lap.Length)
        {
            var a = Lap[i];
            var b = Lap[(i + 1) % Lap.Length];
            float len = Vector2.Distance(a, b);
            if (s <= len)
            {
                var dir = (b - a) / len;
                return (a + dir * s, dir * GhostSpeed);
            }
            s -= len;
        }
    }

    /// <summary>
    /// The shipped content with the pursuer pools resized, so <paramref name="patrol"/> + <paramref name="special"/>
    /// cars can all be out at once, and without parked cars and road blocks unless <paramref name="traffic"/>.
    /// </summary>
    public static GameContent Content(int patrol, int special, bool traffic = true)
    {
        var source = GameContent.DefaultContentDir;
        var dir = Path.Combine(Path.GetTempPath(), "kestrova-bench", $"content-{patrol}-{special}-{(traffic ? "traffic" : "empty")}");
        Directory.CreateDirectory(dir);
        foreach (var f in Directory.GetFiles(source)) File.Copy(f, Path.Combine(dir, Path.GetFileName(f)), true);
        var path = Path.Combine(dir, "pursuers.json");
        var json = JsonNode.Parse(File.ReadAllText(path), documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;
        json["Pools"]!["patrol"] = patrol;
        json["Pools"]!["special"] = special;
        if (!traffic)
        {
            json["Traffic"]!["Cars"] = 0;
            json["Traffic"]!["RoadBlocks"] = false;
        }
        File.WriteAllText(path, json.ToJsonString());
        return GameContent.Load(dir);
    }

    /// <summary>The game on <paramref name="content"/>; signed out (no profile files written along the way) unless <paramref name="services"/>.</summary>
    public static GameWorld Build(GameContent content, int seed, bool services = false) => GameBuilder.Build(new GameOptions
    {
        Seed = seed, Content = content, Audio = new RecordingAudioDevice(),
        DataDir = Path.Combine(Path.GetTempPath(), "kestrova-bench", "data-" + Guid.NewGuid().ToString("N")),
        Services = new ServiceOptions { Offline = services },
    });

    /// <summary>
    /// Starts a run and makes the player's car a ghost: a solid kinematic body that laps the streets on a
    /// fixed path, whose driver is switched off so that nothing it meets ends the run.
    /// </summary>
    public static void StartGhostRun(GameWorld w)
    {
        // A fresh data folder is a first launch, whose tutorial holds the menu.
        if (w.Menu.BottomButtons.TutorialActive) w.Menu.BottomButtons.TutorialButtonPressed();
        // So is its daily reward window.
        if (w.Services.TimeManager.RewardActive) w.Services.TimeManager.ShowRewardWindow();
        w.PlayButton.Tap();
        var rb = w.PlayerCar.GetComponent<RigidBody>()!;
        rb.Kind = BodyKind.Kinematic;
        w.PlayerCar.GetComponent<PlayerMovement>()!.IsEnabled = false;
        w.Spawner.IsEnabled = false;
        MoveGhost(w, 0f);
    }

    /// <summary>Puts the ghost car at its place on the lap at <paramref name="t"/> seconds, nose along its way.</summary>
    public static void MoveGhost(GameWorld w, float t)
    {
        var (pos, vel) = GhostAt(t);
        var rb = w.PlayerCar.GetComponent<RigidBody>()!;
        // Rotation 0 faces +y.
        float rot = MathF.Atan2(-vel.X, vel.Y) * 180f / MathF.PI;
        w.PlayerCar.Transform.SetPose(pos, rot);
        rb.Velocity = vel;
    }

    /// <summary>Points along the middle of every street, a few units apart.</summary>
    public static List<Pose> StreetPoses(CityMap map, float spacing)
    {
        var poses = new List<Pose>();
        foreach (var s in map.Streets)
        {
            var r = s.Rect;
            if (s.Horizontal)
                for (float x = r.X + 2; x <= r.Right - 2; x += spacing) poses.Add(new Pose(new Vector2(x, r.Y + r.H / 2), 90f));
            else
                for (float y = r.Y + 2; y <= r.Top - 2; y += spacing) poses.Add(new Pose(new Vector2(r.X + r.W / 2, y), 0f));
        }
        return poses;
    }

    /// <summary>Clears the pursuers out and puts <paramref name="patrol"/> + <paramref name="special"/> fresh ones on the streets.</summary>
    public static void Crowd(GameWorld w, IReadOnlyList<Pose> places, int patrol, int special)
    {
        var enemies = w.Pooler.enemies;
        for (int i = 0; i < enemies.Count; i++) enemies[i].SetActive(false);
        enemies.Clear();
        var player = w.PlayerCar.GetComponent<RigidBody>()!;
        int n = patrol + special;
        for (int i = 0; i < n; i++)
        {
            var pose = places[i * places.Count / n];
            string tag = i < patrol ? ObjectPooler.Patrol : ObjectPooler.Special;
            var o = w.Pooler.SpawnFromPool(tag, new Vector3(pose.Position, 0f), pose.Rotation, player, 9)!;
            var rb = o.GetComponent<RigidBody>()!;
            rb.Velocity = Vector2.Zero;
            rb.AngularVelocity = 0f;
        }
    }

    public static int ActivePursuers(GameWorld w)
    {
        int n = 0;
        foreach (var q in w.Pooler.poolDictionary)
        {
            if (q.Key is not (ObjectPooler.Patrol or ObjectPooler.Special)) continue;
            foreach (var o in q.Value)
                if (o.ActiveSelf && !o.GetComponent<Pursuer>()!.hascrashed) n++;
        }
        return n;
    }

    public static bool IsPlaying(GameWorld w) => w.GameState.currentstate == State.Playing;
}
