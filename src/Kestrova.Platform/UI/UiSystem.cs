using System.Numerics;
using Kestrova.Platform.Scene;

namespace Kestrova.Platform.UI;

/// <summary>
/// The UI canvas: a reference height of 1080 units scaled to the window (the width follows the window's
/// aspect, 1920 at 16:9), and the input queue that turns pointer and key events into button events at the
/// start of each frame.
/// </summary>
public sealed class UiSystem
{
    public const float ReferenceWidth = 1920f;
    public const float ReferenceHeight = 1080f;

    private enum InputKind { PointerDown, PointerUp, PointerMove, KeyDown, KeyUp }

    private readonly record struct InputEvent(InputKind Kind, int Id, Vector2 Position, Key Key);

    private readonly Scene.Scene scene;
    private readonly List<InputEvent> queue = [];
    private readonly Dictionary<int, UiButton> pointerButtons = [];
    private readonly Dictionary<Key, UiButton> keyButtons = [];
    private readonly List<UiButton> buttons = [];
    private readonly List<UiModal> modals = [];
    private readonly List<UiNavigator> navigators = [];

    internal UiSystem(Scene.Scene scene) => this.scene = scene;

    /// <summary>Top-level UI objects, drawn in order.</summary>
    public List<SceneObject> Roots { get; } = [];

    /// <summary>Canvas size in canvas units.</summary>
    public Vector2 CanvasSize =>
        new(scene.ScreenHeight > 0 ? ReferenceHeight * scene.ScreenWidth / scene.ScreenHeight : ReferenceWidth, ReferenceHeight);

    /// <summary>Screen pixels per canvas unit.</summary>
    public float Scale => scene.ScreenHeight / ReferenceHeight;

    public Vector2 ScreenToCanvas(Vector2 screenPx) => screenPx / Scale;

    public void AddRoot(SceneObject root) => Roots.Add(root);

    /// <summary>The dialog shown last, which alone takes input; null when none is shown.</summary>
    public UiModal? TopModal => modals.Count > 0 ? modals[^1] : null;

    /// <summary>Whether the keyboard focus is drawn: after a key or gamepad press, not after a pointer one.</summary>
    public bool FocusVisible { get; private set; }

    /// <summary>The navigator that gets the keys first: the top dialog's, else the last shown one not behind a dialog.</summary>
    public UiNavigator? ActiveNavigator
    {
        get
        {
            var top = TopModal;
            for (int i = navigators.Count - 1; i >= 0; i--)
            {
                var n = navigators[i];
                if (top != null ? IsUnder(n.Owner, top.Owner) : Reachable(n.Owner)) return n;
            }
            return null;
        }
    }

    /// <summary>The control the focus ring is drawn on, if any.</summary>
    public UiButton? FocusedButton => FocusVisible ? ActiveNavigator?.Focused : null;

    internal void PushModal(UiModal m)
    {
        modals.Remove(m);
        modals.Add(m);
    }

    internal void RemoveModal(UiModal m) => modals.Remove(m);

    internal void AddNavigator(UiNavigator n)
    {
        navigators.Remove(n);
        navigators.Add(n);
    }

    internal void RemoveNavigator(UiNavigator n) => navigators.Remove(n);

    /// <summary>Whether input may reach something on this object: it is not behind the top dialog.</summary>
    public bool AllowsInput(SceneObject o)
    {
        var top = TopModal;
        return top == null || IsUnder(o, top.Owner);
    }

    private static bool IsUnder(SceneObject o, SceneObject root)
    {
        for (var x = o; x != null; x = x.Parent)
            if (x == root) return true;
        return false;
    }

    // Not behind a dialog and under no group that is faded out of input.
    private static bool Reachable(SceneObject o)
    {
        for (var x = o; x != null; x = x.Parent)
        {
            var g = x.GetComponent<UiGroup>();
            if (g != null && (!g.Interactable || !g.IsActiveAndEnabled)) return false;
        }
        return true;
    }

    // A key the focused panel handles does not also press a button bound to it.
    private bool NavigatorTakes(Key key)
    {
        FocusVisible = true;
        var n = ActiveNavigator;
        if (n == null) return false;
        try
        {
            return n.HandleKey(key);
        }
        catch (Exception e)
        {
            scene.Report(n, e);
            return true;
        }
    }

    /// <summary>Registers a button for hit testing (the scene builder calls it for each).</summary>
    public void Register(UiButton b) => buttons.Add(b);

    // Screen positions are in pixels from the bottom-left corner.
    public void PointerDown(int id, Vector2 screenPx) => queue.Add(new(InputKind.PointerDown, id, screenPx, Key.None));
    public void PointerUp(int id, Vector2 screenPx) => queue.Add(new(InputKind.PointerUp, id, screenPx, Key.None));
    public void KeyDown(Key key) => queue.Add(new(InputKind.KeyDown, 0, default, key));
    public void KeyUp(Key key) => queue.Add(new(InputKind.KeyUp, 0, default, key));

    internal void ProcessInput()
    {
        for (int i = 0; i < queue.Count; i++)
        {
            var e = queue[i];
            switch (e.Kind)
            {
                case InputKind.PointerDown:
                {
                    FocusVisible = false;
                    var b = HitTest(ScreenToCanvas(e.Position));
                    if (b == null) break;
                    pointerButtons[e.Id] = b;
                    b.Press();
                    break;
                }
                case InputKind.PointerUp:
                    if (pointerButtons.Remove(e.Id, out var held))
                    {
                        bool over = held.CanTakeInput && held.Owner.GetComponent<UiRect>()?.Contains(ScreenToCanvas(e.Position)) == true;
                        held.Release(over);
                    }
                    break;
                case InputKind.KeyDown:
                {
                    if (keyButtons.ContainsKey(e.Key)) break;
                    if (NavigatorTakes(e.Key)) break;
                    var b = KeyTarget(e.Key);
                    if (b == null) break;
                    keyButtons[e.Key] = b;
                    b.Press();
                    break;
                }
                case InputKind.KeyUp:
                    if (keyButtons.Remove(e.Key, out var kb)) kb.Release(kb.CanTakeInput);
                    break;
            }
        }
        queue.Clear();
    }

    /// <summary>The topmost button that takes input under a canvas point (later-registered buttons are on top).</summary>
    public UiButton? HitTest(Vector2 canvasPoint)
    {
        for (int i = buttons.Count - 1; i >= 0; i--)
        {
            var b = buttons[i];
            if (!b.CanTakeInput) continue;
            var rect = b.Owner.GetComponent<UiRect>();
            if (rect != null && rect.Contains(canvasPoint)) return b;
        }
        return null;
    }

    private UiButton? KeyTarget(Key key)
    {
        for (int i = buttons.Count - 1; i >= 0; i--)
        {
            var b = buttons[i];
            if (b.Keys.Contains(key) && b.CanTakeInput) return b;
        }
        return null;
    }

    /// <summary>The opacity an element is drawn with: the product of every group above it.</summary>
    public static float GroupOpacity(SceneObject o)
    {
        float a = 1f;
        for (var x = o; x != null; x = x.Parent)
        {
            var g = x.GetComponent<UiGroup>();
            if (g != null && g.IsActiveAndEnabled) a *= Math.Clamp(g.Opacity, 0f, 1f);
        }
        return a;
    }
}
