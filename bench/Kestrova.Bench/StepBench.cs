using System.Diagnostics;
using Kestrova.Content;
using Kestrova.Driving;
using Kestrova.Platform.Physics;
using Kestrova.Platform.Scenes;
using Kestrova.Population;
using Kestrova.Setup;

namespace Kestrova.Bench;

/// <summary>
/// The cost of one fixed step of a run with a steady crowd of chasing pursuers, against bare Aether doing
/// the same physics: the game's own world step plus exactly the rays the game cast that step, cast again
/// on the same world through Aether's world query with one cached delegate. Both sides therefore have the
/// same bodies, the same contacts and the same rays; what the game adds is its components, its dispatch
/// and its own ray query in place of Aether's.
/// </summary>
public static class StepBench
{
    public const int Patrol = 32, Special = 8;

    public sealed record Row(
        int Pursuers, long Steps, double GameMicros, double BareMicros, double GameP90, double BareP90,
        double LogicMicros, double RaysMicros, double WorldStepMicros, double PoseMicros, double DispatchMicros,
        double AetherRaysMicros, double Active, double Chasing, double RaysPerStep, double RefillsPerStep,
        long GameBytes, long StepsCounted, double GameMeanMicros)
    {
        public double Ratio => GameMicros / BareMicros;
        public double RayRatio => RaysMicros / AetherRaysMicros;
    }

    /// <summary>
    /// Casts the step's rays again as the last fixed-step hook, before the physics step, so the world is as
    /// it was when the pursuers cast them: once through the game's query and once through Aether's, in
    /// alternating order so that neither always runs on a warmed cache. Its own time is taken out of the game's.
    /// </summary>
    private sealed class RayReplay : Component, IFixedStep
    {
        public RayRecorder Recorder = null!;
        public long GameTicks, AetherTicks, SelfTicks, Rays;
        private int flip;

        public void FixedStep()
        {
            long t0 = Stopwatch.GetTimestamp();
            var physics = Scene.Physics;
            var rays = Recorder.Rays;
            long game, aether;
            if ((flip++ & 1) == 0)
            {
                game = CastGame(physics, rays);
                aether = CastAether(physics, rays);
            }
            else
            {
                aether = CastAether(physics, rays);
                game = CastGame(physics, rays);
            }
            GameTicks += game;
            AetherTicks += aether;
            Rays += rays.Length;
            Recorder.Clear();
            SelfTicks += Stopwatch.GetTimestamp() - t0;
        }

        private static long CastGame(PhysicsWorld physics, ReadOnlySpan<RayRecorder.Ray> rays)
        {
            long t = Stopwatch.GetTimestamp();
            var rec = physics.Recorder;
            physics.Recorder = null;
            for (int i = 0; i < rays.Length; i++)
                physics.RayCast(rays[i].Origin, rays[i].Direction, rays[i].Length, out _, rays[i].Ignore);
            physics.Recorder = rec;
            return Stopwatch.GetTimestamp() - t;
        }

        private static long CastAether(PhysicsWorld physics, ReadOnlySpan<RayRecorder.Ray> rays)
        {
            long t = Stopwatch.GetTimestamp();
            for (int i = 0; i < rays.Length; i++)
                physics.RayCastThroughAether(rays[i].Origin, rays[i].Direction, rays[i].Length, out _, rays[i].Ignore);
            return Stopwatch.GetTimestamp() - t;
        }

        public void Reset()
        {
            GameTicks = AetherTicks = SelfTicks = Rays = 0;
            Recorder.Clear();
        }
    }

    public static Row Run(int patrol, int special, int warmSteps, int windows, int stepsPerWindow, int seed = 7,
        bool throughAether = false)
    {
        var content = BenchWorld.Content(patrol, special);
        // Signed out: the bare side has no game services either, and an achievement's first report is not the chase.
        var w = BenchWorld.Build(content, seed, services: false);
        w.Scene.Physics.RaysThroughAether = throughAether;
        BenchWorld.StartGhostRun(w);
        var places = BenchWorld.StreetPoses(content.Map, 5f);
        var scene = w.Scene;
        var recorder = new RayRecorder(8192);
        scene.Physics.Recorder = recorder;
        // Made after everything else, so its fixed step comes after every pursuer's.
        var replay = scene.CreateObject("Ray replay").AddComponent(new RayReplay { Recorder = recorder });
        var crowd = new Crowd(w, places, patrol, special);
        const float dt = 0.02f;
        float t = 0f;

        void Step()
        {
            crowd.Refill(t);
            BenchWorld.MoveGhost(w, t);
            scene.RunFrame(dt);
            t += dt;
        }

        for (int i = 0; i < warmSteps; i++) Step();

        var gameTimes = new List<double>();
        var bareTimes = new List<double>();
        double logic = 0, rays = 0, worldStep = 0, pose = 0, dispatch = 0, aetherRays = 0, active = 0, chasing = 0;
        long bytes = 0, steps = 0, raysCast = 0;
        int refills0 = crowd.Refills;
        double tick = 1e6 / Stopwatch.Frequency;
        for (int win = 0; win < windows; win++)
        {
            scene.Timings.Clear();
            scene.Physics.RayIndexTicks = 0;
            replay.Reset();
            long wall = 0;
            for (int s = 0; s < stepsPerWindow; s++)
            {
                crowd.Refill(t);
                active += crowd.Active();
                chasing += crowd.Chasing();
                BenchWorld.MoveGhost(w, t);
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                scene.RunFrame(dt);
                wall += Stopwatch.GetTimestamp() - t0;
                bytes += GC.GetAllocatedBytesForCurrentThread() - a0;
                t += dt;
            }
            ref var tm = ref scene.Timings;
            double n = stepsPerWindow;
            double game = (wall - replay.SelfTicks) * tick / n;
            double bare = (tm.WorldStep + replay.AetherTicks) * tick / n;
            gameTimes.Add(game);
            bareTimes.Add(bare);
            // The game's rays: the same casts again, plus the re-binning of the moving shapes that the first ray after a physics step does.
            double index = scene.Physics.RayIndexTicks * tick / n;
            double r = replay.GameTicks * tick / n + index;
            rays += r;
            logic += (tm.FixedHooks - replay.SelfTicks + tm.FrameHooks) * tick / n - r;
            worldStep += tm.WorldStep * tick / n;
            pose += tm.PoseCopy * tick / n;
            dispatch += tm.Dispatch * tick / n;
            aetherRays += replay.AetherTicks * tick / n;
            raysCast += replay.Rays;
            steps += stepsPerWindow;
        }
        scene.Physics.Recorder = null;
        return new Row(patrol + special, steps, Median(gameTimes), Median(bareTimes), Percentile(gameTimes, 0.9), Percentile(bareTimes, 0.9),
            logic / windows, rays / windows, worldStep / windows, pose / windows, dispatch / windows, aetherRays / windows,
            active / steps, chasing / steps, (double)raysCast / steps, (double)(crowd.Refills - refills0) / steps, bytes, steps,
            gameTimes.Average());
    }

    /// <summary>
    /// Keeps every pursuer of the pools out and chasing: before each step, outside the timing, a car that has
    /// wrecked or gone back to its pool is put down again on a street well away from the player's car.
    /// </summary>
    private sealed class Crowd
    {
        private readonly GameWorld w;
        private readonly IReadOnlyList<Pose> places;
        private readonly List<(SceneObject Car, Pursuer Driver, RigidBody Body)> cars = [];
        private int nextPlace;

        public Crowd(GameWorld w, IReadOnlyList<Pose> places, int patrol, int special)
        {
            this.w = w;
            this.places = places;
            var player = w.PlayerCar.GetComponent<RigidBody>()!;
            int n = patrol + special;
            for (int i = 0; i < n; i++)
            {
                var pose = places[i * places.Count / n];
                string tag = i < patrol ? ObjectPooler.Patrol : ObjectPooler.Special;
                var o = w.Pooler.SpawnFromPool(tag, new System.Numerics.Vector3(pose.Position, 0f), pose.Rotation, player, 9)!;
                cars.Add((o, o.GetComponent<Pursuer>()!, o.GetComponent<RigidBody>()!));
            }
            w.Scene.RunPendingStarts();
        }

        public int Refills { get; private set; }

        public void Refill(float t)
        {
            var ghost = BenchWorld.GhostAt(t).Position;
            for (int i = 0; i < cars.Count; i++)
            {
                var (car, driver, body) = cars[i];
                if (car.ActiveSelf && !driver.hascrashed) continue;
                Pose pose;
                do pose = places[nextPlace++ % places.Count];
                while (System.Numerics.Vector2.Distance(pose.Position, ghost) < 15f);
                car.SetActive(false);
                car.Transform.SetPose(pose.Position, pose.Rotation);
                car.SetActive(true);
                body.Velocity = System.Numerics.Vector2.Zero;
                body.AngularVelocity = 0f;
                Refills++;
            }
        }

        public int Active()
        {
            int n = 0;
            foreach (var c in cars)
                if (c.Car.ActiveSelf) n++;
            return n;
        }

        public int Chasing()
        {
            int n = 0;
            foreach (var c in cars)
                if (c.Car.ActiveSelf && !c.Driver.hascrashed) n++;
            return n;
        }
    }

    public static double Median(List<double> xs) => Percentile(xs, 0.5);

    public static double Percentile(List<double> xs, double q)
    {
        if (xs.Count == 0) return double.NaN;
        var s = xs.OrderBy(x => x).ToList();
        return s[(int)Math.Min(s.Count - 1, Math.Floor(q * s.Count))];
    }
}
