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

    internal UiSystem(Scene.Scene scene) => this.scene = scene;

    /// <summary>Pointer and key presses taken so far, whether or not they hit a control (a replay skips on any).</summary>
    public long PressCount { get; private set; }

    /// <summary>Top-level UI objects, drawn in order.</summary>
    public List<SceneObject> Roots { get; } = [];

    /// <summary>Canvas size in canvas units.</summary>
    public Vector2 CanvasSize =>
        new(scene.ScreenHeight > 0 ? ReferenceHeight * scene.ScreenWidth / scene.ScreenHeight : ReferenceWidth, ReferenceHeight);

    /// <summary>Screen pixels per canvas unit.</summary>
    public float Scale => scene.ScreenHeight / ReferenceHeight;

    public Vector2 ScreenToCanvas(Vector2 screenPx) => screenPx / Scale;

    public void AddRoot(SceneObject root) => Roots.Add(root);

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
                    PressCount++;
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
                    PressCount++;
                    if (keyButtons.ContainsKey(e.Key)) break;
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
