using System.Numerics;
using Kestrova.Platform.Physics;
using Kestrova.Platform.Scene;
using Kestrova.Platform.UI;
using Kestrova.Population;
using Kestrova.SceneSetup;

namespace Kestrova.Flow;

/// <summary>
/// A built-in driver for --autoplay and soak tests. It plays through the same keys a player presses: in the
/// garage it buys the cheapest car it can afford and drives the best one it owns; in a run it steers toward
/// along the streets, turning at the crossings toward ways clear of pursuers, and boosts when one is close behind; after a loss it
/// restarts, and every few runs goes back to the garage to shop.
/// </summary>
public sealed class AutoPilot : Component, IFrame
{

    private readonly Func<Collider, bool> ignoreSoft;
    private readonly HashSet<Key> held = [];
    private readonly List<Key> releaseNext = [];
    private float stateTime;
    private float dialogTime;
    private float nextAction;
    private int runsSinceGarage;
    private State lastState = State.Menu;

    public AutoPilot() => ignoreSoft = c => c.IsTrigger || c.Owner.Tag == "Player";

    public GameWorld World = null!;
    /// <summary>Visit the garage after this many runs.</summary>
    public int RunsPerGarageVisit = 3;
    /// <summary>How far ahead along the street the driver looks, in seconds of travel.</summary>
    public float TurnLead = 0.5f;
    /// <summary>How far round a corner the driver aims, in world units.</summary>
    public float CornerReach = 3f;
    /// <summary>Watch each crash replay through before going on (for looking at it in the window).</summary>
    public bool WatchReplays;
    private bool watched;

    public void Frame()
    {
        foreach (var k in releaseNext)
        {
            Scene.Ui.KeyUp(k);
            held.Remove(k);
        }
        releaseNext.Clear();

        // A dialog (the first launch's tutorial, the rate prompt) is closed the way a player would: Escape.
        if (Scene.Ui.TopModal != null)
        {
            dialogTime += 1f / 30f;
            if (dialogTime > 0.5f)
            {
                Tap(Key.Escape);
                dialogTime = 0f;
            }
            return;
        }
        dialogTime = 0f;

        var gs = World.GameState;
        if (gs.currentstate != lastState)
        {
            if (gs.currentstate == State.Lost) runsSinceGarage++;
            if (gs.currentstate == State.Menu) runsSinceGarage = 0;
            lastState = gs.currentstate;
            watched = false;
            stateTime = 0f;
            nextAction = 0.6f;
            ReleaseAll();
        }
        stateTime += Time.DeltaTime > 0 ? Time.DeltaTime : 1f / 30f;
        if (World.Pause.ispaused)
        {
            if (stateTime > 1f) Tap(Key.Escape);
            return;
        }
        switch (gs.currentstate)
        {
            case State.Menu:
                Shop();
                break;
            case State.Playing:
                Drive();
                break;
            default:
                if (WatchReplays && World.Replay.IsPlaying) break;
                if (WatchReplays && !watched && stateTime > 0.8f && World.Replay.CanPlay)
                {
                    watched = true;
                    Tap(Key.Space);
                    break;
                }
                if (stateTime > 1.4f)
                {
                    Tap(runsSinceGarage >= RunsPerGarageVisit ? Key.M : Key.R);
                    stateTime = -10f;
                }
                break;
        }
    }

    private void Shop()
    {
        if (stateTime < nextAction) return;
        nextAction = stateTime + 0.3f;
        var g = World.Garage;
        int target = -1;
        int cheapest = int.MaxValue;
        for (int i = 0; i < g.Bought.Length; i++)
        {
            if (g.Bought[i] || World.Challenges.completed < g.ChallengeBlock[i]) continue;
            if (g.prices[i] <= World.Points.totalpoints && g.prices[i] < cheapest)
            {
                cheapest = g.prices[i];
                target = i;
            }
        }
        if (target < 0)
        {
            for (int i = g.Bought.Length - 1; i >= 0; i--)
                if (g.Bought[i])
                {
                    target = i;
                    break;
                }
        }
        if (g.currentselected < target) Tap(Key.D);
        else if (g.currentselected > target) Tap(Key.A);
        else Tap(Key.Enter);
    }

    private readonly List<Vector2> nodes = [];
    private readonly List<List<int>> links = [];
    private int target = -1;
    private int previous = -1;

    /// <summary>The street grid: a node where a horizontal and a vertical street cross, linked along each street.</summary>
    private void BuildGraph()
    {
        var streets = World.Content.Map.Streets;
        var rows = streets.Where(s => s.Horizontal).ToList();
        var cols = streets.Where(s => !s.Horizontal).ToList();
        var index = new Dictionary<(int, int), int>();
        for (int r = 0; r < rows.Count; r++)
            for (int c = 0; c < cols.Count; c++)
                if (rows[r].Rect.Overlaps(cols[c].Rect))
                {
                    index[(r, c)] = nodes.Count;
                    nodes.Add(new Vector2(cols[c].Rect.Center.X, rows[r].Rect.Center.Y));
                    links.Add([]);
                }
        void Chain(IEnumerable<int> along)
        {
            int last = -1;
            foreach (int n in along)
            {
                if (last >= 0)
                {
                    links[last].Add(n);
                    links[n].Add(last);
                }
                last = n;
            }
        }
        for (int r = 0; r < rows.Count; r++)
            Chain(Enumerable.Range(0, cols.Count).Where(c => index.ContainsKey((r, c))).Select(c => index[(r, c)])
                .OrderBy(n => nodes[n].X));
        for (int c = 0; c < cols.Count; c++)
            Chain(Enumerable.Range(0, rows.Count).Where(r => index.ContainsKey((r, c))).Select(r => index[(r, c)])
                .OrderBy(n => nodes[n].Y));
    }

    private int next = -1;
    private Vector2 from;

    private void Drive()
    {
        if (nodes.Count == 0) BuildGraph();
        var car = World.PlayerCar;
        var t = car.Transform;
        var pos = t.Position;
        var nose = t.Up;
        var rb = car.GetComponent<RigidBody>()!;
        float speed = rb.Speed;
        if (stateTime < 0.05f || target < 0) PickFirstTarget(pos, nose);

        // Follow the street's centre line, looking ahead along it; near a crossing the look-ahead point is
        // already round the corner, so the car turns in early enough for its slide.
        var a = previous >= 0 ? nodes[previous] : from;
        var b = nodes[target];
        var ab = b - a;
        float len = MathF.Max(ab.Length(), 1e-3f);
        var dir1 = ab / len;
        float along = Math.Clamp(Vector2.Dot(pos - a, dir1), 0f, len);
        float remaining = len - along;
        if (remaining < 1.5f)
        {
            previous = target;
            target = next;
            next = Choose(target, previous);
            return;
        }
        float lookAhead = MathF.Max(4f, speed * TurnLead);
        Vector2 aim;
        if (remaining > lookAhead) aim = a + dir1 * (along + lookAhead);
        // Round the corner the aim stays close to the crossing, so the car does not cut across the kerb's parked cars.
        else aim = b + Vector2.Normalize(nodes[next] - b) * MathF.Min(lookAhead - remaining, CornerReach);
        float angle = SignedAngle(nose, aim - pos);

        // Something in the way (a pursuer, a wreck, a parked car, a wall too close): go round it on the freer side.
        float look = MathF.Max(5f, speed * 0.6f);
        var travel = speed > 1f ? rb.Velocity / speed : nose;
        if (Blocked(pos, travel, look) || Blocked(pos + t.Right * 0.55f, travel, look) || Blocked(pos - t.Right * 0.55f, travel, look))
        {
            var right = t.Right;
            float freeRight = Clearance(pos + right * 0.6f, nose + right * 0.6f);
            float freeLeft = Clearance(pos - right * 0.6f, nose - right * 0.6f);
            angle = freeLeft > freeRight ? 30f : -30f;
        }
        Hold(Key.A, angle > 4f);
        Hold(Key.D, angle < -4f);

        bool chased = false;
        var enemies = World.Pooler.enemies;
        if (enemies != null)
        {
            for (int i = 0; i < enemies.Count; i++)
            {
                var e = enemies[i];
                if (!e.ActiveInHierarchy || e.Tag != "Enemy") continue;
                var to = e.Transform.Position - pos;
                if (to.LengthSquared() < 110f && Vector2.Dot(to, nose) < 0) chased = true;
            }
        }
        Hold(Key.Space, chased && MathF.Abs(angle) < 10f && remaining > speed * 1.2f);
    }

    private void PickFirstTarget(Vector2 pos, Vector2 nose)
    {
        float best = float.MaxValue;
        target = -1;
        for (int i = 0; i < nodes.Count; i++)
        {
            var to = nodes[i] - pos;
            float d = to.Length();
            if (d < 3f || Vector2.Dot(to / d, nose) < 0.9f) continue;
            if (d < best)
            {
                best = d;
                target = i;
            }
        }
        if (target < 0) target = 0;
        previous = -1;
        from = pos - nose * 5f;
        next = Choose(target, -1);
    }

    /// <summary>At a crossing: any way but back, preferring ways that lead away from the nearest pursuers.</summary>
    private int Choose(int at, int cameFrom)
    {
        var enemies = World.Pooler.enemies;
        int chosen = -1;
        float bestScore = float.MinValue;
        var arriving = cameFrom >= 0 ? Vector2.Normalize(nodes[at] - nodes[cameFrom]) : World.PlayerCar.Transform.Up;
        bool blockedCrossing = RoadBlockNear(nodes[at]);
        foreach (int n in links[at])
        {
            var leaving = Vector2.Normalize(nodes[n] - nodes[at]);
            float turn = Vector2.Dot(arriving, leaving);
            // Never a U-turn at speed.
            if (turn < -0.5f && links[at].Count > 1) continue;
            float score = Random.Range(0f, 6f);
            // A road block or a parked car stands at this crossing: going straight through is safer than turning.
            if (blockedCrossing && turn < 0.9f) score -= 12f;
            if (enemies != null)
            {
                for (int i = 0; i < enemies.Count; i++)
                {
                    var e = enemies[i];
                    if (!e.ActiveInHierarchy || e.Tag != "Enemy") continue;
                    float d = DistanceToSegment(e.Transform.Position, nodes[at], nodes[n]);
                    if (d < 10f) score -= (10f - d) * 2f;
                }
            }
            if (score > bestScore)
            {
                bestScore = score;
                chosen = n;
            }
        }
        return chosen < 0 ? links[at][0] : chosen;
    }

    private bool RoadBlockNear(Vector2 crossing) => StandingCarNear(World.RoadBlocks.cars, crossing, 7f) ||
                                                     StandingCarNear(World.Traffic.cars, crossing, 8f);

    private static bool StandingCarNear(SceneObject?[] cars, Vector2 crossing, float within)
    {
        foreach (var car in cars)
            if (car != null && car.ActiveInHierarchy && Vector2.Distance(car.Transform.Position, crossing) < within) return true;
        return false;
    }

    // A car in the way (a pursuer, a wreck, a parked car, a road block), or anything at all about to be hit.
    private bool Blocked(Vector2 from, Vector2 dir, float look) =>
        Scene.Physics.RayCast(from + dir * 1.1f, dir, look, out var hit, ignoreSoft) &&
        (hit.Object!.Tag == "Enemy" || hit.Collider!.Body.Kind != BodyKind.Static || hit.Distance < 2.5f);

    private static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-4f), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    private static float SignedAngle(Vector2 from, Vector2 to)
    {
        float a = MathF.Atan2(from.X * to.Y - from.Y * to.X, Vector2.Dot(from, to));
        return a * 180f / MathF.PI;
    }

    private float Clearance(Vector2 from, Vector2 dir) =>
        Scene.Physics.RayCast(from, dir, 12f, out var hit, ignoreSoft) ? hit.Distance : 12f;

    private void Hold(Key key, bool down)
    {
        if (down && held.Add(key)) Scene.Ui.KeyDown(key);
        else if (!down && held.Remove(key)) Scene.Ui.KeyUp(key);
    }

    private void Tap(Key key)
    {
        if (held.Contains(key)) return;
        Scene.Ui.KeyDown(key);
        held.Add(key);
        releaseNext.Add(key);
    }

    private void ReleaseAll()
    {
        foreach (var k in held) Scene.Ui.KeyUp(k);
        held.Clear();
        releaseNext.Clear();
    }
}
