using System.Numerics;
using Kestrova.Platform.Physics;
using Kestrova.Platform.Scene;
using Kestrova.Platform.UI;
using Kestrova.Population;
using Kestrova.Scene;

namespace Kestrova.Flow;

/// <summary>
/// A built-in driver for --autoplay and soak tests. It plays through the same keys a player presses: in the
/// garage it buys the cheapest car it can afford and drives the best one it owns; in a run it steers toward
/// the clearest way that leads away from pursuers and boosts when one is close behind; after a loss it
/// restarts, and every few runs goes back to the garage to shop.
/// </summary>
public sealed class AutoPilot : Component, IFrame
{
    private static readonly float[] Headings = [-75f, -45f, -20f, 0f, 20f, 45f, 75f];
    private const float ProbeLength = 14f;

    private readonly Func<Collider, bool> ignoreSoft;
    private readonly HashSet<Key> held = [];
    private readonly List<Key> releaseNext = [];
    private float stateTime;
    private float nextAction;
    private int runsSinceGarage;
    private State lastState = State.Menu;
    private float steerMemory;

    public AutoPilot() => ignoreSoft = c => c.IsTrigger || c.Owner.Tag == "Player";

    public GameWorld World = null!;
    /// <summary>Visit the garage after this many runs.</summary>
    public int RunsPerGarageVisit = 3;

    public void Frame()
    {
        foreach (var k in releaseNext)
        {
            Scene.Ui.KeyUp(k);
            held.Remove(k);
        }
        releaseNext.Clear();

        var gs = World.GameState;
        if (gs.currentstate != lastState)
        {
            if (gs.currentstate == State.Lost) runsSinceGarage++;
            if (gs.currentstate == State.Menu) runsSinceGarage = 0;
            lastState = gs.currentstate;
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

    private void Drive()
    {
        var car = World.PlayerCar;
        var t = car.Transform;
        var pos = t.Position;
        float heading = t.Rotation;
        float bestScore = float.MinValue;
        float best = 0f;
        float forwardClear = ProbeLength;
        var enemies = ObjectPooler.Instance?.enemies;
        foreach (float offset in Headings)
        {
            float a = (heading + offset) * MathF.PI / 180f;
            var dir = new Vector2(-MathF.Sin(a), MathF.Cos(a));
            float clear = ProbeLength;
            if (Scene.Physics.RayCast(pos + dir * 0.8f, dir, ProbeLength, out var hit, ignoreSoft)) clear = hit.Distance;
            if (offset == 0f) forwardClear = clear;
            // Straight on is best while it is clear; a turn keeps its side so the car does not dither.
            float score = clear - MathF.Abs(offset) * 0.04f + (offset != 0 && MathF.Sign(offset) == MathF.Sign(steerMemory) ? 0.5f : 0f);
            if (enemies != null)
            {
                for (int i = 0; i < enemies.Count; i++)
                {
                    var e = enemies[i];
                    if (!e.ActiveInHierarchy || e.Tag != "Enemy") continue;
                    var to = e.Transform.Position - pos;
                    float d = to.Length();
                    if (d > 12f || d < 0.01f) continue;
                    float cos = Vector2.Dot(to / d, dir);
                    if (cos > 0.7f) score -= (12f - d) * 1.2f;
                }
            }
            if (score > bestScore)
            {
                bestScore = score;
                best = offset;
            }
        }
        steerMemory = best;
        Hold(Key.A, best > 10f);
        Hold(Key.D, best < -10f);
        bool chased = false;
        if (enemies != null)
        {
            var nose = t.Up;
            for (int i = 0; i < enemies.Count; i++)
            {
                var e = enemies[i];
                if (!e.ActiveInHierarchy || e.Tag != "Enemy") continue;
                var to = e.Transform.Position - pos;
                if (to.LengthSquared() < 100f && Vector2.Dot(to, nose) < 0) chased = true;
            }
        }
        Hold(Key.Space, chased && forwardClear > 10f);
    }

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
