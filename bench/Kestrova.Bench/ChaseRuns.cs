using System.Numerics;
using Kestrova.Autopilot;
using Kestrova.Content;
using Kestrova.Flow;
using Kestrova.Platform.Headless;
using Kestrova.Platform.Physics;
using Kestrova.Platform.Scenes;
using Kestrova.Setup;

namespace Kestrova.Bench;

/// <summary>Seeded runs on the real map with a simple driver, to see how long a run lasts and what the police do in it.</summary>
public static class ChaseRuns
{
    public enum Driver { Straight, SteerAway, AutoPilot }

    public sealed record Run(int Seed, Driver Driver, float Seconds, int Spawned, int Wrecked, string EndedBy);

    /// <summary>Notes what the player's car touched first in each run.</summary>
    private sealed class FirstContact : Component, IContactHandler
    {
        public string? Tag;
        public void ContactBegan(in Contact contact) => Tag ??= contact.Other.Tag;
    }

    private static readonly float[] Headings = [-70f, -40f, -15f, 0f, 15f, 40f, 70f];

    public static List<Run> Play(GameContent content, int seed, Driver driver, int runs, float maxSeconds = 240f)
    {
        if (driver == Driver.AutoPilot) return PlayAuto(content, seed, runs, maxSeconds);
        var w = BenchWorld.Build(content, seed);
        var gs = w.GameState;
        int spawned = 0, wrecked = 0;
        w.Spawner.Spawned += (_, _) => spawned++;
        w.Pooler.PursuerWrecked += _ =>
        {
            if (gs.currentstate == State.Playing) wrecked++;
        };
        Func<Collider, bool> soft = c => c.IsTrigger || c.Owner.Tag == "Player";
        var list = new List<Run>();
        for (int r = 0; r < runs; r++)
        {
            if (r == 0) w.PlayButton.Tap();
            else gs.RestartPressed();
            var spy = w.PlayerCar.GetComponent<FirstContact>() ?? w.PlayerCar.AddComponent(new FirstContact());
            spy.Tag = null;
            spawned = wrecked = 0;
            int steps = 0;
            int maxSteps = (int)(maxSeconds / 0.02f);
            float memory = 0f;
            // Each run drives its own way: a seeded whim per heading, drawn anew every half second.
            var whim = new Random(seed * 1000 + r);
            var taste = new float[Headings.Length];
            while (gs.currentstate == State.Playing && steps < maxSteps)
            {
                if (steps % 25 == 0)
                    for (int k = 0; k < taste.Length; k++) taste[k] = whim.NextSingle() * 0.5f;
                if (driver == Driver.SteerAway) memory = Steer(w, soft, memory, taste);
                w.Scene.RunFixedSteps(1);
                steps++;
            }
            list.Add(new Run(seed, driver, steps * 0.02f, spawned, wrecked, spy.Tag ?? "(none)"));
            // The police leave the lost run for a second before the next one starts.
            w.Scene.RunFixedSteps(50);
        }
        return list;
    }

    /// <summary>The game's own autopilot plays: it restarts after each loss and now and then visits the garage.</summary>
    private static List<Run> PlayAuto(GameContent content, int seed, int runs, float maxSeconds)
    {
        var w = BenchWorld.Build(content, seed);
        var gs = w.GameState;
        w.GameState.Owner.AddComponent(new AutoPilot { World = w });
        w.GameState.Owner.AddComponent(new ServicesPilot { World = w });
        var spy = w.PlayerCar.GetComponent<FirstContact>() ?? w.PlayerCar.AddComponent(new FirstContact());
        int spawned = 0, wrecked = 0;
        double start = 0;
        var list = new List<Run>();
        Run? ended = null;
        w.Spawner.Spawned += (_, _) => spawned++;
        w.Pooler.PursuerWrecked += _ =>
        {
            if (gs.currentstate == State.Playing) wrecked++;
        };
        gs.StateChanged += (_, to) =>
        {
            if (to == State.Playing)
            {
                spy = w.PlayerCar.GetComponent<FirstContact>() ?? w.PlayerCar.AddComponent(new FirstContact());
                spy.Tag = null;
                spawned = wrecked = 0;
                start = w.Scene.Time.TimeExact;
            }
            else if (to == State.Lost)
            {
                ended = new Run(seed, Driver.AutoPilot, (float)(w.Scene.Time.TimeExact - start), spawned, wrecked, "");
            }
        };
        double limit = runs * maxSeconds;
        new HeadlessHost(w.Scene).Run(() => list.Count >= runs || w.Scene.Time.TimeExact >= limit, afterFrame: _ =>
        {
            // The loss comes from the car's own contact handler, before the spy beside it has seen the contact.
            if (ended == null) return;
            list.Add(ended with { EndedBy = spy.Tag ?? "(none)" });
            ended = null;
        });
        return list;
    }

    /// <summary>
    /// Turns toward the clearest way ahead that no pursuer blocks, keeping its side while it stays good;
    /// small whims break near-ties differently in each run.
    /// </summary>
    private static float Steer(GameWorld w, Func<Collider, bool> soft, float memory, float[] taste)
    {
        var t = w.PlayerCar.Transform;
        var pos = t.Position;
        float best = 0f, bestScore = float.MinValue;
        for (int k = 0; k < Headings.Length; k++)
        {
            float off = Headings[k];
            float a = (t.Rotation + off) * MathF.PI / 180f;
            var dir = new Vector2(-MathF.Sin(a), MathF.Cos(a));
            float clear = w.Scene.Physics.RayCast(pos + dir, dir, 16f, out var hit, soft) ? hit.Distance : 16f;
            float score = clear + taste[k] - MathF.Abs(off) * 0.05f + (off != 0 && MathF.Sign(off) == MathF.Sign(memory) ? 0.6f : 0f);
            foreach (var e in w.Pooler.enemies)
            {
                if (!e.ActiveSelf || e.Tag != "Enemy") continue;
                var to = e.Transform.Position - pos;
                float d = to.Length();
                if (d < 0.01f || d > 10f) continue;
                if (Vector2.Dot(to / d, dir) > 0.75f) score -= (10f - d) * 1.5f;
            }
            if (score > bestScore)
            {
                bestScore = score;
                best = off;
            }
        }
        if (best > 10f) w.Controls.LeftDown(); else w.Controls.LeftUp();
        if (best < -10f) w.Controls.RightDown(); else w.Controls.RightUp();
        return best;
    }

    public static float Median(IEnumerable<float> xs)
    {
        var s = xs.OrderBy(x => x).ToList();
        if (s.Count == 0) return float.NaN;
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2f;
    }
}
