using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Kestrova.Platform.Physics;

/// <summary>
/// Ray queries over a uniform grid walked cell by cell along the ray. The scenery that never moves
/// (unrotated static polygons: the map's boxes) is binned once and each of its polygons tested with the
/// same float arithmetic as Aether's polygon cast. Everything else (cars, stars, rotated or round
/// scenery) is binned again by its box whenever bodies have moved, and tested with Aether's own shape
/// cast. Either way the first hit and its fraction are Aether's, without walking Aether's tree of every
/// fixture in the world for every ray.
/// </summary>
internal sealed class RayGrid
{
    public const float CellSize = 2f;
    // Shapes are binned into every cell their box touches plus this margin, so a hit point that rounding
    // puts a hair over a cell border is still found in the cell being walked.
    private const float BinMargin = 0.05f;

    private readonly List<Collider> colliders = [];
    private readonly List<AVector2> bodyPos = [];
    private readonly List<int> vertStart = [];
    private readonly List<AVector2> verts = [];
    private readonly List<AVector2> norms = [];
    private readonly List<(int Cell, int Shape)> binning = [];
    private int[] cellStart = [];
    private int[] cellShapes = [];
    private int[] stamps = [];
    private int stampNow;
    private float minX, minY, maxX, maxY;
    private int cols, rows;

    public int ShapeCount => colliders.Count;
    public int MovingCount => moving.Count;

    // The moving side: every collider child of a body the static side does not take.
    private readonly List<(Collider Collider, int Child)> moving = [];
    private int[] movingCx0 = [], movingCx1 = [], movingCy0 = [], movingCy1 = [];
    private int[] movingCellStart = [];
    private int[] movingCellShapes = [];
    private int[] movingStamps = [];
    // Shapes whose box leaves the grid: tried on every ray (normally none).
    private readonly List<int> outside = [];

    /// <summary>Whether a body's every shape can be served here: static, unrotated, polygons only.</summary>
    public static bool Accepts(RigidBody rb)
    {
        var body = rb.Body;
        if (rb.Kind != BodyKind.Static || !body.Enabled || rb.Colliders.Count == 0) return false;
        var xf = body.GetTransform();
        // Exactly unrotated: then Aether's move into the body's frame is a plain subtraction.
        if (xf.q.R != 1f || xf.q.i != 0f) return false;
        foreach (var c in rb.Colliders)
            if (c.Fixture.Shape is not PolygonShape) return false;
        return true;
    }

    /// <summary>
    /// Takes the shapes of every body: the accepted ones into the fixed cells, the others onto the moving
    /// list (binned by <see cref="RefreshMoving"/>). Reuses its arrays when the counts have not grown.
    /// </summary>
    public void Build(List<RigidBody> bodies)
    {
        moving.Clear();
        for (int b = 0; b < bodies.Count; b++)
        {
            var rb = bodies[b];
            if (Accepts(rb)) continue;
            foreach (var c in rb.Colliders)
                for (int child = 0; child < c.Fixture.Shape.ChildCount; child++) moving.Add((c, child));
        }
        int m = moving.Count;
        if (movingStamps.Length < m)
        {
            movingStamps = new int[m];
            movingCx0 = new int[m];
            movingCx1 = new int[m];
            movingCy0 = new int[m];
            movingCy1 = new int[m];
        }
        colliders.Clear();
        bodyPos.Clear();
        vertStart.Clear();
        verts.Clear();
        norms.Clear();
        minX = minY = float.MaxValue;
        maxX = maxY = float.MinValue;
        for (int b = 0; b < bodies.Count; b++)
        {
            var rb = bodies[b];
            if (!Accepts(rb)) continue;
            var p = rb.Body.GetTransform().p;
            foreach (var c in rb.Colliders)
            {
                var poly = (PolygonShape)c.Fixture.Shape;
                colliders.Add(c);
                bodyPos.Add(p);
                vertStart.Add(verts.Count);
                for (int i = 0; i < poly.Vertices.Count; i++)
                {
                    var v = poly.Vertices[i];
                    verts.Add(v);
                    norms.Add(poly.Normals[i]);
                    minX = MathF.Min(minX, p.X + v.X);
                    maxX = MathF.Max(maxX, p.X + v.X);
                    minY = MathF.Min(minY, p.Y + v.Y);
                    maxY = MathF.Max(maxY, p.Y + v.Y);
                }
            }
        }
        vertStart.Add(verts.Count);
        if (colliders.Count == 0)
        {
            // No fixed scenery to size the grid by: a plain field around the origin; what lies beyond is tried on every ray.
            minX = minY = -64f;
            maxX = maxY = 64f;
        }
        minX -= BinMargin;
        minY -= BinMargin;
        maxX += BinMargin;
        maxY += BinMargin;
        cols = Math.Max(1, (int)MathF.Ceiling((maxX - minX) / CellSize));
        rows = Math.Max(1, (int)MathF.Ceiling((maxY - minY) / CellSize));

        binning.Clear();
        for (int s = 0; s < colliders.Count; s++)
        {
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            var p = bodyPos[s];
            for (int i = vertStart[s]; i < vertStart[s + 1]; i++)
            {
                x0 = MathF.Min(x0, p.X + verts[i].X);
                x1 = MathF.Max(x1, p.X + verts[i].X);
                y0 = MathF.Min(y0, p.Y + verts[i].Y);
                y1 = MathF.Max(y1, p.Y + verts[i].Y);
            }
            int cx0 = CellX(x0 - BinMargin), cx1 = CellX(x1 + BinMargin);
            int cy0 = CellY(y0 - BinMargin), cy1 = CellY(y1 + BinMargin);
            for (int cy = cy0; cy <= cy1; cy++)
                for (int cx = cx0; cx <= cx1; cx++) binning.Add((cy * cols + cx, s));
        }
        int cells = cols * rows;
        if (cellStart.Length < cells + 1) cellStart = new int[cells + 1];
        else Array.Clear(cellStart);
        if (movingCellStart.Length < cells + 1) movingCellStart = new int[cells + 1];
        // A car's box covers a handful of cells: room for all of them out at once, so a run never grows it.
        if (movingCellShapes.Length < moving.Count * 8) movingCellShapes = new int[Math.Max(256, moving.Count * 8)];
        if (cellShapes.Length < binning.Count) cellShapes = new int[binning.Count];
        if (stamps.Length < colliders.Count) stamps = new int[colliders.Count];
        for (int i = 0; i < binning.Count; i++) cellStart[binning[i].Cell + 1]++;
        for (int c = 0; c < cells; c++) cellStart[c + 1] += cellStart[c];
        // Counting sort into the cells; a cursor per cell is the start we already have, shifted as we fill.
        for (int i = 0; i < binning.Count; i++)
        {
            var (cell, shape) = binning[i];
            cellShapes[cellStart[cell]++] = shape;
        }
        for (int c = cells; c > 0; c--) cellStart[c] = cellStart[c - 1];
        cellStart[0] = 0;
        RefreshMoving();
    }

    /// <summary>Bins every moving shape of an enabled body by its box as it is now.</summary>
    public void RefreshMoving()
    {
        int cells = cols * rows;
        Array.Clear(movingCellStart, 0, cells + 1);
        outside.Clear();
        int total = 0;
        for (int i = 0; i < moving.Count; i++)
        {
            var (c, child) = moving[i];
            var body = c.Body.Body;
            movingCx0[i] = 1;
            movingCx1[i] = 0;
            if (!body.Enabled) continue;
            var xf = body.GetTransform();
            c.Fixture.Shape.ComputeAABB(out AABB box, ref xf, child);
            float x0 = box.LowerBound.X - BinMargin, y0 = box.LowerBound.Y - BinMargin;
            float x1 = box.UpperBound.X + BinMargin, y1 = box.UpperBound.Y + BinMargin;
            if (x0 < minX || y0 < minY || x1 > maxX || y1 > maxY)
            {
                outside.Add(i);
                continue;
            }
            int cx0 = CellX(x0), cx1 = CellX(x1), cy0 = CellY(y0), cy1 = CellY(y1);
            movingCx0[i] = cx0;
            movingCx1[i] = cx1;
            movingCy0[i] = cy0;
            movingCy1[i] = cy1;
            for (int cy = cy0; cy <= cy1; cy++)
                for (int cx = cx0; cx <= cx1; cx++) movingCellStart[cy * cols + cx + 1]++;
            total += (cx1 - cx0 + 1) * (cy1 - cy0 + 1);
        }
        for (int c = 0; c < cells; c++) movingCellStart[c + 1] += movingCellStart[c];
        if (movingCellShapes.Length < total) movingCellShapes = new int[Math.Max(total, movingCellShapes.Length * 2)];
        for (int i = 0; i < moving.Count; i++)
        {
            for (int cy = movingCy0[i]; cy <= movingCy1[i] && movingCx0[i] <= movingCx1[i]; cy++)
                for (int cx = movingCx0[i]; cx <= movingCx1[i]; cx++)
                    movingCellShapes[movingCellStart[cy * cols + cx]++] = i;
        }
        for (int c = cells; c > 0; c--) movingCellStart[c] = movingCellStart[c - 1];
        movingCellStart[0] = 0;
    }

    private int CellX(float x) => Math.Clamp((int)MathF.Floor((x - minX) / CellSize), 0, cols - 1);
    private int CellY(float y) => Math.Clamp((int)MathF.Floor((y - minY) / CellSize), 0, rows - 1);

    /// <summary>
    /// The first shape along p1→p2 (as fractions of it) nearer than <paramref name="best"/>; on a hit,
    /// <paramref name="best"/>, <paramref name="collider"/> and <paramref name="normal"/> are overwritten.
    /// </summary>
    public bool Cast(AVector2 p1, AVector2 p2, Func<Collider, bool>? ignore, ref float best, ref Collider? collider,
        ref AVector2 normal)
    {
        if (++stampNow == int.MaxValue)
        {
            Array.Clear(stamps);
            Array.Clear(movingStamps);
            stampNow = 1;
        }
        var input = new RayCastInput { Point1 = p1, Point2 = p2, MaxFraction = best };
        bool found = false;
        for (int k = 0; k < outside.Count; k++) found |= CastMoving(outside[k], ref input, ignore, ref best, ref collider, ref normal);
        float dx = p2.X - p1.X, dy = p2.Y - p1.Y;
        // Clip the segment to the grid.
        float t0 = 0f, t1 = 1f;
        if (!Clip(p1.X, dx, minX, maxX, ref t0, ref t1) || !Clip(p1.Y, dy, minY, maxY, ref t0, ref t1)) return found;
        int cx = CellX(p1.X + dx * t0), cy = CellY(p1.Y + dy * t0);
        int stepX = dx > 0 ? 1 : dx < 0 ? -1 : 0;
        int stepY = dy > 0 ? 1 : dy < 0 ? -1 : 0;
        float tMaxX = stepX == 0 ? float.PositiveInfinity : (minX + (cx + (stepX > 0 ? 1 : 0)) * CellSize - p1.X) / dx;
        float tMaxY = stepY == 0 ? float.PositiveInfinity : (minY + (cy + (stepY > 0 ? 1 : 0)) * CellSize - p1.Y) / dy;
        float tDeltaX = stepX == 0 ? float.PositiveInfinity : CellSize / MathF.Abs(dx);
        float tDeltaY = stepY == 0 ? float.PositiveInfinity : CellSize / MathF.Abs(dy);
        while (true)
        {
            int cell = cy * cols + cx;
            for (int k = cellStart[cell]; k < cellStart[cell + 1]; k++)
            {
                int s = cellShapes[k];
                if (stamps[s] == stampNow) continue;
                stamps[s] = stampNow;
                if (!CastShape(s, p1, p2, best, out float fraction, out int edge)) continue;
                var c = colliders[s];
                if (fraction >= best || (ignore != null && ignore(c))) continue;
                best = fraction;
                collider = c;
                normal = norms[edge];
                found = true;
            }
            for (int k = movingCellStart[cell]; k < movingCellStart[cell + 1]; k++)
            {
                int m = movingCellShapes[k];
                if (movingStamps[m] == stampNow) continue;
                movingStamps[m] = stampNow;
                found |= CastMoving(m, ref input, ignore, ref best, ref collider, ref normal);
            }
            float tExit = MathF.Min(tMaxX, tMaxY);
            // Everything that could start nearer than the best hit lies in the cells walked so far.
            if (best <= tExit || tExit >= t1) break;
            if (tMaxX < tMaxY)
            {
                cx += stepX;
                tMaxX += tDeltaX;
                if (cx < 0 || cx >= cols) break;
            }
            else
            {
                cy += stepY;
                tMaxY += tDeltaY;
                if (cy < 0 || cy >= rows) break;
            }
        }
        return found;
    }

    // Aether's own cast of one moving shape, clipped to the best hit so far, as its world query does.
    private bool CastMoving(int m, ref RayCastInput input, Func<Collider, bool>? ignore, ref float best, ref Collider? collider,
        ref AVector2 normal)
    {
        var (c, child) = moving[m];
        input.MaxFraction = best;
        if (!c.Fixture.RayCast(out RayCastOutput output, ref input, child)) return false;
        if (output.Fraction >= best || (ignore != null && ignore(c))) return false;
        best = output.Fraction;
        collider = c;
        normal = output.Normal;
        return true;
    }

    private static bool Clip(float p, float d, float lo, float hi, ref float t0, ref float t1)
    {
        if (d == 0f) return p >= lo && p <= hi;
        float a = (lo - p) / d, b = (hi - p) / d;
        if (a > b) (a, b) = (b, a);
        if (a > t0) t0 = a;
        if (b < t1) t1 = b;
        return t0 <= t1;
    }

    // Aether's polygon cast, step for step, in the body's frame (a translation, as the body is unrotated).
    private bool CastShape(int s, AVector2 w1, AVector2 w2, float maxFraction, out float fraction, out int edge)
    {
        fraction = 0f;
        edge = -1;
        var bp = bodyPos[s];
        float p1x = w1.X - bp.X, p1y = w1.Y - bp.Y;
        float p2x = w2.X - bp.X, p2y = w2.Y - bp.Y;
        float dx = p2x - p1x, dy = p2y - p1y;
        float lower = 0f, upper = maxFraction;
        int end = vertStart[s + 1];
        for (int i = vertStart[s]; i < end; i++)
        {
            var n = norms[i];
            var v = verts[i];
            float numerator = n.X * (v.X - p1x) + n.Y * (v.Y - p1y);
            float denominator = n.X * dx + n.Y * dy;
            if (denominator == 0f)
            {
                if (numerator < 0f) return false;
            }
            else if (denominator < 0f && numerator < lower * denominator)
            {
                lower = numerator / denominator;
                edge = i;
            }
            else if (denominator > 0f && numerator < upper * denominator)
            {
                upper = numerator / denominator;
            }
            if (upper < lower) return false;
        }
        if (edge < 0) return false;
        fraction = lower;
        return true;
    }
}
