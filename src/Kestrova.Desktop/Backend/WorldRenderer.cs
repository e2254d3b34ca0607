using System.Diagnostics;
using System.Numerics;
using Kestrova.Platform.Rendering;
using Raylib_cs;
using SceneGraph = Kestrova.Platform.Scenes;

namespace Kestrova.Desktop.Backend;

/// <summary>The four corners of a quad, counter-clockwise in world space (y up).</summary>
public readonly record struct Quad(Vector2 A, Vector2 B, Vector2 C, Vector2 D);

/// <summary>
/// Draws the world through the main camera: ground sprites (negative sorting order), the tyre marks on
/// top of the ground, then every other sprite and particle effect by sorting order, then the vignette.
/// World y points up; raylib's points down, so every position is flipped here and angles are negated.
/// </summary>
public sealed class WorldRenderer
{
    /// <summary>A full-strength mark is this opaque.</summary>
    public const float SkidAlpha = 0.55f;
    /// <summary>The middle of a mark's width is solid; the rest fades out to the edges.</summary>
    public const float SkidCore = 0.6f;
    public const float VignetteGain = 2.4f;

    private static readonly Color SkidColor = new(16, 16, 18, 255);
    private static readonly Color32 NoCameraBackground = new(40, 44, 48);

    private IReadOnlyDictionary<string, Texture2D> pictures = new Dictionary<string, Texture2D>();
    private ParticleEffect[] effects = new ParticleEffect[32];
    private int effectCount;
    private enum Blend { Alpha, Additive, Opaque }
    private Blend blend = Blend.Alpha;
    // The section that continues each section's trail (−1 at a trail's end), rebuilt when the marks change.
    private int[] nextSection = [];
    private long nextBuiltFor = -1;
    // The visible world rectangle with a margin, for culling.
    private float viewMinX, viewMaxX, viewMinY, viewMaxY;
    // Moving things are drawn this share of a fixed step past their pose before the last step.
    private float stepFraction = 1f;

    private FlatShading flat = new();

    public void SetPictures(IReadOnlyDictionary<string, Texture2D> pictures) => this.pictures = pictures;

    /// <summary>Told of a picture that a frame wanted before it was painted (its texture id is still 0).</summary>
    public Action<string>? PictureWanted { get; set; }

    /// <summary>The shader for the tyre marks and the vignette, which carry no picture.</summary>
    public void SetFlatShading(FlatShading shading) => flat = shading;

    /// <summary>
    /// The raylib camera for an orthographic camera at <paramref name="position"/> whose half visible
    /// height is <paramref name="orthographicSize"/> world units; draw world points as (x, −y).
    /// </summary>
    public static Camera2D CameraFor(Vector2 position, float orthographicSize, int screenWidth, int screenHeight) => new()
    {
        Offset = new Vector2(screenWidth * 0.5f, screenHeight * 0.5f),
        Target = new Vector2(position.X, -position.Y),
        Rotation = 0f,
        Zoom = screenHeight / (2f * orthographicSize),
    };

    /// <summary>The unit normal to the left of the segment; false when its ends coincide.</summary>
    public static bool SegmentNormal(Vector2 from, Vector2 to, out Vector2 normal)
    {
        var d = to - from;
        float len = d.Length();
        if (len < 1e-5f)
        {
            normal = default;
            return false;
        }
        normal = new Vector2(-d.Y, d.X) / len;
        return true;
    }

    /// <summary>
    /// The across vector at a joint between segments with unit normals <paramref name="incoming"/> and
    /// <paramref name="outgoing"/>: along their mitre, long enough to keep the mark's width, but at most
    /// twice as long so a sharp turn doesn't throw a spike.
    /// </summary>
    public static Vector2 JointNormal(Vector2 incoming, Vector2 outgoing)
    {
        var sum = incoming + outgoing;
        float len = sum.Length();
        if (len < 1e-3f) return outgoing;
        var mitre = sum / len;
        return mitre / MathF.Max(Vector2.Dot(mitre, outgoing), 0.5f);
    }

    /// <summary>
    /// The quad a mark covers from one section to the next, <paramref name="halfWidth"/> along each end's
    /// across vector to either side; counter-clockwise while the across vectors point to the segment's left.
    /// </summary>
    public static Quad SkidQuad(Vector2 from, Vector2 acrossFrom, Vector2 to, Vector2 acrossTo, float halfWidth)
    {
        var a = acrossFrom * halfWidth;
        var b = acrossTo * halfWidth;
        return new Quad(from - a, to - b, to + b, from + a);
    }

    public void Draw(SceneGraph.Scene scene)
    {
        var cam = scene.MainCamera;
        Raylib.ClearBackground(Colors.ToRaylib(cam?.Background ?? NoCameraBackground));
        int w = scene.ScreenWidth, h = scene.ScreenHeight;
        if (cam == null || w <= 0 || h <= 0 || cam.OrthographicSize <= 0) return;

        stepFraction = scene.StepFraction;
        var camPos = cam.Transform.DrawnPosition(stepFraction);
        float halfH = cam.OrthographicSize, halfW = halfH * w / h;
        const float margin = 1f;
        viewMinX = camPos.X - halfW - margin;
        viewMaxX = camPos.X + halfW + margin;
        viewMinY = camPos.Y - halfH - margin;
        viewMaxY = camPos.Y + halfH + margin;

        var sprites = scene.Rendering.VisibleSorted();
        GatherEffects(scene.Rendering.Particles);

        Raylib.BeginMode2D(CameraFor(camPos, cam.OrthographicSize, w, h));
        try
        {
            int si = 0, ei = 0;
            DrawInOrder(sprites, ref si, ref ei, 0);
            SetBlend(Blend.Alpha);
            DrawSkidMarks(scene.SkidMarks);
            DrawInOrder(sprites, ref si, ref ei, int.MaxValue);
        }
        finally
        {
            SetBlend(Blend.Alpha);
            Raylib.EndMode2D();
        }
        DrawVignette(scene.Rendering.Volume, w, h);
    }

    private void GatherEffects(List<ParticleEffect> all)
    {
        effectCount = 0;
        if (effects.Length < all.Count) effects = new ParticleEffect[all.Count * 2];
        // Sparks of an effect whose car was just put away still fade out where they flew.
        for (int i = 0; i < all.Count; i++)
            if (all[i].AliveCount > 0) effects[effectCount++] = all[i];
        for (int i = 1; i < effectCount; i++)
        {
            var x = effects[i];
            int j = i - 1;
            while (j >= 0 && effects[j].SortingOrder > x.SortingOrder)
            {
                effects[j + 1] = effects[j];
                j--;
            }
            effects[j + 1] = x;
        }
    }

    /// <summary>Draws sprites and effects, merged by sorting order (a sprite first on a tie), while below <paramref name="limit"/>.</summary>
    private void DrawInOrder(ReadOnlySpan<SpriteRenderer> sprites, ref int si, ref int ei, int limit)
    {
        while (true)
        {
            bool haveSprite = si < sprites.Length && (limit == int.MaxValue || sprites[si].SortingOrder < limit);
            bool haveEffect = ei < effectCount && (limit == int.MaxValue || effects[ei].SortingOrder < limit);
            if (!haveSprite && !haveEffect) return;
            if (haveSprite && (!haveEffect || sprites[si].SortingOrder <= effects[ei].SortingOrder))
                DrawSprite(sprites[si++]);
            else
                DrawEffect(effects[ei++]);
        }
    }

    private bool OutOfView(Vector2 c, float radius) =>
        c.X + radius < viewMinX || c.X - radius > viewMaxX || c.Y + radius < viewMinY || c.Y - radius > viewMaxY;

    private void SetBlend(Blend to)
    {
        if (to == blend) return;
        if (blend == Blend.Additive) Raylib.EndBlendMode();
        else if (blend == Blend.Opaque)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }
        if (to == Blend.Additive) Raylib.BeginBlendMode(BlendMode.Additive);
        else if (to == Blend.Opaque)
        {
            // Nothing under an opaque picture shows, so the renderer need not read it back (a full screen of it in software).
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
        }
        blend = to;
    }

    /// <summary>How long the ground picture takes to fade in when it came after the first frames (a first start's city).</summary>
    public const double FadeInSeconds = 0.5;

    // The ground picture was left out of a frame (still being painted); once it is there it fades in from this moment.
    private bool opaqueMissed;
    private long fadeStarted;

    /// <summary>Whether the ground picture is fading in (its tint's alpha lowered), starting the fade when it has just come.</summary>
    private bool FadeIn(ref Color tint)
    {
        if (opaqueMissed)
        {
            opaqueMissed = false;
            fadeStarted = Stopwatch.GetTimestamp();
        }
        if (fadeStarted == 0) return false;
        double t = Stopwatch.GetElapsedTime(fadeStarted).TotalSeconds / FadeInSeconds;
        if (t >= 1)
        {
            fadeStarted = 0;
            return false;
        }
        // Eased, so the city settles in rather than stops.
        double eased = t * t * (3 - 2 * t);
        tint.A = (byte)(tint.A * eased);
        return true;
    }

    private void DrawSprite(SpriteRenderer s)
    {
        var t = s.Transform;
        var size = s.Size * t.Scale;
        float w = MathF.Abs(size.X), h = MathF.Abs(size.Y);
        var (c, drawnRotation) = s.DrawnPose(stepFraction);
        // Half the sum of the sides is never less than half the diagonal.
        if (OutOfView(c, (w + h) * 0.5f)) return;
        var dest = new Rectangle(c.X, -c.Y, w, h);
        var origin = new Vector2(w * 0.5f, h * 0.5f);
        float rotation = -(drawnRotation + s.RotationOffset);
        var tint = Colors.ToRaylib(s.Color);
        Texture2D tex = default;
        bool hasPicture = s.Picture != null && pictures.TryGetValue(s.Picture, out tex);
        // A picture still waiting to be painted shows as nothing, not as a box, and is painted next.
        if (hasPicture && tex.Id == 0)
        {
            if (s.Opaque) opaqueMissed = true;
            PictureWanted?.Invoke(s.Picture!);
            return;
        }
        bool fading = s.Opaque && hasPicture && FadeIn(ref tint);
        SetBlend(s.Additive ? Blend.Additive : s.Opaque && s.Color.A == 255 && !fading ? Blend.Opaque : Blend.Alpha);
        if (hasPicture)
        {
            // A negative size mirrors the picture.
            var src = new Rectangle(0, 0, size.X < 0 ? -tex.Width : tex.Width, size.Y < 0 ? -tex.Height : tex.Height);
            Raylib.DrawTexturePro(tex, src, dest, origin, rotation, tint);
        }
        else
        {
            Raylib.DrawRectanglePro(dest, origin, rotation, tint);
        }
    }

    private void DrawEffect(ParticleEffect fx)
    {
        bool known = pictures.TryGetValue(fx.Picture, out var tex);
        if (known && tex.Id == 0)
        {
            PictureWanted?.Invoke(fx.Picture);
            return;
        }
        bool hasTex = known;
        var src = hasTex ? new Rectangle(0, 0, tex.Width, tex.Height) : default;
        SetBlend(fx.Additive ? Blend.Additive : Blend.Alpha);
        foreach (ref readonly var p in fx.Alive)
        {
            var (size, color) = fx.Look(p);
            if (size <= 0 || color.A == 0 || OutOfView(p.Position, size)) continue;
            var dest = new Rectangle(p.Position.X, -p.Position.Y, size, size);
            var origin = new Vector2(size * 0.5f, size * 0.5f);
            if (hasTex) Raylib.DrawTexturePro(tex, src, dest, origin, -p.Rotation, Colors.ToRaylib(color));
            else Raylib.DrawRectanglePro(dest, origin, -p.Rotation, Colors.ToRaylib(color));
        }
    }

    private void DrawSkidMarks(SkidMarks? marks)
    {
        if (marks == null || marks.Count == 0) return;
        LinkTrails(marks);
        float half = marks.Width * 0.5f;
        var shapes = Raylib.GetShapesTexture();
        var shapeRect = Raylib.GetShapesTextureRectangle();
        float u = (shapeRect.X + shapeRect.Width * 0.5f) / Math.Max(1, shapes.Width);
        float v = (shapeRect.Y + shapeRect.Height * 0.5f) / Math.Max(1, shapes.Height);
        flat.Begin();
        // Raw quads: the previous draw call may still hold a sprite's texture.
        Rlgl.SetTexture(shapes.Id);
        Rlgl.Begin((int)DrawMode.Quads);
        for (int i = 0; i < marks.Count; i++)
        {
            if (!marks.TryGetPrevious(i, out int prev) || !marks.IsShown(i)) continue;
            ref readonly var a = ref marks.Get(prev);
            ref readonly var b = ref marks.Get(i);
            var from = Flat(a.Position);
            var to = Flat(b.Position);
            if (OutOfView((from + to) * 0.5f, Vector2.Distance(from, to) * 0.5f + marks.Width)) continue;
            if (!SegmentNormal(from, to, out var n)) continue;
            byte alphaFrom = (byte)(Math.Clamp(a.Intensity * SkidAlpha, 0f, 1f) * 255f);
            byte alphaTo = (byte)(Math.Clamp(b.Intensity * SkidAlpha, 0f, 1f) * 255f);
            if (alphaFrom == 0 && alphaTo == 0) continue;
            // Neighbouring segments share their joint's corners, so a curve neither gaps nor overlaps.
            var acrossFrom = n;
            if (marks.TryGetPrevious(prev, out int before) && SegmentNormal(Flat(marks.Get(before).Position), from, out var nIn))
                acrossFrom = JointNormal(nIn, n);
            var acrossTo = n;
            int after = nextSection[i];
            if (after >= 0 && SegmentNormal(to, Flat(marks.Get(after).Position), out var nOut))
                acrossTo = JointNormal(n, nOut);
            var outer = SkidQuad(from, acrossFrom, to, acrossTo, half);
            var inner = SkidQuad(from, acrossFrom, to, acrossTo, half * SkidCore);
            // Three bands across the mark: fading edge, solid core, fading edge; all counter-clockwise.
            EmitQuad(outer.A, 0, outer.B, 0, inner.B, alphaTo, inner.A, alphaFrom, u, v);
            EmitQuad(inner.A, alphaFrom, inner.B, alphaTo, inner.C, alphaTo, inner.D, alphaFrom, u, v);
            EmitQuad(inner.D, alphaFrom, inner.C, alphaTo, outer.C, 0, outer.D, 0, u, v);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        flat.End();
    }

    private static Vector2 Flat(Vector3 p) => new(p.X, p.Y);

    private void LinkTrails(SkidMarks marks)
    {
        if (marks.Version == nextBuiltFor && nextSection.Length == marks.Capacity) return;
        if (nextSection.Length != marks.Capacity) nextSection = new int[marks.Capacity];
        Array.Fill(nextSection, -1);
        // Until the ring wraps the sections fill it from index 0; afterwards every slot is in use.
        for (int i = 0; i < marks.Count; i++)
            if (marks.TryGetPrevious(i, out int prev)) nextSection[prev] = i;
        nextBuiltFor = marks.Version;
    }

    private static void EmitQuad(Vector2 p0, byte a0, Vector2 p1, byte a1, Vector2 p2, byte a2, Vector2 p3, byte a3, float u, float v)
    {
        Vertex(p0, a0, u, v);
        Vertex(p1, a1, u, v);
        Vertex(p2, a2, u, v);
        Vertex(p3, a3, u, v);
    }

    private static void Vertex(Vector2 p, byte alpha, float u, float v)
    {
        Rlgl.Color4ub(SkidColor.R, SkidColor.G, SkidColor.B, alpha);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, -p.Y);
    }

    /// <summary>Where the vignette starts to darken, as a share of the way from the centre to a corner.</summary>
    public const float VignetteStart = 0.38f;
    public const int VignetteRings = 16;
    public const int VignetteSegments = 48;
    private readonly Vector2[] vignetteDirections = VignetteDirections();

    private static Vector2[] VignetteDirections()
    {
        var d = new Vector2[VignetteSegments + 1];
        for (int i = 0; i <= VignetteSegments; i++)
        {
            float a = MathF.Tau * i / VignetteSegments;
            // A corner of the screen lies at distance 1.
            d[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * MathF.Sqrt(2f);
        }
        return d;
    }

    /// <summary>The vignette's darkness at a share <paramref name="d"/> of the way to a corner: the same curve as its picture.</summary>
    public static float VignetteShade(float d) => MathF.Pow(Art.Paint.Smooth(VignetteStart, 1f, d), 1.25f);

    /// <summary>
    /// The darkened edges, as rings of shaded quads from where the darkening starts out to the corners: the clear
    /// middle of the screen is never drawn over, and through the flat shader no texture is read, which in software
    /// rendering is most of its cost.
    /// </summary>
    private void DrawVignette(EffectsVolume? volume, int w, int h)
    {
        float intensity = volume?.EffectiveVignette ?? 0f;
        if (intensity <= 0) return;
        float alpha = Math.Clamp(intensity * VignetteGain, 0f, 1f);
        var c = Colors.ToRaylib(volume!.VignetteColor.WithAlpha(255), alpha);
        var shapes = Raylib.GetShapesTexture();
        var shapeRect = Raylib.GetShapesTextureRectangle();
        float u = (shapeRect.X + shapeRect.Width * 0.5f) / Math.Max(1, shapes.Width);
        float v = (shapeRect.Y + shapeRect.Height * 0.5f) / Math.Max(1, shapes.Height);
        var centre = new Vector2(w * 0.5f, h * 0.5f);
        flat.Begin();
        Rlgl.SetTexture(shapes.Id);
        Rlgl.Begin((int)DrawMode.Quads);
        for (int r = 0; r < VignetteRings; r++)
        {
            float d0 = VignetteStart + (1f - VignetteStart) * r / VignetteRings;
            float d1 = VignetteStart + (1f - VignetteStart) * (r + 1) / VignetteRings;
            byte a0 = (byte)(VignetteShade(d0) * c.A), a1 = (byte)(VignetteShade(d1) * c.A);
            // A ring that would darken nothing still costs its whole area in software.
            if (a0 == 0 && a1 == 0) continue;
            for (int i = 0; i < VignetteSegments; i++)
            {
                var p0 = centre + vignetteDirections[i] * d0 * centre;
                var p1 = centre + vignetteDirections[i] * d1 * centre;
                var p2 = centre + vignetteDirections[i + 1] * d1 * centre;
                var p3 = centre + vignetteDirections[i + 1] * d0 * centre;
                // Angles run clockwise on a screen whose y points down; raylib keeps the other winding.
                ScreenVertex(p0, c, a0, u, v);
                ScreenVertex(p3, c, a0, u, v);
                ScreenVertex(p2, c, a1, u, v);
                ScreenVertex(p1, c, a1, u, v);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        flat.End();
    }

    private static void ScreenVertex(Vector2 p, Color c, byte alpha, float u, float v)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, alpha);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, p.Y);
    }
}
