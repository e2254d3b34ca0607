using System.Diagnostics;
using Kestrova.Platform.Scenes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using AContact = nkast.Aether.Physics2D.Dynamics.Contacts.Contact;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Kestrova.Platform.Physics;

/// <summary>
/// The physics world over Aether, stepped at the fixed step only. Aether reports contacts from inside
/// its step with the world locked, so we only record them there and hand them to the components of both
/// objects after the step, as plain structs, when anything may change the scene.
/// </summary>
public sealed class PhysicsWorld
{
    private enum EventKind { Began, Ended, TriggerEntered, TriggerExited }

    private struct PendingEvent
    {
        public EventKind Kind;
        public Collider A;
        public Collider B;
        public Vector2 P0, P1, Normal;
        public int Points;
    }

    private readonly Scene scene;
    private readonly List<RigidBody> bodies = [];
    // Sized for a busy step up front: a crowd's pile-up should not grow them in the middle of a run.
    private readonly List<PendingEvent> pending = new(256);
    private readonly HashSet<AContact> begunThisStep = new(256);
    private readonly RayCastReportFixtureDelegate rayCallback;
    private RayHit rayBest;
    private float rayLength;
    private Func<Collider, bool>? rayFilter;
    private readonly RayGrid rayGrid = new();
    private bool layoutDirty = true;
    private bool posesDirty;
    private bool[] rebuildEnabled = [];

    static PhysicsWorld()
    {
        // Cars move well under a unit per step and walls are a unit thick: continuous collision
        // only costs allocations here.
        nkast.Aether.Physics2D.Settings.ContinuousPhysics = false;
    }

    internal PhysicsWorld(Scene scene)
    {
        this.scene = scene;
        World = NewWorld();
        rayCallback = OnRayFixture;
    }

    private World NewWorld()
    {
        var world = new World(AVector2.Zero);
        world.ContactManager.BeginContact = OnBegin;
        world.ContactManager.EndContact = OnEnd;
        world.ContactManager.PreSolve = OnPreSolve;
        return world;
    }

    internal World World { get; private set; }

    /// <summary>
    /// Puts every body into a fresh Aether world, in the order the bodies were made, at rest and asleep, with no
    /// contact carried over. Aether's inner order (tree nodes, contact lists, islands, sleep timers) follows the
    /// history of adds, removals and moves, and the solver's rounding follows that order: after this, what the
    /// world does next depends only on the bodies' poses and not on what happened before.
    /// Not from inside a physics step or the notifications of one.
    /// </summary>
    public void Rebuild()
    {
        var fresh = NewWorld();
        var old = World;
        if (rebuildEnabled.Length < bodies.Count) rebuildEnabled = new bool[bodies.Count];
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i].Body;
            rebuildEnabled[i] = b.Enabled;
            // Aether gives an added body its broad-phase proxies whether or not it is enabled, and removing a
            // body only takes away proxies it has: every body goes over enabled and is switched off after.
            b.Enabled = true;
            old.Remove(b);
        }
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i].Body;
            fresh.Add(b);
            if (!rebuildEnabled[i]) b.Enabled = false;
            if (b.BodyType == BodyType.Static) continue;
            b.LinearVelocity = AVector2.Zero;
            b.AngularVelocity = 0f;
            // At rest is asleep, sleep timer at zero, forces cleared: a parked car put back a hair into a wall stays
            // put until something touches it, and whatever is driven wakes with its first push.
            b.Awake = true;
            b.Awake = false;
        }
        World = fresh;
        pending.Clear();
        begunThisStep.Clear();
        layoutDirty = true;
    }
    public int BodyCount => bodies.Count;
    public int ContactCount => World.ContactCount;

    internal void Add(RigidBody body)
    {
        bodies.Add(body);
        layoutDirty = true;
    }

    private bool OnBegin(AContact contact)
    {
        if (contact.FixtureA.Tag is not Collider a || contact.FixtureB.Tag is not Collider b) return true;
        var e = new PendingEvent { A = a, B = b };
        if (a.IsTrigger || b.IsTrigger)
        {
            e.Kind = EventKind.TriggerEntered;
        }
        else
        {
            e.Kind = EventKind.Began;
            contact.GetWorldManifold(out var normal, out FixedArray2<AVector2> points);
            e.Normal = PhysicsConvert.ToGame(normal);
            e.Points = contact.Manifold.PointCount;
            e.P0 = PhysicsConvert.ToGame(points[0]);
            e.P1 = PhysicsConvert.ToGame(points[1]);
            begunThisStep.Add(contact);
        }
        pending.Add(e);
        return true;
    }

    // A trigger's contact is reported but never solved.
    private void OnPreSolve(AContact contact, ref nkast.Aether.Physics2D.Collision.Manifold oldManifold)
    {
        if (IsTriggerContact(contact)) contact.Enabled = false;
    }

    private static bool IsTriggerContact(AContact contact) =>
        (contact.FixtureA.Tag is Collider { IsTrigger: true }) || (contact.FixtureB.Tag is Collider { IsTrigger: true });

    private void OnEnd(AContact contact)
    {
        if (contact.FixtureA.Tag is not Collider a || contact.FixtureB.Tag is not Collider b) return;
        bool trigger = a.IsTrigger || b.IsTrigger;
        pending.Add(new PendingEvent { Kind = trigger ? EventKind.TriggerExited : EventKind.Ended, A = a, B = b });
    }

    internal void Step(float dt, ref StepTimings timings)
    {
        begunThisStep.Clear();
        long t0 = Stopwatch.GetTimestamp();
        World.Step(dt);
        long t1 = Stopwatch.GetTimestamp();
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.Kind != BodyKind.Static && b.Body.Enabled && b.Body.Awake) b.PullPose();
        }
        posesDirty = true;
        timings.WorldStep += t1 - t0;
        timings.PoseCopy += Stopwatch.GetTimestamp() - t1;
    }

    /// <summary>Casts every ray through Aether's world query instead of the grid (to compare the two).</summary>
    public bool RaysThroughAether { get; set; }

    /// <summary>When set, every ray cast through <see cref="RayCast"/> is noted there (benchmarks).</summary>
    public RayRecorder? Recorder { get; set; }

    /// <summary>Hands the step's notifications to both sides: begin and trigger entry first, then continue, then end.</summary>
    internal void Dispatch()
    {
        // Handlers may deactivate objects, which ends contacts and appends more events: read Count each time.
        for (int i = 0; i < pending.Count; i++)
        {
            var e = pending[i];
            switch (e.Kind)
            {
                case EventKind.Began:
                    DeliverBegan(e.A, e.B, e.P0, e.P1, e.Points, e.Normal);
                    DeliverBegan(e.B, e.A, e.P0, e.P1, e.Points, -e.Normal);
                    break;
                case EventKind.TriggerEntered:
                    DeliverTrigger(e.A, e.B, true);
                    DeliverTrigger(e.B, e.A, true);
                    break;
                case EventKind.TriggerExited:
                    DeliverTrigger(e.A, e.B, false);
                    DeliverTrigger(e.B, e.A, false);
                    break;
                default:
                    DeliverEnded(e.A, e.B);
                    DeliverEnded(e.B, e.A);
                    break;
            }
        }
        pending.Clear();
        DeliverContinues();
    }

    private void DeliverBegan(Collider self, Collider other, Vector2 p0, Vector2 p1, int n, Vector2 normal)
    {
        var obj = self.Owner;
        if (!self.Body.HasContactListeners || !obj.ActiveInHierarchy) return;
        var contact = new Contact(other.Owner, p0, p1, n, normal);
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not IContactHandler h || !comps[i].IsActiveAndEnabled) continue;
            try
            {
                h.ContactBegan(in contact);
            }
            catch (Exception ex)
            {
                scene.Report(comps[i], ex);
            }
        }
    }

    private void DeliverEnded(Collider self, Collider other)
    {
        var obj = self.Owner;
        if (!self.Body.HasContactListeners || !obj.ActiveInHierarchy) return;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not IContactHandler h || !comps[i].IsActiveAndEnabled) continue;
            try
            {
                h.ContactEnded(other.Owner);
            }
            catch (Exception ex)
            {
                scene.Report(comps[i], ex);
            }
        }
    }

    private void DeliverTrigger(Collider self, Collider other, bool entered)
    {
        var obj = self.Owner;
        if (!self.Body.HasContactListeners || !obj.ActiveInHierarchy) return;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ITriggerHandler h || !comps[i].IsActiveAndEnabled) continue;
            try
            {
                if (entered) h.TriggerEntered(other.Owner);
                else h.TriggerExited(other.Owner);
            }
            catch (Exception ex)
            {
                scene.Report(comps[i], ex);
            }
        }
    }

    private void DeliverContinues()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (!rb.HasContactListeners || !rb.Body.Enabled || !rb.Owner.ActiveInHierarchy) continue;
            for (var edge = rb.Body.ContactList; edge != null; edge = edge.Next)
            {
                var c = edge.Contact;
                if (!c.IsTouching || !c.Enabled || begunThisStep.Contains(c)) continue;
                if (IsTriggerContact(c)) continue;
                if (edge.Other.Tag is not RigidBody otherBody) continue;
                bool selfIsA = c.FixtureA.Body == rb.Body;
                c.GetWorldManifold(out var normal, out FixedArray2<AVector2> points);
                var n = PhysicsConvert.ToGame(normal);
                var contact = new Contact(otherBody.Owner, PhysicsConvert.ToGame(points[0]),
                    PhysicsConvert.ToGame(points[1]), c.Manifold.PointCount, selfIsA ? n : -n);
                var comps = rb.Owner.Components;
                for (int k = 0; k < comps.Count; k++)
                {
                    if (comps[k] is not IContactHandler h || !comps[k].IsActiveAndEnabled) continue;
                    try
                    {
                        h.ContactContinues(in contact);
                    }
                    catch (Exception ex)
                    {
                        scene.Report(comps[k], ex);
                    }
                }
                if (!rb.Owner.ActiveInHierarchy) break;
            }
        }
    }

    /// <summary>
    /// Casts a ray of <paramref name="length"/> world units from <paramref name="origin"/> along
    /// <paramref name="direction"/> (normalised here) and gives the first collider it meets, triggers
    /// included. A ray that starts inside a collider does not report that collider. A grid of our own
    /// finds the shapes along the ray; the answer is the one Aether's own cast gives
    /// (<see cref="RayCastThroughAether"/>).
    /// </summary>
    public bool RayCast(Vector2 origin, Vector2 direction, float length, out RayHit hit, Func<Collider, bool>? ignore = null)
    {
        hit = default;
        Recorder?.Note(origin, direction, length, ignore);
        if (RaysThroughAether) return RayCastThroughAether(origin, direction, length, out hit, ignore);
        float dl = direction.Length();
        if (length <= 0 || dl <= 1e-6f) return false;
        var dir = direction / dl;
        var p1 = PhysicsConvert.ToAether(origin);
        var p2 = PhysicsConvert.ToAether(origin + dir * length);
        PrepareQueries();
        float fraction = 1f;
        Collider? collider = null;
        AVector2 normal = default;
        rayGrid.Cast(p1, p2, ignore, ref fraction, ref collider, ref normal);
        if (collider == null) return false;
        hit.Collider = collider;
        hit.Distance = fraction * length;
        // Where Aether's world cast puts the point.
        hit.Point = PhysicsConvert.ToGame((1f - fraction) * p1 + fraction * p2);
        hit.Normal = PhysicsConvert.ToGame(normal);
        return true;
    }

    /// <summary>The same cast through Aether's world query alone: the reference the faster one must match.</summary>
    public bool RayCastThroughAether(Vector2 origin, Vector2 direction, float length, out RayHit hit, Func<Collider, bool>? ignore = null)
    {
        hit = default;
        float dl = direction.Length();
        if (length <= 0 || dl <= 1e-6f) return false;
        var dir = direction / dl;
        rayBest = default;
        rayBest.Distance = float.MaxValue;
        rayLength = length;
        rayFilter = ignore;
        World.RayCast(rayCallback, PhysicsConvert.ToAether(origin), PhysicsConvert.ToAether(origin + dir * length));
        rayFilter = null;
        if (rayBest.Collider == null) return false;
        hit = rayBest;
        return true;
    }

    /// <summary>How many shapes the static grid holds and how many the moving tree does (after the last rebuild).</summary>
    public (int Static, int Moving) QueryShapes
    {
        get
        {
            PrepareQueries();
            return (rayGrid.ShapeCount, rayGrid.MovingCount);
        }
    }

    /// <summary>A body was added, gained a shape, changed kind, or a static body moved or was switched: rebuild both.</summary>
    internal void LayoutChanged() => layoutDirty = true;

    /// <summary>A body moved or was switched on or off: the moving tree needs its boxes again.</summary>
    internal void PosesChanged() => posesDirty = true;

    /// <summary>Stopwatch ticks spent re-binning shapes for the ray query since the bench last zeroed it.</summary>
    public long RayIndexTicks { get; set; }

    private void PrepareQueries()
    {
        if (!layoutDirty && !posesDirty) return;
        long t0 = Stopwatch.GetTimestamp();
        if (layoutDirty)
        {
            layoutDirty = false;
            posesDirty = false;
            rayGrid.Build(bodies);
        }
        else if (posesDirty)
        {
            posesDirty = false;
            rayGrid.RefreshMoving();
        }
        RayIndexTicks += Stopwatch.GetTimestamp() - t0;
    }
    private float OnRayFixture(Fixture fixture, AVector2 point, AVector2 normal, float fraction)
    {
        if (fixture.Tag is not Collider c) return -1f;
        if (rayFilter != null && rayFilter(c)) return -1f;
        float d = fraction * rayLength;
        if (d < rayBest.Distance)
        {
            rayBest.Collider = c;
            rayBest.Distance = d;
            rayBest.Point = PhysicsConvert.ToGame(point);
            rayBest.Normal = PhysicsConvert.ToGame(normal);
        }
        // Clip the ray to this hit so farther fixtures are not reported.
        return fraction;
    }
}
