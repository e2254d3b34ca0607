using nkast.Aether.Physics2D.Collision;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Kestrova.Platform.Physics;

/// <summary>
/// Ray queries against everything the static grid does not hold (cars, stars, any rotated or round
/// scenery), through an Aether tree of those fixtures alone and Aether's own shape casts. Kept apart from
/// the world's tree, which also holds every building, so a ray only visits what can move.
/// </summary>
internal sealed class MovingRayTree
{
    private struct Entry
    {
        public Collider Collider;
        public int Child;
        public int Proxy;
    }

    private readonly DynamicTree<int> tree = new();
    private readonly List<Entry> entries = [];
    private readonly BroadPhaseRayCastCallback onProxy;
    private Func<Collider, bool>? filter;
    private float best;
    private Collider? bestCollider;
    private AVector2 bestNormal;

    public MovingRayTree() => onProxy = OnProxy;

    public int EntryCount => entries.Count;

    /// <summary>Starts over with the colliders of every body the grid does not take.</summary>
    public void Build(List<RigidBody> bodies)
    {
        for (int i = 0; i < entries.Count; i++)
            if (entries[i].Proxy >= 0) tree.RemoveProxy(entries[i].Proxy);
        entries.Clear();
        for (int b = 0; b < bodies.Count; b++)
        {
            var rb = bodies[b];
            if (StaticRayGrid.Accepts(rb)) continue;
            foreach (var c in rb.Colliders)
                for (int child = 0; child < c.Fixture.Shape.ChildCount; child++)
                    entries.Add(new Entry { Collider = c, Child = child, Proxy = -1 });
        }
        Refresh();
    }

    /// <summary>Brings every entry's box up to its body's pose; bodies switched off leave the tree.</summary>
    public void Refresh()
    {
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            var body = e.Collider.Body.Body;
            if (!body.Enabled)
            {
                if (e.Proxy >= 0)
                {
                    tree.RemoveProxy(e.Proxy);
                    e.Proxy = -1;
                    entries[i] = e;
                }
                continue;
            }
            var xf = body.GetTransform();
            e.Collider.Fixture.Shape.ComputeAABB(out AABB box, ref xf, e.Child);
            if (e.Proxy < 0)
            {
                e.Proxy = tree.AddProxy(ref box);
                tree.SetUserData(e.Proxy, i);
                entries[i] = e;
            }
            else
            {
                tree.MoveProxy(e.Proxy, ref box, AVector2.Zero);
            }
        }
    }

    /// <summary>As <see cref="StaticRayGrid.Cast"/>: improves on <paramref name="fraction"/> if something nearer lies on the ray.</summary>
    public bool Cast(AVector2 p1, AVector2 p2, Func<Collider, bool>? ignore, ref float fraction, ref Collider? collider,
        ref AVector2 normal)
    {
        if (entries.Count == 0) return false;
        filter = ignore;
        best = fraction;
        bestCollider = null;
        var input = new RayCastInput { Point1 = p1, Point2 = p2, MaxFraction = fraction };
        tree.RayCast(onProxy, ref input);
        filter = null;
        if (bestCollider == null) return false;
        fraction = best;
        collider = bestCollider;
        normal = bestNormal;
        bestCollider = null;
        return true;
    }

    // Aether's world cast does the same per proxy: the fixture's own cast, then the report, whose answer clips the ray.
    private float OnProxy(ref RayCastInput input, int proxy)
    {
        var e = entries[tree.GetUserData(proxy)];
        if (!e.Collider.Fixture.RayCast(out RayCastOutput output, ref input, e.Child)) return input.MaxFraction;
        if (filter != null && filter(e.Collider)) return -1f;
        if (output.Fraction < best)
        {
            best = output.Fraction;
            bestCollider = e.Collider;
            bestNormal = output.Normal;
        }
        return output.Fraction;
    }
}
