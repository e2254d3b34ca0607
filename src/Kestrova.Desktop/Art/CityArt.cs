/*
 * Turns a CityMap into a single texture by flipping its rectangles into top-down boxes, collecting
 * them in one Scene and painting that Scene through a Canvas. Steps does the work as an iterator,
 * and Build simply runs it to the end. Noise pixels come from worker tasks, while sprites and the
 * shadow layer are finished before the main canvas opens. The order of passes matters, since later
 * drawing covers earlier drawing and shadows must land on the ground but under roofs and walls.
 * Random detail is seeded from positions or list indexes, so the same map repeats the same
 * choices.
 */
using System.Numerics;
using Kestrova.Content;
using Raylib_cs;

namespace Kestrova.Desktop.Art;

/// <summary>
/// Bakes the whole map into one picture, laid in passes: ground, sidewalks, parks and squares,
/// road marks, shadows, walls, roofs, trees. Everything is drawn in picture space: x right, y down
/// from the map's top edge (world y = map.Height), in world units.
/// </summary>
internal static class CityArt
{
    /// <summary>
    /// Picture pixels per world unit: a map 100 units wide gives a picture 2400 pixels wide. The
    /// shadow blur and the grain tile size are derived from it too, so both follow when it changes.
    /// </summary>
    public const float Density = 24f;
    /// <summary>
    /// Used for the main canvas only; the shadow layer is drawn with a factor of 1 because it gets
    /// blurred afterwards.
    /// </summary>
    private const int Supersample = 2;

    /// <summary>
    /// A rectangle in picture space, so Y is the upper edge and Bottom is the larger value.
    /// Contains counts all four edges as inside, while Overlaps is strict: two boxes that merely
    /// touch do not overlap.
    /// </summary>
    internal readonly record struct Box(float X, float Y, float W, float H)
    {
        public float Right => X + W;
        public float Bottom => Y + H;
        public float Cx => X + W / 2;
        public float Cy => Y + H / 2;
        /// <summary>
        /// The size stops at zero when d is more than half of it, so no negative width or height
        /// reaches the drawing calls. The corner still moves by the full d.
        /// </summary>
        public Box Inset(float d) => new(X + d, Y + d, MathF.Max(0, W - 2 * d), MathF.Max(0, H - 2 * d));
        public bool Contains(float x, float y) => x >= X && x <= Right && y >= Y && y <= Bottom;
        public bool Overlaps(Box o) => X < o.Right && o.X < Right && Y < o.Bottom && o.Y < Bottom;
    }

    /// <summary>
    /// Pos is the trunk in picture space and Rotation is in degrees. Both the map's own trees and
    /// the park trees are held in this form, so one shadow pass and one drawing pass serve both.
    /// </summary>
    internal readonly record struct TreeSpot(Vector2 Pos, float Radius, int Variant, float Rotation);

    private static readonly Color Asphalt = Paint.Hex("#3b3e43");
    private static readonly Color Kerb = Paint.Hex("#9a978f");
    private static readonly Color Pavement = Paint.Hex("#c3beb2");
    private static readonly Color Mark = Paint.Rgb(236, 233, 222, 225);
    /// <summary>How dark the cast shadows lie: strong enough that what stands up is told from what lies flat.</summary>
    private const float ShadowStrength = 0.72f;
    private static readonly Color Edge = Paint.Hex("#121316");

    /// <summary>
    /// The map after conversion, shared by the passes. Steps fills the lists completely before
    /// anything is drawn, and the drawing methods only read them.
    /// </summary>
    private sealed class Scene
    {
        public required CityMap Map { get; init; }
        public required float H { get; init; }
        public List<Box> Streets { get; } = [];
        public List<Box> Blocks { get; } = [];
        public List<(Box Box, int Style, float Height, int Seed)> Buildings { get; } = [];
        public List<(Box Box, GroundKind Kind)> Grounds { get; } = [];
        public List<Box> Walls { get; } = [];
        public List<TreeSpot> Trees { get; } = [];

        /// <summary>
        /// World y grows upwards, so the rectangle's far edge r.Y + r.H becomes the top. With H =
        /// 100, a rect at Y = 10 with height 20 lands at Y = 70 and ends at 90.
        /// </summary>
        public Box ToBox(RectF r) => new(r.X, H - r.Y - r.H, r.W, r.H);

        /// <summary>
        /// Handed to Segments as its probe for side streets. It scans every street and counts edges
        /// as inside, so a point exactly on a border is road.
        /// </summary>
        public bool Road(float x, float y)
        {
            foreach (var s in Streets) if (s.Contains(x, y)) return true;
            return false;
        }
    }

    public static Texture2D Build(CityMap map)
    {
        // Only the last step carries a texture and the earlier ones give null, so the value kept
        // after the loop is the finished picture.
        Texture2D? done = null;
        foreach (var step in Steps(map)) done = step;
        return done!.Value;
    }

    /// <summary>
    /// The city painted a part at a time, so that frames can be drawn in between: each step is one part (the window's
    /// thread, outside a frame's drawing); the last step gives the picture, the others null.
    /// </summary>
    public static IEnumerable<Texture2D?> Steps(CityMap map)
    {
        // At least one pixel each way, so an empty map still gives a canvas that can be created.
        int w = Math.Max(1, (int)MathF.Round(map.Width * Density));
        int h = Math.Max(1, (int)MathF.Round(map.Height * Density));
        // The grain and the blotches are processor work: made on other threads while the GPU draws the rest.
        var grainPixels = Task.Run(() => GrainPixels(512, 0.075f, 0.05f, 11));
        // Both tasks touch plain pixel memory only. Turning the result into a texture waits for
        // Upload on the calling thread, because raylib's texture calls belong to the thread that
        // owns the window's graphics context.
        var blotchPixels = Task.Run(() => BlotchPixels(map, 23));
        var sc = new Scene { Map = map, H = map.Height };
        foreach (var s in map.Streets) sc.Streets.Add(sc.ToBox(s.Rect));
        foreach (var b in map.Blocks) sc.Blocks.Add(sc.ToBox(b));
        foreach (var g in map.OpenGrounds) sc.Grounds.Add((sc.ToBox(g.Rect), g.Kind));
        foreach (var wall in map.Walls) sc.Walls.Add(sc.ToBox(wall));
        foreach (var b in map.Buildings)
        {
            var box = sc.ToBox(b.Rect);
            // Built from the box's place and size, not from its index, so reordering the buildings
            // leaves each one's look unchanged. Moving or resizing a building may change it.
            int seed = (int)Paint.Hash((int)(box.X * 10), (int)(box.Y * 10), (int)(box.W * 7 + box.H * 13));
            // Folds any style into 0 to 5, negatives included: C# gives -1 % 6 = -1, then adding 6
            // and taking the remainder again gives 5. Style 7 becomes 1.
            int style = ((b.Style % 6) + 6) % 6;
            // Height only sets how far the building's shadow reaches. Style 3 starts from 1.9 and
            // the others from 0.7, so style 3 casts a clearly longer shadow.
            float height = style == 3 ? 1.9f + Paint.Hash01(seed, 1, 3) * 0.6f : 0.7f + Paint.Hash01(seed, 2, 3) * 0.5f;
            sc.Buildings.Add((box, style, height, seed));
        }
        foreach (var t in map.Trees)
        {
            // The hashes use world coordinates in tenths, before the flip. The last argument
            // differs for radius, variant and rotation, so the three do not follow one another.
            int ix = (int)(t.X * 10), iy = (int)(t.Y * 10);
            sc.Trees.Add(new TreeSpot(new Vector2(t.X, sc.H - t.Y), 0.95f + 0.35f * Paint.Hash01(ix, iy, 5),
                (int)(Paint.Hash(ix, iy, 6) % 4), Paint.Hash01(ix, iy, 7) * 360));
        }
        // parks grow their own trees; they go into the shared list so they get shadows too
        var parkLayouts = new Dictionary<int, ParkLayout>();
        // The index ties things together: it seeds the layout and is the key under which the
        // drawing loop finds it again. The order of OpenGrounds therefore affects how each park
        // looks.
        for (int i = 0; i < sc.Grounds.Count; i++)
            if (sc.Grounds[i].Kind == GroundKind.Park)
            {
                var layout = ParkLayout.Make(sc.Grounds[i].Box, 9001 + i);
                parkLayouts[i] = layout;
                // Park itself draws no trees. They are painted from this list after the roofs, so
                // leaving this out would lose both the trees and their shadows.
                sc.Trees.AddRange(layout.Trees);
            }

        // sprites and layers that need their own render passes come first: canvases can't nest
        var treeSprites = TreeArt.Sprites();
        yield return null;
        var shadows = ShadowLayer(sc, w, h);
        // Waits here if the worker is still busy, and an exception thrown in the worker comes out
        // at this point.
        var grain = Upload(grainPixels.GetAwaiter().GetResult());
        var blotch = Upload(blotchPixels.GetAwaiter().GetResult());
        yield return null;

        Texture2D result;
        // Width and height are in pixels, but with Density passed along the drawing below can use
        // world units throughout.
        using (var cv = new Canvas(w, h, Supersample, Density))
        {
            cv.Rect(0, 0, map.Width, map.Height, Asphalt);
            // Multiplying darkens the asphalt by the blotch values instead of painting over it.
            // The blend must go back to normal before the streets, or their opaque colours would
            // be multiplied as well.
            cv.UseMultiplyBlend();
            cv.Texture(blotch, 0, 0, map.Width, map.Height, Color.White);
            cv.UseNormalBlend();
            foreach (var s in sc.Streets) StreetWear(cv, sc, s);
            foreach (var b in sc.Blocks) Sidewalk(cv, b);
            for (int i = 0; i < sc.Grounds.Count; i++)
            {
                var (box, kind) = sc.Grounds[i];
                if (kind == GroundKind.Park) Park(cv, box, parkLayouts[i]);
                else Square(cv, box, treeSprites, 7001 + i);
            }
            // The caller may draw a frame while the iterator is paused, so the canvas has to let
            // go of its drawing state before the yield and take it back afterwards. A further
            // yield inside this block needs the same pair around it.
            cv.Suspend();
            yield return null;
            cv.Resume();
            foreach (var s in sc.Streets) StreetMarks(cv, sc, s);
            StreetFurniture(cv, sc);
            // Laid after pavements, parks and road marks, so those are darkened, and before walls,
            // roofs and trees, so that nothing standing up is darkened by its own shadow. The
            // layer is solid black, and the strength is applied here once.
            cv.Texture(shadows, 0, 0, map.Width, map.Height, Paint.Alpha(Color.White, ShadowStrength));
            foreach (var wall in sc.Walls) Wall(cv, sc, wall);
            foreach (var b in sc.Buildings) RoofArt.Roof(cv, b.Box, b.Style, b.Seed, treeSprites);
            // A separate loop after all roofs, so that a neighbour's roof cannot cover an outline
            // drawn earlier.
            foreach (var b in sc.Buildings) SolidEdge(cv, b.Box);
            foreach (var wall in sc.Walls) SolidEdge(cv, wall);
            foreach (var t in sc.Trees) TreeArt.Draw(cv, treeSprites, t);
            // one fine grain over everything keeps flat fills from looking like vector art
            cv.UseMultiplyBlend();
            // 512 pixels at 24 per unit make a tile about 21.3 units wide, so one grain pixel
            // matches one picture pixel. Tiles start at the top left and run past the right and
            // bottom edges.
            float tile = grain.Width / Density;
            for (float y = 0; y < map.Height; y += tile)
                for (float x = 0; x < map.Width; x += tile)
                    cv.Texture(grain, x, y, tile, tile, Color.White);
            cv.UseNormalBlend();
            // The ground covers every pixel, so the picture never goes through the processor: it is scaled down in place.
            result = cv.ToOpaqueTexture();
        }
        // The helper textures are freed only after the canvas that drew them is closed. The result
        // is not freed here; it passes to whoever takes the last step.
        Raylib.UnloadTexture(grain);
        Raylib.UnloadTexture(blotch);
        Raylib.UnloadTexture(shadows);
        foreach (var t in treeSprites) Raylib.UnloadTexture(t);
        yield return result;
    }

    // ---------------- textures made up front ----------------

    private static Texture2D Upload((int Width, int Height, byte[] Rgba) p) => Pixmap.TextureFrom(p.Width, p.Height, p.Rgba);

    /// <summary>A tileable multiplier near 1, fine speckle plus soft mottling: its pixels (any thread).</summary>
    private static (int, int, byte[]) GrainPixels(int size, float mottle, float speckle, int seed)
    {
        var pm = new Pixmap(size, size);
        // With size 512 the noise coordinate x / 32 runs from 0 to 16, and a period of 16 makes it
        // wrap where the tile ends. A size that is not a multiple of 32 would leave a visible
        // seam. The speckle is separate for each pixel and needs no wrapping.
        int period = size / 32;
        // Rows can run at the same time without a lock because each one writes only its own
        // pixels.
        Parallel.For(0, size, y =>
        {
            for (int x = 0; x < size; x++)
            {
                float n = Paint.Fbm(x / 32f, y / 32f, seed, 4, period);
                float s = Paint.Hash01(x, y, seed + 1);
                // Both amounts are subtracted from 1, so the grain can darken but not brighten.
                // With n and s at 1 the result is 1 - 0.075 - 0.05 = 0.875.
                float v = 1 - mottle * n - speckle * s;
                pm.Set(x, y, new Vector4(v, v, v, 1));
            }
        });
        return (size, size, pm.ToBytes());
    }

    /// <summary>Soft large blotches over the asphalt, two pixels a unit (any thread).</summary>
    private static (int, int, byte[]) BlotchPixels(CityMap map, int seed)
    {
        int w = Math.Max(2, (int)(map.Width * 2)), h = Math.Max(2, (int)(map.Height * 2));
        var pm = new Pixmap(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float n = Paint.Fbm(x / 14f, y / 14f, seed, 3);
                // Ranges from 0.86 where Smooth gives 0 to 1 where it gives 1, so the darkest
                // blotch takes 14 percent off the asphalt.
                float v = 0.86f + 0.14f * Paint.Smooth(0.25f, 0.75f, n);
                pm.Set(x, y, new Vector4(v, v, v * 1.01f, 1));
            }
        return (w, h, pm.ToBytes());
    }

    /// <summary>
    /// Draws every shadow as opaque black on one layer, so overlapping shadows merge instead of
    /// getting darker where they cross. It opens a canvas of its own and must therefore finish
    /// before the main one is opened.
    /// </summary>
    private static Texture2D ShadowLayer(Scene sc, int w, int h)
    {
        Pixmap pm;
        using (var cv = new Canvas(w, h, 1, Density))
        {
            var ink = Color.Black;
            // About (0.62, 0.78) after normalising: shadows fall to the right and downwards. Being
            // of unit length, it makes a building's height equal the length of its shadow.
            var dir = Vector2.Normalize(new Vector2(0.8f, 1f));
            foreach (var b in sc.Buildings) Swept(cv, b.Box, dir * b.Height, ink);
            foreach (var wall in sc.Walls) Swept(cv, wall, dir * 0.45f, ink);
            foreach (var t in sc.Trees) cv.Circle(t.Pos + dir * t.Radius * 0.55f, t.Radius * 0.92f, ink);
            pm = cv.ToPixmap();
        }
        // 0.22 units at 24 pixels is 5.28, cut to a radius of 5 pixels. Only alpha needs
        // softening, since the ink has one colour.
        pm.Blur((int)(0.22f * Density), alphaOnly: true);
        return Pixmap.TextureFrom(w, h, pm.BlackToBytes());
    }

    // The shadow of a box raised off the ground: the box swept along the light direction.
    private static void Swept(Canvas cv, Box b, Vector2 d, Color c)
    {
        // The hexagon covers the box, its shifted copy and the space between them. This order of
        // corners is right only when d.X and d.Y are both zero or more; for light from another
        // side the polygon would need different corners.
        cv.Convex(
        [
            new(b.X, b.Y), new(b.Right, b.Y), new(b.Right + d.X, b.Y + d.Y),
            new(b.Right + d.X, b.Bottom + d.Y), new(b.X + d.X, b.Bottom + d.Y), new(b.X, b.Bottom),
        ], c);
    }

    // ---------------- ground ----------------

    private static void StreetWear(Canvas cv, Scene sc, Box s)
    {
        // The longer side is the driving direction, and an exactly square street counts as
        // horizontal. The other street methods use the same test, so wear, marks and manholes
        // agree on the direction.
        bool horizontal = s.W >= s.H;
        float across = horizontal ? s.H : s.W;
        var rng = new Random((int)Paint.Hash((int)(s.X * 4), (int)(s.Y * 4), 41));
        // tyre-polished tracks: two per lane, slightly darker
        foreach (float lane in new[] { 0.25f, 0.75f })
            foreach (float off in new[] { -0.42f, 0.42f })
            {
                // On a street 8 wide the lane centres are 2 and 6, giving tracks centred on 1.58,
                // 2.42, 5.58 and 6.42.
                float c = lane * across + off;
                var col = Paint.Alpha(Color.Black, 0.07f);
                if (horizontal) cv.Rect(s.X, s.Y + c - 0.2f, s.W, 0.4f, col);
                else cv.Rect(s.X + c - 0.2f, s.Y, 0.4f, s.H, col);
            }
        float len = horizontal ? s.W : s.H;
        // repair patches with darker seams
        int patches = (int)(len / 14) + 1;
        for (int i = 0; i < patches; i++)
        {
            float a = (float)rng.NextDouble() * (len - 3), pl = 1.2f + (float)rng.NextDouble() * 2.5f;
            float b = (float)rng.NextDouble() * (across - 2) + 0.6f, pw = 0.8f + (float)rng.NextDouble() * 1.2f;
            // The width is cut so that the patch ends at least 0.3 before the far edge: with
            // across = 8 and b = 6.5 at most 1.2 is left. On a narrow street this can fall to
            // nothing or below, which the next check skips.
            var box = horizontal ? new Box(s.X + a, s.Y + b, pl, MathF.Min(pw, across - b - 0.3f)) : new Box(s.X + b, s.Y + a, MathF.Min(pw, across - b - 0.3f), pl);
            if (box.W <= 0.2f || box.H <= 0.2f) continue;
            cv.Rect(box.X, box.Y, box.W, box.H, Paint.Alpha(Paint.Hex("#44474c"), 0.35f));
            cv.RoundRectLines(box.X, box.Y, box.W, box.H, 0, 0.05f, Paint.Alpha(Paint.Hex("#26282b"), 0.3f));
        }
        // cracks
        int cracks = (int)(len / 10) + 1;
        for (int i = 0; i < cracks; i++)
        {
            var p = horizontal ? new Vector2(s.X + (float)rng.NextDouble() * s.W, s.Y + 0.8f + (float)rng.NextDouble() * (s.H - 1.6f))
                : new Vector2(s.X + 0.8f + (float)rng.NextDouble() * (s.W - 1.6f), s.Y + (float)rng.NextDouble() * s.H);
            float ang = (float)rng.NextDouble() * MathF.Tau;
            // A crack is a random walk of up to six pieces, each 0.25 to 0.6 long and turned by at
            // most 0.7 radians from the one before. It ends early when the next point would leave
            // the street, so it stays off the pavement.
            for (int k = 0; k < 6; k++)
            {
                ang += ((float)rng.NextDouble() - 0.5f) * 1.4f;
                var q = p + new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * (0.25f + (float)rng.NextDouble() * 0.35f);
                if (!s.Contains(q.X, q.Y)) break;
                cv.Line(p, q, 0.045f, Paint.Alpha(Paint.Hex("#202225"), 0.55f));
                p = q;
            }
        }
    }

    private static void Sidewalk(Canvas cv, Box b)
    {
        const float r = 0.9f;
        // the kerb's shadow on the road, then the kerb stone, then the paving
        cv.RoundRect(b.X - 0.05f, b.Y - 0.02f, b.W + 0.14f, b.H + 0.14f, r + 0.1f, Paint.Alpha(Color.Black, 0.35f));
        // Each rounded box covers the middle of the last and leaves a thin band: a dark rim to
        // 0.04, kerb to 0.07, a lit top to 0.23, a dark seam to 0.26, then paving. The radius
        // shrinks by the same inset, which keeps the corners concentric.
        cv.RoundRect(b.X, b.Y, b.W, b.H, r, Paint.Shade(Kerb, 0.78f));
        cv.RoundRect(b.X + 0.04f, b.Y + 0.04f, b.W - 0.08f, b.H - 0.08f, r - 0.04f, Kerb);
        cv.RoundRect(b.X + 0.07f, b.Y + 0.07f, b.W - 0.14f, b.H - 0.14f, r - 0.07f, Paint.Shade(Kerb, 1.12f));
        var inner = b.Inset(0.26f);
        cv.RoundRect(inner.X - 0.03f, inner.Y - 0.03f, inner.W + 0.06f, inner.H + 0.06f, r - 0.23f, Paint.Shade(Kerb, 0.72f));
        cv.RoundRect(inner.X, inner.Y, inner.W, inner.H, r - 0.26f, Pavement);
        // paving slabs, staggered
        cv.Scissor(inner.X + 0.3f, inner.Y + 0.3f, inner.W - 0.6f, inner.H - 0.6f);
        var joint = Paint.Alpha(Paint.Hex("#8f8a80"), 0.45f);
        const float slab = 1.0f;
        int row = 0;
        // Rows are 1 unit deep with joints 1.5 apart, and odd rows shift by 0.5. The lines run out
        // to the edge of the paving and rely on the scissor to stop them 0.3 short, clear of the
        // round corners.
        for (float y = inner.Y; y < inner.Bottom; y += slab, row++)
        {
            cv.Line(inner.X, y, inner.Right, y, 0.035f, joint);
            float off = row % 2 == 0 ? 0 : slab * 0.5f;
            for (float x = inner.X + off; x < inner.Right; x += slab * 1.5f)
                cv.Line(x, y, x, y + slab, 0.035f, joint);
        }
        cv.EndScissor();
        // slabs weather unevenly
        var rng = new Random((int)Paint.Hash((int)(b.X * 3), (int)(b.Y * 3), 77));
        int n = (int)(inner.W * inner.H / 6);
        for (int i = 0; i < n; i++)
        {
            float x = inner.X + 0.2f + (float)rng.NextDouble() * (inner.W - 1.4f);
            float y = inner.Y + 0.2f + (float)rng.NextDouble() * (inner.H - 1.4f);
            // Snaps the random point down to a cell 1.5 by 1 counted from the inner corner: 3.7
            // across becomes 3.0. One cell can be picked more than once, and its tints then add
            // up.
            float sx = MathF.Floor((x - inner.X) / 1.5f) * 1.5f + inner.X;
            float sy = MathF.Floor((y - inner.Y)) + inner.Y;
            var tint = rng.Next(2) == 0 ? Paint.Alpha(Color.Black, 0.05f) : Paint.Alpha(Color.White, 0.08f);
            if (sx + 1.5f < inner.Right - 0.2f && sy + 1 < inner.Bottom - 0.2f) cv.Rect(sx + 0.03f, sy + 0.03f, 1.44f, 0.94f, tint);
        }
    }

    // ---------------- streets ----------------

    /// <summary>Stretches of a street between junctions, along its axis (picture units).</summary>
    internal static List<(float A, float B, bool JunctionAtA, bool JunctionAtB)> Segments(Box s, Func<float, float, bool> road)
    {
        bool horizontal = s.W >= s.H;
        float start = horizontal ? s.X : s.Y, len = horizontal ? s.W : s.H;
        const float step = 0.25f;
        // The street is cut into cells of 0.25 and any remainder shorter than that is dropped.
        // Even a very short street gets one cell.
        int n = Math.Max(1, (int)(len / step));
        var junction = new bool[n];
        for (int i = 0; i < n; i++)
        {
            float t = start + (i + 0.5f) * step;
            // Looks 0.4 beyond both long sides at the middle of the cell. Road on either side is
            // enough, so a side street joining from one side breaks the marks just as a full
            // crossing does.
            junction[i] = horizontal
                ? road(t, s.Y - 0.4f) || road(t, s.Bottom + 0.4f)
                : road(s.X - 0.4f, t) || road(s.Right + 0.4f, t);
        }
        var result = new List<(float, float, bool, bool)>();
        int k = 0;
        while (k < n)
        {
            if (junction[k]) { k++; continue; }
            int e = k;
            while (e < n && !junction[e]) e++;
            float a = start + k * step, b = start + e * step;
            // A flag is true only where a junction cell bounds the run, not at the street's own
            // end. With 8 cells from 0 and junctions at 3 and 4, the runs are 0 to 0.75 (false,
            // true) and 1.25 to 2 (true, false).
            result.Add((a, b, k > 0, e < n));
            k = e;
        }
        return result;
    }

    /// <summary>
    /// Works through each stretch from its ends inwards: crossing, stop line, solid centre line,
    /// then dashes in what remains. Only ends at a junction get a crossing.
    /// </summary>
    private static void StreetMarks(Canvas cv, Scene sc, Box s)
    {
        bool horizontal = s.W >= s.H;
        float across = horizontal ? s.H : s.W;
        float c0 = horizontal ? s.Y : s.X;
        foreach (var (a, b, ja, jb) in Segments(s, sc.Road))
        {
            if (b - a < 2f) continue;
            const float zebra = 1.6f, gapToZebra = 0.5f;
            // approaching a junction the centre line turns solid up to the stop line
            float za = ja ? a + gapToZebra + zebra + 0.45f : a + 0.3f;
            // The solid line ends 2.55 from a junction: 0.5 gap, 1.6 zebra and 0.45 space.
            // Crossing adds up the same distances for its stop line, so the two must be changed
            // together.
            float zb = jb ? b - gapToZebra - zebra - 0.45f : b - 0.3f;
            // The solid piece is 1.6 long but stops at the middle of the stretch, so the two ends
            // cannot run over each other. In a short stretch za may lie past the middle, and the
            // checks below then draw nothing.
            float sa = ja ? MathF.Min(za + 1.6f, (za + zb) / 2) : za;
            float sb = jb ? MathF.Max(zb - 1.6f, (za + zb) / 2) : zb;
            float mid = c0 + across / 2;
            if (ja && sa > za) AxisLine(cv, horizontal, za, sa, mid, 0.16f, Mark);
            if (jb && zb > sb) AxisLine(cv, horizontal, sb, zb, mid, 0.16f, Mark);
            float d0 = sa + (ja ? 0.9f : 0.3f), d1 = sb - (jb ? 0.9f : 0.3f);
            // dashed centre line, centred in the stretch so both ends look alike
            if (d1 - d0 > 1.5f)
            {
                const float dash = 1.6f, gap = 1.3f;
                // There is one gap fewer than dashes, hence the added gap. A stretch of 20 with
                // junctions at both ends leaves 5.05 to 14.95: 11.2 / 2.9 gives 3 dashes using
                // 7.4, which start at 6.3 and leave 1.25 free on each side.
                int count = (int)((d1 - d0 + gap) / (dash + gap));
                float used = count * dash + (count - 1) * gap;
                float t = d0 + (d1 - d0 - used) / 2;
                for (int i = 0; i < count; i++, t += dash + gap)
                    AxisLine(cv, horizontal, t, t + dash, c0 + across / 2, 0.16f, Mark);
            }
            if (ja) Crossing(cv, horizontal, a + gapToZebra, zebra, c0, across, stopAfter: true);
            if (jb) Crossing(cv, horizontal, b - gapToZebra - zebra, zebra, c0, across, stopAfter: false);
        }
    }

    private static void AxisLine(Canvas cv, bool horizontal, float a, float b, float c, float thick, Color col)
    {
        if (horizontal) cv.Rect(a, c - thick / 2, b - a, thick, col);
        else cv.Rect(c - thick / 2, a, thick, b - a, col);
    }

    // A zebra crossing spanning the street, plus a stop line across the lane that arrives here.
    private static void Crossing(Canvas cv, bool horizontal, float at, float depth, float c0, float across, bool stopAfter)
    {
        const float stripe = 0.5f, gap = 0.42f;
        float usable = across - 1.0f;
        // Half a unit stays free at each kerb before the stripes are counted. For a street 8 wide,
        // 7.42 / 0.92 gives 8 stripes covering 6.94, and centring them leaves 0.53 on either side.
        int count = Math.Max(1, (int)((usable + gap) / (stripe + gap)));
        float used = count * stripe + (count - 1) * gap;
        float c = c0 + (across - used) / 2;
        for (int i = 0; i < count; i++, c += stripe + gap)
        {
            if (horizontal) cv.Rect(at, c, depth, stripe, Mark);
            else cv.Rect(c, at, stripe, depth, Mark);
        }
        // right-hand traffic: the lane arriving at this end is on the driver's right
        float stopPos = stopAfter ? at + depth + 0.45f : at - 0.45f - 0.3f;
        float half0, half1;
        if (horizontal)
        {
            // travelling -x (towards a lower x end) the right-hand lane is the top half in the picture
            (half0, half1) = stopAfter ? (c0 + 0.3f, c0 + across / 2 - 0.15f) : (c0 + across / 2 + 0.15f, c0 + across - 0.3f);
            // The line covers one half of the street only, 0.3 from the kerb and 0.15 from the
            // centre. With c0 = 0, across = 8 and stopAfter true it runs from 0.3 to 3.85.
            cv.Rect(stopPos, half0, 0.3f, half1 - half0, Paint.Alpha(Mark, 0.9f));
        }
        else
        {
            // travelling up the picture (towards a lower y end) the right-hand lane is the right half
            (half0, half1) = stopAfter ? (c0 + across / 2 + 0.15f, c0 + across - 0.3f) : (c0 + 0.3f, c0 + across / 2 - 0.15f);
            cv.Rect(half0, stopPos, half1 - half0, 0.3f, Paint.Alpha(Mark, 0.9f));
        }
    }

    // Manholes and drain grates, placed away from junctions.
    private static void StreetFurniture(Canvas cv, Scene sc)
    {
        foreach (var s in sc.Streets)
        {
            bool horizontal = s.W >= s.H;
            float across = horizontal ? s.H : s.W;
            var rng = new Random((int)Paint.Hash((int)(s.X * 5), (int)(s.Y * 5), 99));
            foreach (var (a, b, _, _) in Segments(s, sc.Road))
            {
                if (b - a < 8) continue;
                // Keeps the manhole at least 3.5 from both ends, beyond the stop line that ends at
                // 2.85. The minimum length of 8 checked above keeps the random range positive.
                float t = a + 3.5f + (float)rng.NextDouble() * (b - a - 7);
                float c = across * (rng.Next(2) == 0 ? 0.25f : 0.75f);
                var p = horizontal ? new Vector2(t, s.Y + c) : new Vector2(s.X + c, t);
                cv.Circle(p, 0.42f, Paint.Hex("#2e3034"));
                cv.Circle(p, 0.36f, Paint.Hex("#55585d"));
                cv.Ring(p.X, p.Y, 0.2f, 0.26f, Paint.Hex("#3c3f43"));
                cv.Circle(p, 0.1f, Paint.Hex("#3c3f43"));
                // grates at the kerb
                for (float g = a + 4; g < b - 2; g += 9)
                {
                    // Grates lie along one kerb only: the upper side of a horizontal street, the
                    // left side of a vertical one.
                    var q = horizontal ? new Box(g, s.Y + 0.12f, 0.8f, 0.36f) : new Box(s.X + 0.12f, g, 0.36f, 0.8f);
                    cv.Rect(q.X, q.Y, q.W, q.H, Paint.Hex("#26282b"));
                    for (int i = 1; i < 5; i++)
                    {
                        if (horizontal) cv.Rect(q.X + q.W * i / 5 - 0.03f, q.Y + 0.05f, 0.06f, q.H - 0.1f, Paint.Hex("#5a5d62"));
                        else cv.Rect(q.X + 0.05f, q.Y + q.H * i / 5 - 0.03f, q.W - 0.1f, 0.06f, Paint.Hex("#5a5d62"));
                    }
                }
            }
        }
    }

    // ---------------- walls ----------------

    /// <summary>
    /// A hard dark line round everything a car crashes into, exactly on its collider, with a thin lit rim just
    /// inside: roofs and walls read as raised and solid, pavements and parks (which have none) as ground.
    /// </summary>
    private static void SolidEdge(Canvas cv, Box b)
    {
        const float line = 0.12f;
        cv.RoundRectLines(b.X, b.Y, b.W, b.H, 0.04f, line, Edge);
        // Only the top and left edges are lit, in keeping with shadows that fall to the lower
        // right. The rim starts where the dark line's width ends, so it does not lighten the line.
        cv.Rect(b.X + line, b.Y + line, b.W - 2 * line, 0.05f, Paint.Alpha(Color.White, 0.22f));
        cv.Rect(b.X + line, b.Y + line, 0.05f, b.H - 2 * line, Paint.Alpha(Color.White, 0.16f));
    }

    private static void Wall(Canvas cv, Scene sc, Box wall)
    {
        var concrete = Paint.Hex("#4a4d53");
        cv.Rect(wall.X, wall.Y, wall.W, wall.H, Paint.Shade(concrete, 0.75f));
        cv.Rect(wall.X + 0.08f, wall.Y + 0.08f, wall.W - 0.16f, wall.H - 0.16f, concrete);
        // casting joints
        bool horizontal = wall.W >= wall.H;
        float len = horizontal ? wall.W : wall.H;
        for (float t = 2; t < len; t += 3)
        {
            if (horizontal) cv.Rect(wall.X + t, wall.Y + 0.08f, 0.05f, wall.H - 0.16f, Paint.Alpha(Color.Black, 0.3f));
            else cv.Rect(wall.X + 0.08f, wall.Y + t, wall.W - 0.16f, 0.05f, Paint.Alpha(Color.Black, 0.3f));
        }
        // hazard stripes on the face that looks into the city
        const float band = 0.42f;
        // The wall's centre is compared with the map's to find the inner face: a wall in the upper
        // half gets its stripe along the bottom edge, one in the left half along the right edge.
        float mx = sc.Map.Width / 2, my = sc.H / 2;
        Box stripe;
        if (horizontal)
            stripe = wall.Cy < my ? new Box(wall.X, wall.Bottom - band, wall.W, band) : new Box(wall.X, wall.Y, wall.W, band);
        else
            stripe = wall.Cx < mx ? new Box(wall.Right - band, wall.Y, band, wall.H) : new Box(wall.X, wall.Y, band, wall.H);
        cv.Rect(stripe.X, stripe.Y, stripe.W, stripe.H, Paint.Hex("#e0ae24"));
        cv.Scissor(stripe.X, stripe.Y, stripe.W, stripe.H);
        var dark = Paint.Hex("#1d1e21");
        float total = stripe.W + stripe.H;
        // Dark slanted bars 0.45 wide repeat every 0.9, so dark and yellow are equally wide. The
        // loop starts well to the left because each bar leans right on its way down, and the
        // scissor cuts off whatever falls outside the band.
        for (float t = -stripe.H - stripe.W; t < total + 1; t += 0.9f)
        {
            float x = stripe.X + t, y = stripe.Y;
            cv.Quad(new(x, y), new(x + 0.45f, y), new(x + 0.45f + total, y + total), new(x + total, y + total), dark);
        }
        cv.EndScissor();
        cv.Rect(stripe.X, stripe.Y, stripe.W, stripe.H, Paint.Alpha(Color.Black, 0.08f));
        if (horizontal) cv.Rect(wall.X, wall.Cy < my ? stripe.Y - 0.05f : stripe.Bottom, wall.W, 0.05f, Paint.Alpha(Color.Black, 0.4f));
        else cv.Rect(wall.Cx < mx ? stripe.X - 0.05f : stripe.Right, wall.Y, 0.05f, wall.H, Paint.Alpha(Color.Black, 0.4f));
        // top edge highlight
        cv.Rect(wall.X + 0.08f, wall.Y + 0.08f, wall.W - 0.16f, 0.05f, Paint.Alpha(Color.White, 0.12f));
        cv.Rect(wall.X + 0.08f, wall.Y + 0.08f, 0.05f, wall.H - 0.16f, Paint.Alpha(Color.White, 0.12f));
    }

    // ---------------- parks and squares ----------------

    internal sealed class ParkLayout
    {
        /// <summary>
        /// Quadratic curves from a side of the park (A) to the plaza (B), bent towards Control.
        /// NearPath and Park both use them, so planting keeps clear of the paths that are drawn.
        /// </summary>
        public List<(Vector2 A, Vector2 Control, Vector2 B)> Paths { get; } = [];
        public Vector2 Plaza { get; init; }
        public float PlazaRadius { get; init; }
        public Vector2 Pond { get; set; }
        /// <summary>
        /// Half the width and half the height of the pond. It stays zero in a small park, and X
        /// &gt; 0 is the test for whether there is a pond.
        /// </summary>
        public Vector2 PondSize { get; set; }
        public List<TreeSpot> Trees { get; } = [];
        public List<(Vector2 Pos, bool Horizontal)> Benches { get; } = [];
        public List<(Vector2 Pos, float R, Color Color)> Flowers { get; } = [];

        /// <summary>
        /// Box and seed fix the result. Paths, plaza and pond must be set before the trees because
        /// NearPath reads them, and trees before flowers because flowers avoid the trunks and
        /// crowns already placed.
        /// </summary>
        public static ParkLayout Make(Box box, int seed)
        {
            var rng = new Random(seed);
            var c = new Vector2(box.Cx, box.Cy);
            float m = MathF.Min(box.W, box.H);
            var lay = new ParkLayout { Plaza = c, PlazaRadius = MathF.Max(1.1f, m * 0.14f) };
            // paths from the middle of each side to the plaza, gently curved
            var ends = new[] { new Vector2(box.X + 0.3f, c.Y), new Vector2(box.Right - 0.3f, c.Y), new Vector2(c.X, box.Y + 0.3f), new Vector2(c.X, box.Bottom - 0.3f) };
            for (int i = 0; i < ends.Length; i++)
            {
                var e = ends[i];
                var mid = (e + c) / 2;
                var perp = new Vector2(-(c - e).Y, (c - e).X);
                // In a park so small that a path's end falls on the centre the vector is zero, and
                // normalising it would give NaN.
                if (perp.LengthSquared() > 0) perp = Vector2.Normalize(perp);
                // The alternating sign makes opposite paths bow the same way: left and right both
                // dip downwards, top and bottom both lean left. That keeps them away from the pond
                // in the upper right.
                lay.Paths.Add((e, mid + perp * (i % 2 == 0 ? 1 : -1) * m * 0.12f, c));
            }
            // a pond in the largest quadrant when the park is big enough
            if (box.W > 9 && box.H > 7)
            {
                lay.Pond = new Vector2(box.X + box.W * 0.73f, box.Y + box.H * 0.27f);
                lay.PondSize = new Vector2(box.W * 0.13f, box.H * 0.11f);
            }
            for (int i = 0; i < 4; i++)
            {
                // The angles are 45, 135, 225 and 315 degrees, which puts the benches between the
                // four paths.
                var dir = new Vector2(MathF.Cos(i * MathF.PI / 2 + MathF.PI / 4), MathF.Sin(i * MathF.PI / 2 + MathF.PI / 4));
                lay.Benches.Add((c + dir * (lay.PlazaRadius + 0.55f), i % 2 == 0));
            }
            var flowerCols = new[] { Paint.Hex("#e85a7a"), Paint.Hex("#f2c14e"), Paint.Hex("#f4f1ea"), Paint.Hex("#a570d8") };
            // Trees are placed by trial, with a cap on attempts so that a crowded park cannot loop
            // forever. A park of 14 by 10 wants 12 trees and gets about 168 tries; it may end up
            // with fewer.
            int tries = (int)(box.W * box.H * 1.2f), wanted = Math.Max(3, (int)(box.W * box.H / 11));
            for (int i = 0; i < tries && lay.Trees.Count < wanted; i++)
            {
                var p = new Vector2(box.X + 1 + (float)rng.NextDouble() * (box.W - 2), box.Y + 1 + (float)rng.NextDouble() * (box.H - 2));
                float r = 0.8f + (float)rng.NextDouble() * 0.55f;
                if (lay.NearPath(p, r + 0.3f)) continue;
                // Crowns may overlap a little: two of radius 1 are refused only when their centres
                // are closer than 1.6.
                if (lay.Trees.Any(t => Vector2.Distance(t.Pos, p) < (t.Radius + r) * 0.8f)) continue;
                lay.Trees.Add(new TreeSpot(p, r, rng.Next(4), (float)rng.NextDouble() * 360));
            }
            for (int i = 0; i < tries / 3 && lay.Flowers.Count < wanted; i++)
            {
                var p = new Vector2(box.X + 0.8f + (float)rng.NextDouble() * (box.W - 1.6f), box.Y + 0.8f + (float)rng.NextDouble() * (box.H - 1.6f));
                if (lay.NearPath(p, 0.9f) || lay.Trees.Any(t => Vector2.Distance(t.Pos, p) < t.Radius + 0.4f)) continue;
                lay.Flowers.Add((p, 0.35f + (float)rng.NextDouble() * 0.25f, flowerCols[rng.Next(flowerCols.Length)]));
            }
            return lay;
        }

        /// <summary>
        /// Tells whether a circle of the given clearance round p would come too near the plaza, the
        /// pond or a path. Despite its name it guards all three, and both trees and flowers depend
        /// on it.
        /// </summary>
        public bool NearPath(Vector2 p, float clearance)
        {
            if (Vector2.Distance(p, Plaza) < PlazaRadius + clearance) return true;
            if (PondSize.X > 0)
            {
                // Dividing by the enlarged half axes turns the pond into a unit circle, so a
                // length below 1 means inside.
                var d = (p - Pond) / (PondSize + new Vector2(clearance));
                if (d.LengthSquared() < 1) return true;
            }
            foreach (var (a, ctl, b) in Paths)
                for (int i = 0; i <= 16; i++)
                {
                    float t = i / 16f, u = 1 - t;
                    // The curve is checked at 17 points, not exactly. The extra 0.45 in the test
                    // is half the 0.9 width of the gravel.
                    var q = u * u * a + 2 * u * t * ctl + t * t * b;
                    if (Vector2.Distance(p, q) < clearance + 0.45f) return true;
                }
            return false;
        }
    }

    /// <summary>
    /// Paints only what lies flat or low; its trees come later from the Scene. The layout must be
    /// the one whose trees were added there, or they would stand on the paths.
    /// </summary>
    private static void Park(Canvas cv, Box box, ParkLayout lay)
    {
        var grass = Paint.Hex("#5f9446");
        cv.Rect(box.X, box.Y, box.W, box.H, Paint.Shade(grass, 0.8f));
        cv.Rect(box.X + 0.12f, box.Y + 0.12f, box.W - 0.24f, box.H - 0.24f, grass);
        // mowing stripes and a mottled lawn
        cv.Scissor(box.X + 0.12f, box.Y + 0.12f, box.W - 0.24f, box.H - 0.24f);
        for (float x = box.X; x < box.Right; x += 2.4f)
            cv.Rect(x, box.Y, 1.2f, box.H, Paint.Alpha(Color.White, 0.035f));
        var rng = new Random((int)Paint.Hash((int)box.X, (int)box.Y, 13));
        int blobs = (int)(box.W * box.H * 0.8f);
        for (int i = 0; i < blobs; i++)
        {
            var p = new Vector2(box.X + (float)rng.NextDouble() * box.W, box.Y + (float)rng.NextDouble() * box.H);
            bool dark = rng.Next(2) == 0;
            cv.Circle(p, 0.3f + (float)rng.NextDouble() * 0.9f, dark ? Paint.Alpha(Paint.Hex("#2f5a22"), 0.08f) : Paint.Alpha(Paint.Hex("#a8cf6a"), 0.07f));
        }
        cv.EndScissor();
        // a low hedge around the edge
        var hedge = Paint.Hex("#3d6e30");
        // Drawn before the paths, which then cut the openings in the hedge.
        cv.RoundRectLines(box.X + 0.35f, box.Y + 0.35f, box.W - 0.7f, box.H - 0.7f, 0.4f, 0.4f, Paint.Shade(hedge, 0.8f));
        cv.RoundRectLines(box.X + 0.4f, box.Y + 0.4f, box.W - 0.8f, box.H - 0.8f, 0.35f, 0.24f, hedge);
        // paths: a darker border, then gravel
        var gravel = Paint.Hex("#d2c29a");
        // All borders go down before any gravel. Finishing one path at a time would lay the next
        // border across gravel already drawn where they meet.
        foreach (var (a, ctl, b) in lay.Paths) cv.Bezier(a, ctl, b, 1.1f, Paint.Hex("#a79670"));
        cv.Circle(lay.Plaza, lay.PlazaRadius + 0.1f, Paint.Hex("#a79670"));
        foreach (var (a, ctl, b) in lay.Paths) cv.Bezier(a, ctl, b, 0.9f, gravel);
        cv.Circle(lay.Plaza, lay.PlazaRadius, gravel);
        cv.Ring(lay.Plaza.X, lay.Plaza.Y, lay.PlazaRadius * 0.55f, lay.PlazaRadius * 0.62f, Paint.Alpha(Paint.Hex("#9c8b66"), 0.6f));
        // the plaza's centrepiece: a round flower bed
        cv.Circle(lay.Plaza, lay.PlazaRadius * 0.45f, Paint.Hex("#8e7a5a"));
        cv.Circle(lay.Plaza, lay.PlazaRadius * 0.4f, Paint.Hex("#4f7d37"));
        for (int i = 0; i < 10; i++)
        {
            float ang = i * MathF.Tau / 10;
            cv.Circle(lay.Plaza + new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * lay.PlazaRadius * 0.26f, 0.09f, i % 2 == 0 ? Paint.Hex("#e85a7a") : Paint.Hex("#f2c14e"));
        }
        if (lay.PondSize.X > 0)
        {
            var p = lay.Pond; var s = lay.PondSize;
            cv.Ellipse(p.X, p.Y, s.X + 0.22f, s.Y + 0.22f, Paint.Hex("#8b8371"));
            cv.Ellipse(p.X, p.Y, s.X, s.Y, Paint.Hex("#3f7fa6"));
            cv.Ellipse(p.X + s.X * 0.08f, p.Y + s.Y * 0.08f, s.X * 0.82f, s.Y * 0.78f, Paint.Hex("#4b93bb"));
            cv.Ellipse(p.X - s.X * 0.3f, p.Y - s.Y * 0.35f, s.X * 0.35f, s.Y * 0.14f, Paint.Alpha(Color.White, 0.22f), -10);
            // lily pads
            cv.Circle(p.X + s.X * 0.45f, p.Y + s.Y * 0.3f, 0.22f, Paint.Hex("#5b9a48"));
            cv.Circle(p.X + s.X * 0.25f, p.Y + s.Y * 0.5f, 0.16f, Paint.Hex("#6aab55"));
        }
        foreach (var (p, r, col) in lay.Flowers)
        {
            cv.Circle(p, r, Paint.Hex("#477a35"));
            for (int i = 0; i < 6; i++)
            {
                // The position turns each clump by a different angle without drawing from a random
                // generator.
                float ang = i * 1.1f + p.X;
                cv.Circle(p + new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * r * 0.55f, r * 0.22f, col);
            }
        }
        foreach (var (p, hor) in lay.Benches) Bench(cv, p, hor);
    }

    /// <summary>
    /// p is the centre of the seat. Three slats 0.1 apart fill the 0.34 depth, the last ending at
    /// 0.30.
    /// </summary>
    private static void Bench(Canvas cv, Vector2 p, bool horizontal)
    {
        float w = horizontal ? 0.9f : 0.34f, h = horizontal ? 0.34f : 0.9f;
        cv.Rect(p.X - w / 2 + 0.06f, p.Y - h / 2 + 0.08f, w, h, Paint.Alpha(Color.Black, 0.3f));
        cv.Rect(p.X - w / 2, p.Y - h / 2, w, h, Paint.Hex("#6e4a2e"));
        for (int i = 0; i < 3; i++)
        {
            if (horizontal) cv.Rect(p.X - w / 2 + 0.03f, p.Y - h / 2 + 0.03f + i * 0.1f, w - 0.06f, 0.07f, Paint.Hex("#9a6c43"));
            else cv.Rect(p.X - w / 2 + 0.03f + i * 0.1f, p.Y - h / 2 + 0.03f, 0.07f, h - 0.06f, Paint.Hex("#9a6c43"));
        }
    }

    private static void Square(Canvas cv, Box box, Texture2D[] trees, int seed)
    {
        var stone = Paint.Hex("#cfc6b4");
        cv.Rect(box.X, box.Y, box.W, box.H, Paint.Shade(stone, 0.82f));
        cv.Rect(box.X + 0.1f, box.Y + 0.1f, box.W - 0.2f, box.H - 0.2f, stone);
        var c = new Vector2(box.Cx, box.Cy);
        float m = MathF.Min(box.W, box.H);
        cv.Scissor(box.X + 0.1f, box.Y + 0.1f, box.W - 0.2f, box.H - 0.2f);
        // a grid of slabs, every other one a shade warmer
        var rng = new Random(seed);
        const float slab = 1.2f;
        for (float y = box.Y + 0.1f; y < box.Bottom; y += slab)
            for (float x = box.X + 0.1f; x < box.Right; x += slab)
            {
                // Rounding gives back the slab's column and row although the grid starts 0.1
                // inside the box, and it absorbs small errors from adding 1.2 repeatedly. An even
                // sum picks the chequered slabs.
                int ix = (int)MathF.Round((x - box.X) / slab), iy = (int)MathF.Round((y - box.Y) / slab);
                if ((ix + iy) % 2 == 0) cv.Rect(x, y, slab, slab, Paint.Alpha(Paint.Hex("#b8a88a"), 0.25f));
                if (rng.Next(5) == 0) cv.Rect(x, y, slab, slab, Paint.Alpha(Color.Black, 0.035f));
            }
        for (float y = box.Y + 0.1f; y < box.Bottom; y += slab) cv.Rect(box.X, y - 0.02f, box.W, 0.04f, Paint.Alpha(Paint.Hex("#8d8472"), 0.5f));
        for (float x = box.X + 0.1f; x < box.Right; x += slab) cv.Rect(x - 0.02f, box.Y, 0.04f, box.H, Paint.Alpha(Paint.Hex("#8d8472"), 0.5f));
        cv.EndScissor();
        // concentric rings of darker setts around the fountain
        float basin = MathF.Max(1.2f, m * 0.2f);
        // For a square 12 wide the basin is 2.4, and rings end at 3.3, 4.4 and 5.5, all under the
        // limit of 5.64. A small square may get none.
        for (float r = basin + 0.9f; r < m * 0.47f; r += 1.1f)
        {
            cv.Ring(c.X, c.Y, r - 0.35f, r, Paint.Hex("#b3a78f"));
            cv.Ring(c.X, c.Y, r - 0.37f, r - 0.33f, Paint.Alpha(Paint.Hex("#7f7664"), 0.6f));
        }
        cv.Circle(c, basin + 0.7f, Paint.Hex("#d9d1c0"));
        // the fountain: stone rim, water, a pedestal and the spray
        cv.Circle(c + new Vector2(0.12f, 0.16f), basin + 0.25f, Paint.Alpha(Color.Black, 0.25f));
        cv.Circle(c, basin + 0.25f, Paint.Hex("#8f8878"));
        cv.Circle(c, basin + 0.18f, Paint.Hex("#e3ddd0"));
        cv.Circle(c, basin, Paint.Hex("#3a7aa5"));
        cv.Circle(c + new Vector2(0.08f, 0.1f), basin * 0.9f, Paint.Hex("#4690bd"));
        for (float r = basin * 0.35f; r < basin * 0.95f; r += basin * 0.2f)
            cv.Ring(c.X, c.Y, r, r + 0.04f, Paint.Alpha(Color.White, 0.18f));
        cv.Circle(c, basin * 0.3f, Paint.Hex("#9a9382"));
        cv.Circle(c, basin * 0.24f, Paint.Hex("#d8d2c4"));
        cv.Circle(c, basin * 0.16f, Paint.Alpha(Color.White, 0.85f));
        for (int i = 0; i < 8; i++)
        {
            float ang = i * MathF.Tau / 8;
            cv.Circle(c + new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * basin * 0.45f, 0.07f, Paint.Alpha(Color.White, 0.6f));
        }
        // planters with shrubs at the corners, benches facing the fountain
        float inset = MathF.Min(1.4f, m * 0.16f);
        foreach (var (px, py) in new[] { (box.X + inset, box.Y + inset), (box.Right - inset, box.Y + inset), (box.X + inset, box.Bottom - inset), (box.Right - inset, box.Bottom - inset) })
        {
            float s = 0.75f;
            cv.Rect(px - s + 0.1f, py - s + 0.14f, 2 * s, 2 * s, Paint.Alpha(Color.Black, 0.28f));
            cv.Rect(px - s, py - s, 2 * s, 2 * s, Paint.Hex("#9d9483"));
            cv.Rect(px - s + 0.12f, py - s + 0.12f, 2 * s - 0.24f, 2 * s - 0.24f, Paint.Hex("#5a4633"));
            // These shrubs are not in the Scene's tree list, so the shadow layer knows nothing of
            // them and they must bring their own shadow.
            TreeArt.Draw(cv, trees, new TreeSpot(new Vector2(px, py), 0.62f, (int)(px + py) % 4, px * 10), withShadow: true);
        }
        for (int i = 0; i < 4; i++)
        {
            var dir = new Vector2(MathF.Cos(i * MathF.PI / 2), MathF.Sin(i * MathF.PI / 2));
            // Benches to the right and left stand upright and those above and below lie flat, so
            // each has its long side towards the fountain.
            Bench(cv, c + dir * (basin + 1.25f), i % 2 == 1);
        }
    }
}
