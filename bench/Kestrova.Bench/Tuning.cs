/*
 * Chases a hand-moved player car with pooled pursuers and prints how well they keep up. Report
 * builds the content once and hands it to three trials: Straight and Curve measure one pursuer
 * over open ground, while MapLoop turns the spawner on and tallies wrecks. Each trial gets its own
 * world from Ghost and steps it in frames of 0.02 s, 50 to the second. The car is placed before
 * each RunFrame, and distances are taken after it, so they include the pursuer's move in that
 * frame.
 */
using System.Numerics;
using Kestrova.Content;
using Kestrova.Driving;
using Kestrova.Platform.Physics;
using Kestrova.Platform.Scenes;
using Kestrova.Population;
using Kestrova.Setup;

namespace Kestrova.Bench;

/// <summary>How the pursuers' bodies drive: top speed, catching a car on a straight, keeping up on a curve, and a ghost chase on the map.</summary>
public static class Tuning
{
    /// <summary>
    /// Holds just the latest tag, each contact overwriting the one before, so that MapLoop can read
    /// what a pursuer touched last when it wrecks.
    /// </summary>
    private sealed class LastContact : Component, IContactHandler
    {
        public string? Tag;
        public void ContactBegan(in Contact contact) => Tag = contact.Other.Tag;
    }

    // Far off the map: open ground with nothing on it.
    private static readonly Vector2 Open = new(400, 400);

    public static void Report()
    {
        var content = BenchWorld.Content(16, 8);
        Console.WriteLine("Straight line, ghost at 15.2 u/s, pursuer starting 25 behind: seconds to come within 2.5 (or -)");
        foreach (var (tag, counter) in new[] { ("patrol", 0), ("patrol", 4), ("patrol", 9), ("special", 6), ("special", 9) })
        {
            var line = new List<string>();
            float top = 0;
            for (int seed = 1; seed <= 6; seed++)
            {
                var (catchAt, speed) = Straight(content, seed, tag, counter);
                top = MathF.Max(top, speed);
                line.Add(catchAt < 0 ? "-" : catchAt.ToString("0.0"));
            }
            Console.WriteLine($"  {tag} acc {ObjectPooler.AccFor(tag, counter)}: {string.Join(" ", line)}   top speed {top:0.0}");
        }
        Console.WriteLine("Curve, ghost at 13 u/s on a circle: mean / min distance over 20 s, pursuer starting 12 behind");
        foreach (float radius in new[] { 8f, 12f, 20f })
            foreach (var tag in new[] { "patrol", "special" })
            {
                var (mean, min) = Curve(content, 3, tag, radius);
                Console.WriteLine($"  r {radius}: {tag} mean {mean:0.0} min {min:0.0}");
            }
        Console.WriteLine("Ghost loop on the map, spawner on, 150 s:");
        for (int seed = 1; seed <= 4; seed++) Console.WriteLine("  " + MapLoop(content, seed, 150f));
    }

    private static GameWorld Ghost(GameContent content, int seed)
    {
        var w = BenchWorld.Build(content, seed);
        BenchWorld.StartGhostRun(w);
        return w;
    }

    /// <summary>
    /// Returns the time of the first frame that ends within 2.5 units, or -1 after 1500 frames (30
    /// s). The top speed covers only the frames up to the catch.
    /// </summary>
    private static (float catchAt, float topSpeed) Straight(GameContent content, int seed, string tag, int counter)
    {
        var w = Ghost(content, seed);
        var car = w.PlayerCar;
        var rb = car.GetComponent<RigidBody>()!;
        var player = Open;
        var p = w.Pooler.SpawnFromPool(tag, new Vector3(player - new Vector2(0, 25), 0), 0f, rb, counter)!;
        float top = 0;
        for (int s = 0; s < 30 * 50; s++)
        {
            // One frame's travel is 15.2 * 0.02 = 0.304 units. The position is kept here and
            // written to the car every frame, so nothing the physics step does to the car can add
            // up.
            player += new Vector2(0, 15.2f * 0.02f);
            car.Transform.SetPose(player, 0f);
            rb.Velocity = new Vector2(0, 15.2f);
            w.Scene.RunFrame(0.02f);
            top = MathF.Max(top, p.GetComponent<RigidBody>()!.Speed);
            if (Vector2.Distance(p.Transform.Position, player) < 2.5f) return (s * 0.02f, top);
        }
        return (-1, top);
    }

    private static (float mean, float min) Curve(GameContent content, int seed, string tag, float radius)
    {
        var w = Ghost(content, seed);
        var car = w.PlayerCar;
        var rb = car.GetComponent<RigidBody>()!;
        const float v = 13f;
        // Angular speed in radians per second: 13 / 8 = 1.625 on the smallest circle.
        float omega = v / radius;
        Vector2 At(float t) => Open + radius * new Vector2(MathF.Cos(omega * t), MathF.Sin(omega * t));
        // Going back 12 / v seconds puts the pursuer 12 units behind along the arc; on radius 12
        // that is an angle of -1 radian.
        var start = At(-12f / v);
        // The heading follows the circle's tangent (-sin a, cos a), measured from +Y and turned
        // into degrees by 57.3. With a = -1 it comes to -57.3.
        var p = w.Pooler.SpawnFromPool(tag, new Vector3(start, 0), MathF.Atan2(-(-MathF.Sin(-12f / radius)), MathF.Cos(-12f / radius)) * 57.3f, rb, 9)!;
        float sum = 0, min = float.MaxValue;
        int n = 0;
        for (int s = 0; s < 20 * 50; s++)
        {
            float t = s * 0.02f;
            car.Transform.SetPose(At(t), 0f);
            w.Scene.RunFrame(0.02f);
            // A pursuer back in the pool has no meaningful distance, so the samples taken so far
            // stand.
            if (!p.ActiveSelf) break;
            float d = Vector2.Distance(p.Transform.Position, At(t));
            // Frames 0 to 100, about two seconds, are left out so the starting gap does not weigh
            // on the mean.
            if (s > 100)
            {
                sum += d;
                n++;
                min = MathF.Min(min, d);
            }
        }
        return (n > 0 ? sum / n : float.NaN, min);
    }

    public static string MapLoop(GameContent content, int seed, float seconds)
    {
        var w = Ghost(content, seed);
        w.Spawner.IsEnabled = true;
        var spies = new Dictionary<SceneObject, LastContact>();
        // Spies go on before the first frame, and wrecks are looked up in this dictionary, so a
        // pursuer that wrecks must already be in the pool here.
        foreach (var q in w.Pooler.poolDictionary)
            foreach (var o in q.Value)
                if (o.Tag == "Enemy") spies[o] = o.AddComponent(new LastContact());
        var justWrecked = new List<SceneObject>();
        // Wrecks are only queued during RunFrame and counted after it, once the time and the
        // distances are up to date.
        w.Pooler.PursuerWrecked += o => justWrecked.Add(o);
        int spawned = 0, onMap = 0, onPolice = 0, despawned = 0;
        w.Spawner.Spawned += (_, _) => spawned++;
        var wasActive = new HashSet<SceneObject>();
        var bornAt = new Dictionary<SceneObject, float>();
        var caught = new HashSet<SceneObject>();
        var lives = new List<float>();
        int caughtBeforeWreck = 0;
        float t = 0;
        for (int s = 0; s < seconds * 50; s++)
        {
            BenchWorld.MoveGhost(w, t);
            // Add succeeds only on the first frame of a life, so a reused pursuer gets a new birth
            // time after its return to the pool.
            foreach (var o in spies.Keys)
                if (o.ActiveSelf && wasActive.Add(o)) bornAt[o] = t;
            w.Scene.RunFrame(0.02f);
            t += 0.02f;
            var ghost = w.PlayerCar.Transform.Position;
            foreach (var o in wasActive)
                if (!o.GetComponent<Pursuer>()!.hascrashed && Vector2.Distance(o.Transform.Position, ghost) < 3f) caught.Add(o);
            foreach (var o in justWrecked)
            {
                if (spies[o].Tag == "Map") onMap++;
                else onPolice++;
                lives.Add(t - bornAt[o]);
                if (caught.Remove(o)) caughtBeforeWreck++;
            }
            justWrecked.Clear();
            // Walks the spies because wasActive, which shrinks here, cannot be changed while it is
            // being enumerated.
            foreach (var o in spies.Keys)
                if (!o.ActiveSelf && wasActive.Remove(o)) despawned++;
        }
        lives.Sort();
        // The median is the upper middle value: of four lives, the third shortest. With no wrecks
        // it prints 0.
        return $"seed {seed}: life to wreck median {(lives.Count > 0 ? lives[lives.Count / 2] : 0):0.0} s, reached the car before wrecking {caughtBeforeWreck}; spawned {spawned}, wrecked on the map {onMap}, on each other {onPolice}, back to the pool {despawned}, " +
               $"chasing at the end {BenchWorld.ActivePursuers(w)}, exceptions {w.Scene.Exceptions.Count}";
    }
}
