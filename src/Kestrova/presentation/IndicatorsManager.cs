using System.Numerics;
using Kestrova.Driving;
using Kestrova.Platform.Audio;
using Kestrova.Platform.Rendering;
using Kestrova.Platform.Scenes;
using Kestrova.Platform.UI;

namespace Kestrova.Presentation;

/// <summary>
/// Owns a fixed set of off-screen indicators and hands a free one to every pursuer and star put into play. A
/// pursuer's arrival is announced: its indicator beats for a moment and a siren call sounds from its side.
/// Indicators keep clear of the play screen's panels, which are drawn over the map and would hide them.
/// </summary>
public sealed class IndicatorsManager : Component, IFrame
{
    /// <summary>Indicators draw over everything on the map; pursuers' over stars'.</summary>
    public const int SortingBase = 80;
    public const int StarOrder = SortingBase + 1;
    public const int PursuerOrder = SortingBase + 2;

    public SceneObject?[] indicators = new SceneObject?[10];
    public string EnemyIndicator = "indicator_enemy";
    public string Exclamation = "exclamation";
    public string CollectableIndicator = "indicator_star";
    /// <summary>How long a new pursuer's indicator beats, in seconds.</summary>
    public const float AnnounceSeconds = 1.6f;
    /// <summary>Plays the siren once when a pursuer comes (its own loop is silent until it is near).</summary>
    public AudioSource? AnnounceSource;
    /// <summary>The call sits left or right by where the pursuer is, full to one side this far from the camera.</summary>
    public float PanDistance = 24f;

    /// <summary>The play screen: its panels and buttons (and those of its bare holders) hide what is under them.</summary>
    public SceneObject? HudRoot;
    /// <summary>A panel fainter than this hides nothing.</summary>
    public const float CoverOpacity = 0.5f;

    private PointToTarget?[]? pointers;
    private UiImage[] hud = [];
    private Vector4[] covers = [];
    private int coverCount;

    protected override void FirstEnabled()
    {
        pointers = FindPointers();
        hud = FindHud();
        covers = new Vector4[hud.Length];
    }

    /// <summary>The screen rectangles (pixels from the bottom left: min x, min y, max x, max y) the panels cover this frame.</summary>
    public ReadOnlySpan<Vector4> Covers => covers.AsSpan(0, coverCount);

    public void Frame()
    {
        coverCount = 0;
        float scale = Scene.Ui.Scale;
        for (int i = 0; i < hud.Length; i++)
        {
            var image = hud[i];
            if (!image.IsActiveAndEnabled || image.Color.A < 64 || UiSystem.GroupOpacity(image.Owner) < CoverOpacity) continue;
            var rect = image.Owner.GetComponent<UiRect>();
            if (rect == null) continue;
            var (min, size, _) = rect.Layout();
            covers[coverCount++] = new Vector4(min.X * scale, min.Y * scale, (min.X + size.X) * scale, (min.Y + size.Y) * scale);
        }
    }

    /// <summary>Whether a disc of <paramref name="radius"/> pixels at a screen point lies under one of the panels.</summary>
    public bool Covered(Vector2 at, float radius)
    {
        foreach (var c in Covers)
            if (Overlaps(at, radius, c)) return true;
        return false;
    }

    private static bool Overlaps(Vector2 at, float radius, Vector4 c) =>
        at.X + radius > c.X && at.X - radius < c.Z && at.Y + radius > c.Y && at.Y - radius < c.W;

    /// <summary>Whether a disc of <paramref name="radius"/> pixels at a screen point lies wholly under one panel.</summary>
    public bool Hides(Vector2 at, float radius)
    {
        foreach (var c in Covers)
            if (at.X - radius >= c.X && at.X + radius <= c.Z && at.Y - radius >= c.Y && at.Y + radius <= c.W) return true;
        return false;
    }

    /// <summary>
    /// Moves a disc at a screen point on edge <paramref name="edge"/> (0 right, 1 top, 2 left, 3 bottom) off any panel
    /// over it, so it is drawn where it can be seen: the shortest way that lands clear, along the edge or inward.
    /// Returns whether it is clear at the end.
    /// </summary>
    public bool Clear(ref Vector2 at, float radius, int edge)
    {
        float w = Scene.ScreenWidth, h = Scene.ScreenHeight;
        Span<Vector2> ways = stackalloc Vector2[3];
        // A few passes: a panel moved off inward may leave the disc on the next one.
        for (int pass = 0; pass < 4; pass++)
        {
            int over = -1;
            var covers = Covers;
            for (int i = 0; i < covers.Length && over < 0; i++)
                if (Overlaps(at, radius, covers[i])) over = i;
            if (over < 0) return true;
            var c = covers[over];
            bool side = edge is 0 or 2;
            ways[0] = edge switch
            {
                0 => at with { X = c.X - radius },
                1 => at with { Y = c.Y - radius },
                2 => at with { X = c.Z + radius },
                _ => at with { Y = c.W + radius },
            };
            ways[1] = side ? at with { Y = c.Y - radius } : at with { X = c.X - radius };
            ways[2] = side ? at with { Y = c.W + radius } : at with { X = c.Z + radius };
            int best = -1;
            float bestMove = float.MaxValue;
            for (int k = 0; k < ways.Length; k++)
            {
                var p = ways[k];
                if (p.X < radius || p.X > w - radius || p.Y < radius || p.Y > h - radius || Covered(p, radius)) continue;
                float move = Vector2.DistanceSquared(p, at);
                if (move < bestMove)
                {
                    bestMove = move;
                    best = k;
                }
            }
            at = ways[best < 0 ? 0 : best];
            if (best >= 0) return true;
        }
        return !Covered(at, radius);
    }

    public void UpdateIndicators(SceneObject newtarget, string tag)
    {
        pointers ??= FindPointers();
        // Heard even when every indicator is taken.
        if (tag != "star") Announce(newtarget);
        for (int i = 0; i < pointers.Length; i++)
        {
            var p = pointers[i];
            if (p == null || (p.target != null && p.target.ActiveInHierarchy)) continue;
            p.target = newtarget;
            if (tag == "star")
            {
                p.mysprite.Picture = CollectableIndicator;
                p.mysprite.Color = Color32.White;
                p.exclamationsprite.Shown = false;
                p.mysprite.SortingOrder = StarOrder;
            }
            else
            {
                p.mysprite.Picture = EnemyIndicator;
                p.exclamationsprite.Shown = true;
                p.mysprite.SortingOrder = PursuerOrder;
                p.Announce(AnnounceSeconds);
            }
            return;
        }
    }

    /// <summary>Where the indicator of <paramref name="target"/> stands this frame, when one is drawn for it in plain sight.</summary>
    public bool Shows(SceneObject target, out Vector2 at)
    {
        pointers ??= FindPointers();
        foreach (var p in pointers)
            if (p != null && p.target == target && p.mysprite.Shown && p.InSight)
            {
                at = p.Transform.Position;
                return true;
            }
        at = default;
        return false;
    }

    private void Announce(SceneObject pursuer)
    {
        var source = AnnounceSource;
        if (source == null) return;
        // A heavy van's call is pitched as its own siren is.
        source.Pitch = pursuer.GetComponent<Pursuer>()?.sirens?.Pitch ?? 1f;
        var cam = Scene.MainCamera;
        float dx = cam == null ? 0f : pursuer.Transform.Position.X - cam.Transform.Position.X;
        source.Pan = Math.Clamp(dx / PanDistance, -1f, 1f);
        source.Play();
    }

    /// <summary>The play screen's panels: images on its children, and on the children of its bare holders.</summary>
    private UiImage[] FindHud()
    {
        if (HudRoot == null) return [];
        var found = new List<UiImage>();
        foreach (var child in HudRoot.Children)
        {
            if (child.GetComponent<UiImage>() is { } image) found.Add(image);
            else
                foreach (var inner in child.Children)
                    if (inner.GetComponent<UiImage>() is { } innerImage) found.Add(innerImage);
        }
        return [.. found];
    }

    private PointToTarget?[] FindPointers()
    {
        var found = new PointToTarget?[indicators.Length];
        for (int i = 0; i < indicators.Length; i++) found[i] = indicators[i]?.GetComponent<PointToTarget>();
        return found;
    }
}
