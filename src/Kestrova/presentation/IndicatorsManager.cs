using Kestrova.Driving;
using Kestrova.Platform.Audio;
using Kestrova.Platform.Rendering;
using Kestrova.Platform.Scenes;

namespace Kestrova.Presentation;

/// <summary>
/// Owns a fixed set of off-screen indicators and hands a free one to every pursuer and star put into play. A
/// pursuer's arrival is announced: its indicator beats for a moment and a siren call sounds from its side.
/// </summary>
public sealed class IndicatorsManager : Component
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

    private PointToTarget?[]? pointers;

    protected override void FirstEnabled() => pointers = FindPointers();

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

    /// <summary>Where the indicator of <paramref name="target"/> stands this frame, when one is shown for it.</summary>
    public bool Shows(SceneObject target, out System.Numerics.Vector2 at)
    {
        pointers ??= FindPointers();
        foreach (var p in pointers)
            if (p != null && p.target == target && p.mysprite.Shown)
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

    private PointToTarget?[] FindPointers()
    {
        var found = new PointToTarget?[indicators.Length];
        for (int i = 0; i < indicators.Length; i++) found[i] = indicators[i]?.GetComponent<PointToTarget>();
        return found;
    }
}
