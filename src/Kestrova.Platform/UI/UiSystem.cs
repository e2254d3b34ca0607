using System.Numerics;
using Kestrova.Platform.Scenes;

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
    /// <summary>A movement key held in a panel repeats after this long (real seconds), then at this interval.</summary>
    public const float RepeatDelay = 0.4f;
    public const float RepeatInterval = 0.09f;

    private enum InputKind { PointerDown, PointerUp, PointerMove, Wheel, KeyDown, KeyUp, HeldFromBefore }

    private readonly record struct InputEvent(InputKind Kind, int Id, Vector2 Position, Key Key, float Amount = 0f);

    /// <summary>
    /// What one key or pointer holds. A hold that began on the button may click it; one the button took over
    /// (it appeared under a held key or finger) only presses and releases it.
    /// </summary>
    private struct Hold
    {
        public UiButton? Button;
        public bool Clicks;
        /// <summary>A panel's navigator took the key: it reaches no button until it is let go.</summary>
        public bool Consumed;
    }

    private struct Pointer
    {
        public int Id;
        public Vector2 Position;
        public Hold Hold;
    }

    private static readonly int KeyCount = Enum.GetValues<Key>().Length;

    private readonly Scene scene;
    private readonly List<InputEvent> queue = [];
    private readonly bool[] keyDown = new bool[KeyCount];
    private readonly Hold[] keyHolds = new Hold[KeyCount];
    private readonly List<Pointer> pointers = [];
    private readonly List<UiButton> buttons = [];
    private readonly double[] repeatAt = new double[KeyCount];
    private readonly List<UiModal> modals = [];
    private readonly List<UiNavigator> navigators = [];
    private readonly List<Layout.UiScrollList> scrollLists = [];
    // A touchpad turns the wheel by fractions of a notch: they add up to whole rows.
    private float wheelRest;

    internal UiSystem(Scene scene) => this.scene = scene;

    /// <summary>
    /// Where every key goes first: the actions it drives are held while it is down. Buttons bound to an action
    /// are then pressed by its keys. Absent: keys press no button (pointers still do).
    /// </summary>
    public Input.ActionMap? Actions { get; set; }

    /// <summary>Which of <see cref="Actions"/> move the focus in a panel, press the focused control and go back.</summary>
    public UiNavigation? Navigation { get; set; }

    /// <summary>Pointer and key presses taken so far, whether or not they hit a control (a replay skips on any).</summary>
    public long PressCount { get; private set; }

    /// <summary>Top-level UI objects, drawn in order.</summary>
    public List<SceneObject> Roots { get; } = [];

    /// <summary>The narrowest canvas the screens are laid out for: 4:3 at the reference height.</summary>
    public const float MinCanvasWidth = ReferenceHeight * 4f / 3f;

    /// <summary>
    /// Canvas size in canvas units: 1080 high and as wide as the window's aspect allows; a window narrower than
    /// 4:3 (a tall one) keeps the 4:3 width and gets a taller canvas instead, so nothing is squeezed sideways.
    /// </summary>
    public Vector2 CanvasSize
    {
        get
        {
            if (scene.ScreenWidth <= 0 || scene.ScreenHeight <= 0) return new Vector2(ReferenceWidth, ReferenceHeight);
            float k = Scale;
            return new Vector2(scene.ScreenWidth / k, scene.ScreenHeight / k);
        }
    }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float Scale => scene.ScreenHeight <= 0 || scene.ScreenWidth <= 0
        ? 1f
        : MathF.Min(scene.ScreenHeight / ReferenceHeight, scene.ScreenWidth / MinCanvasWidth);

    /// <summary>What the player last pressed with: a key or gamepad button, or a pointer (mouse or touch).</summary>
    public InputDevice LastDevice { get; private set; } = InputDevice.None;

    public Vector2 ScreenToCanvas(Vector2 screenPx) => screenPx / Scale;

    public void AddRoot(SceneObject root) => Roots.Add(root);

    /// <summary>The dialog shown last, which alone takes input; null when none is shown.</summary>
    public UiModal? TopModal => modals.Count > 0 ? modals[^1] : null;

    /// <summary>Whether the keyboard focus is drawn: after a key or gamepad press, not after a pointer one.</summary>
    public bool FocusVisible => LastDevice == InputDevice.Keys;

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

    internal void AddScrollList(Layout.UiScrollList list)
    {
        scrollLists.Remove(list);
        scrollLists.Add(list);
    }

    internal void RemoveScrollList(Layout.UiScrollList list) => scrollLists.Remove(list);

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
    /// <summary>A held pointer moved (a button that appears under it takes it).</summary>
    public void PointerMove(int id, Vector2 screenPx) => queue.Add(new(InputKind.PointerMove, id, screenPx, Key.None));
    /// <summary>The mouse wheel turned by <paramref name="notches"/> (positive: away from the player, up the list) over a point.</summary>
    public void PointerWheel(Vector2 screenPx, float notches) => queue.Add(new(InputKind.Wheel, 0, screenPx, Key.None, notches));
    public void KeyDown(Key key) => queue.Add(new(InputKind.KeyDown, 0, default, key));
    public void KeyUp(Key key) => queue.Add(new(InputKind.KeyUp, 0, default, key));

    /// <summary>Whether a key is held, as the queued events up to the last frame tell it.</summary>
    public bool IsKeyDown(Key key) => (uint)key < (uint)KeyCount && keyDown[(int)key];

    internal void ProcessInput()
    {
        for (int i = 0; i < queue.Count; i++)
        {
            var e = queue[i];
            switch (e.Kind)
            {
                case InputKind.PointerDown:
                    PressCount++;
                    PointerPressed(e.Id, e.Position);
                    break;
                case InputKind.PointerUp:
                    PointerReleased(e.Id, e.Position);
                    break;
                case InputKind.PointerMove:
                {
                    int p = FindPointer(e.Id);
                    if (p >= 0) pointers[p] = pointers[p] with { Position = e.Position };
                    break;
                }
                case InputKind.Wheel:
                    Wheel(e.Position, e.Amount);
                    break;
                case InputKind.KeyDown:
                    PressCount++;
                    KeyPressed(e.Key);
                    break;
                case InputKind.KeyUp:
                    KeyReleased(e.Key);
                    break;
                case InputKind.HeldFromBefore:
                    if ((uint)e.Key < (uint)KeyCount && keyDown[(int)e.Key]) keyHolds[(int)e.Key].Clicks = false;
                    break;
            }
        }
        queue.Clear();
        FollowHeldInput();
    }

    private void KeyPressed(Key key)
    {
        if ((uint)key >= (uint)KeyCount || key == Key.None) return;
        LastDevice = InputDevice.Keys;
        int k = (int)key;
        if (keyDown[k]) return;
        keyDown[k] = true;
        Actions?.KeyDown(key);
        if (NavigatorTakes(key))
        {
            keyHolds[k] = new Hold { Consumed = true };
            repeatAt[k] = scene.Time.realTime + RepeatDelay;
            return;
        }
        var b = KeyTarget(key);
        keyHolds[k] = new Hold { Button = b, Clicks = true };
        b?.Press();
    }

    private void KeyReleased(Key key)
    {
        if ((uint)key >= (uint)KeyCount) return;
        int k = (int)key;
        if (!keyDown[k]) return;
        keyDown[k] = false;
        Actions?.KeyUp(key);
        var h = keyHolds[k];
        keyHolds[k] = default;
        // A hidden control still hears the release, but only one that can take input now is clicked.
        h.Button?.Release(h.Clicks && h.Button.CanTakeInput);
    }

    /// <summary>
    /// The window went to the background: the system lets go of every key and pointer as focus leaves, and that
    /// is not the player letting go, so nothing held now clicks when it comes up (it is still released).
    /// </summary>
    internal void FocusLost()
    {
        for (int k = 0; k < keyHolds.Length; k++) keyHolds[k].Clicks = false;
        for (int i = 0; i < pointers.Count; i++)
        {
            var p = pointers[i];
            p.Hold.Clicks = false;
            pointers[i] = p;
        }
    }

    /// <summary>
    /// A key that is down was held from before it was last seen pressed (the system repeats a key held while
    /// the window was away as a new press): it presses what it holds, but clicks nothing when let go.
    /// </summary>
    public void HeldFromBefore(Key key) => queue.Add(new(InputKind.HeldFromBefore, 0, default, key));

    private void PointerPressed(int id, Vector2 at)
    {
        LastDevice = InputDevice.Pointer;
        // A second down for the same id (a lost up) lets go of the first.
        if (FindPointer(id) >= 0) PointerReleased(id, at);
        var b = HitTest(ScreenToCanvas(at));
        pointers.Add(new Pointer { Id = id, Position = at, Hold = new Hold { Button = b, Clicks = true } });
        b?.Press();
    }

    private void PointerReleased(int id, Vector2 at)
    {
        int p = FindPointer(id);
        if (p < 0) return;
        var h = pointers[p].Hold;
        pointers.RemoveAt(p);
        if (h.Button == null) return;
        bool over = h.Clicks && h.Button.CanTakeInput && h.Button.Owner.GetComponent<UiRect>()?.Contains(ScreenToCanvas(at)) == true;
        h.Button.Release(over);
    }

    private int FindPointer(int id)
    {
        for (int i = 0; i < pointers.Count; i++)
            if (pointers[i].Id == id) return i;
        return -1;
    }

    /// <summary>
    /// Input follows what is physically held: a held key or pointer whose control went away moves to the
    /// control now bound under it (a held D steers once the run starts), and a held control that is shown
    /// again hears its press again (a held D after a resume).
    /// </summary>
    private void FollowHeldInput()
    {
        for (int k = 1; k < KeyCount; k++)
        {
            if (!keyDown[k]) continue;
            var h = keyHolds[k];
            if (h.Consumed)
            {
                // Held, an arrow keeps walking the focus or stepping a slider.
                var n = ActiveNavigator;
                if (n != null && n.Repeats((Key)k) && scene.Time.realTime >= repeatAt[k])
                {
                    repeatAt[k] = scene.Time.realTime + RepeatInterval;
                    NavigatorTakes((Key)k);
                }
                continue;
            }
            if (h.Button == null || !h.Button.CanTakeInput)
            {
                var target = KeyTarget((Key)k);
                if (target != null && target != h.Button)
                {
                    keyHolds[k] = new Hold { Button = target, Clicks = false };
                    h.Button?.Release(false);
                    target.Press();
                    continue;
                }
            }
            h.Button?.Refresh();
        }
        for (int i = 0; i < pointers.Count; i++)
        {
            var p = pointers[i];
            var h = p.Hold;
            if (h.Button == null || !h.Button.CanTakeInput)
            {
                var target = HitTest(ScreenToCanvas(p.Position));
                if (target != null && target != h.Button)
                {
                    pointers[i] = p with { Hold = new Hold { Button = target, Clicks = false } };
                    h.Button?.Release(false);
                    target.Press();
                    continue;
                }
            }
            h.Button?.Refresh();
        }
    }

    // The wheel scrolls the list under the pointer, a row a notch, if input may reach it.
    private void Wheel(Vector2 screenPx, float notches)
    {
        if (!float.IsFinite(notches)) return;
        LastDevice = InputDevice.Pointer;
        var at = ScreenToCanvas(screenPx);
        Layout.UiScrollList? under = null;
        for (int i = scrollLists.Count - 1; i >= 0 && under == null; i--)
        {
            var list = scrollLists[i];
            if (list.IsActiveAndEnabled && AllowsInput(list.Owner) && Reachable(list.Owner) &&
                list.Owner.GetComponent<UiRect>()?.Contains(at) == true) under = list;
        }
        if (under == null)
        {
            wheelRest = 0f;
            return;
        }
        wheelRest += notches;
        int rows = (int)MathF.Truncate(wheelRest);
        wheelRest -= rows;
        if (rows != 0) under.ScrollBy(-rows);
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
            if (DrivesAction(b, key) && b.CanTakeInput) return b;
        }
        return null;
    }

    private bool DrivesAction(UiButton b, Key key)
    {
        if (Actions == null) return false;
        for (int i = 0; i < b.Actions.Count; i++)
            if (Actions.Drives(b.Actions[i], key)) return true;
        return false;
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

/// <summary>
/// The actions of a scene's action map that a panel's navigator answers to. <paramref name="StepIn"/> steps into a
/// row over a screen, whose own buttons keep the other keys of <paramref name="Down"/> (S opens the stats).
/// </summary>
public sealed record UiNavigation(int Up, int Down, int Left, int Right, int Confirm, int Back, int StepIn);
