using System.Numerics;
using Kestrova.Platform.UI;
using Raylib_cs;

namespace Kestrova.Desktop.Backend;

/// <summary>
/// Reads raylib's mouse, touch, keyboard and gamepad state and queues the changes on the UI as pointer and
/// key downs, ups and moves. The host samples it several times a frame, so a click shorter than a frame
/// still lands. Keys are followed per game key, so two keys bound to the same one (Enter and keypad Enter)
/// hold it as one. F11 and Alt+Enter are the window's own: they ask for fullscreen and reach no button.
/// </summary>
public sealed class RaylibInput
{
    /// <summary>What a key did during one frame, in order.</summary>
    public enum Edge { None, Down, Up, DownUp, UpDown, UpDownUp }

    public const int MouseId = 0;
    /// <summary>Touch ids are shifted clear of the mouse's.</summary>
    public const int TouchIdBase = 100;
    public const float StickThreshold = 0.5f;
    public const float TriggerThreshold = 0.3f;
    private const int Gamepad = 0;
    private const int MaxTouches = 10;

    public static readonly IReadOnlyList<(KeyboardKey Raylib, Key Key)> KeyMap =
    [
        (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
        (KeyboardKey.A, Key.A), (KeyboardKey.D, Key.D),
        (KeyboardKey.Up, Key.Up), (KeyboardKey.W, Key.W),
        (KeyboardKey.Down, Key.Down), (KeyboardKey.S, Key.S),
        (KeyboardKey.Space, Key.Space),
        (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Escape, Key.Escape),
        (KeyboardKey.P, Key.P), (KeyboardKey.R, Key.R), (KeyboardKey.M, Key.M),
        (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Tab, Key.Tab),
        (KeyboardKey.B, Key.B), (KeyboardKey.C, Key.C), (KeyboardKey.E, Key.E), (KeyboardKey.F, Key.F),
        (KeyboardKey.G, Key.G), (KeyboardKey.H, Key.H), (KeyboardKey.I, Key.I), (KeyboardKey.J, Key.J),
        (KeyboardKey.K, Key.K), (KeyboardKey.L, Key.L), (KeyboardKey.N, Key.N), (KeyboardKey.O, Key.O),
        (KeyboardKey.Q, Key.Q), (KeyboardKey.T, Key.T), (KeyboardKey.U, Key.U), (KeyboardKey.V, Key.V),
        (KeyboardKey.X, Key.X), (KeyboardKey.Y, Key.Y), (KeyboardKey.Z, Key.Z),
        (KeyboardKey.Zero, Key.Digit0), (KeyboardKey.One, Key.Digit1), (KeyboardKey.Two, Key.Digit2),
        (KeyboardKey.Three, Key.Digit3), (KeyboardKey.Four, Key.Digit4), (KeyboardKey.Five, Key.Digit5),
        (KeyboardKey.Six, Key.Digit6), (KeyboardKey.Seven, Key.Digit7), (KeyboardKey.Eight, Key.Digit8),
        (KeyboardKey.Nine, Key.Digit9),
        (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
        (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.RightControl, Key.RightControl),
        (KeyboardKey.Comma, Key.Comma), (KeyboardKey.Period, Key.Period), (KeyboardKey.Slash, Key.Slash),
        (KeyboardKey.Semicolon, Key.Semicolon), (KeyboardKey.Apostrophe, Key.Apostrophe), (KeyboardKey.Minus, Key.Minus),
        (KeyboardKey.Equal, Key.Equal), (KeyboardKey.LeftBracket, Key.LeftBracket), (KeyboardKey.RightBracket, Key.RightBracket),
        (KeyboardKey.Backslash, Key.Backslash), (KeyboardKey.Grave, Key.Grave),
        (KeyboardKey.Insert, Key.Insert), (KeyboardKey.Delete, Key.Delete), (KeyboardKey.Home, Key.Home),
        (KeyboardKey.End, Key.End), (KeyboardKey.PageUp, Key.PageUp), (KeyboardKey.PageDown, Key.PageDown),
        (KeyboardKey.Kp0, Key.Keypad0), (KeyboardKey.Kp1, Key.Keypad1), (KeyboardKey.Kp2, Key.Keypad2),
        (KeyboardKey.Kp3, Key.Keypad3), (KeyboardKey.Kp4, Key.Keypad4), (KeyboardKey.Kp5, Key.Keypad5),
        (KeyboardKey.Kp6, Key.Keypad6), (KeyboardKey.Kp7, Key.Keypad7), (KeyboardKey.Kp8, Key.Keypad8),
        (KeyboardKey.Kp9, Key.Keypad9),
    ];

    private static readonly Key[] GamepadKeys =
        [Key.GamepadLeft, Key.GamepadRight, Key.GamepadUp, Key.GamepadDown, Key.GamepadBoost, Key.GamepadConfirm, Key.GamepadBack,
            Key.GamepadStart];

    private static readonly int KeyCount = Enum.GetValues<Key>().Length;

    private readonly bool[] down = new bool[KeyCount];
    private readonly bool[] nowDown = new bool[KeyCount];
    private readonly bool[] queued = new bool[KeyCount];
    private readonly double[] downAt = new double[KeyCount];
    private readonly int[] touchIds = new int[MaxTouches];
    private readonly Vector2[] touchPos = new Vector2[MaxTouches];
    private int touchCount;
    private readonly int[] newIds = new int[MaxTouches];
    private readonly Vector2[] newPos = new Vector2[MaxTouches];
    private bool mouseDown;
    private bool enterForShortcut;
    private Vector2 mousePos;

    /// <summary>F11 or Alt+Enter presses seen since the host last took them.</summary>
    public int FullscreenRequests { get; set; }

    /// <summary>The game key a raylib key stands for, or <see cref="Key.None"/>.</summary>
    public static Key MapKey(KeyboardKey key)
    {
        for (int i = 0; i < KeyMap.Count; i++)
            if (KeyMap[i].Raylib == key) return KeyMap[i].Key;
        return Key.None;
    }

    /// <summary>
    /// What to report for a key that was down (as last reported) and is down now, and whether a press was
    /// queued this frame: a press queued without a visible change was a tap (or a re-press) inside the frame.
    /// </summary>
    public static Edge KeyEdge(bool wasDown, bool isDown, bool pressedInFrame) => (wasDown, isDown, pressedInFrame) switch
    {
        (false, true, _) => Edge.Down,
        (true, false, false) => Edge.Up,
        (true, false, true) => Edge.UpDownUp,
        (false, false, true) => Edge.DownUp,
        (true, true, true) => Edge.UpDown,
        _ => Edge.None,
    };

    /// <summary>
    /// Whether Enter belongs to the Alt+Enter shortcut (and so reaches no button): from the moment it goes down
    /// with Alt held until it is let go, whichever of the two keys is let go first. An Enter already held when
    /// Alt goes down stays an ordinary Enter.
    /// </summary>
    public static bool EnterForShortcut(bool wasForShortcut, bool alt, bool enterDown, bool enterWasDown)
    {
        if (!enterDown) return false;
        return wasForShortcut || (alt && !enterWasDown);
    }

    /// <summary>No keyboard repeats a key this soon after it goes down, in seconds.</summary>
    public const double RepeatSoonestSeconds = 0.2;

    /// <summary>
    /// Whether a key that is down was in fact held from before it was last seen going down: the system repeats
    /// it already. A key held while the window was away comes back as a new press at its next repeat, and a
    /// player's own fresh press never repeats this soon.
    /// </summary>
    public static bool HeldFromBefore(bool isDown, bool repeatedNow, double secondsSinceDown) =>
        isDown && repeatedNow && secondsSinceDown < RepeatSoonestSeconds;

    /// <summary>A raylib screen point (top-left origin) as the UI's pointer position (bottom-left origin).</summary>
    public static Vector2 ToPointer(Vector2 screenPx, int screenHeight) => new(screenPx.X, screenHeight - screenPx.Y);

    public void Poll(UiSystem ui, int screenHeight)
    {
        PollKeys(ui);
        PollGamepad(ui);
        PollMouse(ui, screenHeight);
        PollTouches(ui, screenHeight);
    }

    private void PollKeys(UiSystem ui)
    {
        Array.Clear(nowDown);
        Array.Clear(queued);
        for (int i = 0; i < KeyMap.Count; i++)
            if (Raylib.IsKeyDown(KeyMap[i].Raylib)) nowDown[(int)KeyMap[i].Key] = true;
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        // raylib's per-frame state misses a press and release that both land in one frame; its queue keeps the press.
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            var raylibKey = (KeyboardKey)k;
            if (raylibKey == KeyboardKey.F11) FullscreenRequests++;
            var key = MapKey(raylibKey);
            if (key == Key.Enter && alt) FullscreenRequests++;
            else if (key != Key.None) queued[(int)key] = true;
        }
        double now = Raylib.GetTime();
        enterForShortcut = EnterForShortcut(enterForShortcut, alt, nowDown[(int)Key.Enter], down[(int)Key.Enter]);
        if (enterForShortcut) nowDown[(int)Key.Enter] = false;
        for (int i = 0; i < KeyMap.Count; i++)
        {
            var key = KeyMap[i].Key;
            int k = (int)key;
            // Each game key once, however many raylib keys share it.
            if (!FirstOfKey[i]) continue;
            var edge = KeyEdge(down[k], nowDown[k], queued[k]);
            Report(ui, key, edge);
            if (edge is Edge.Down or Edge.UpDown) downAt[k] = now;
            else if (HeldFromBefore(nowDown[k], Raylib.IsKeyPressedRepeat(KeyMap[i].Raylib), now - downAt[k])) ui.HeldFromBefore(key);
            down[k] = nowDown[k];
        }
    }

    // Whether each map entry is the first for its game key: worked out once, the map is long.
    private static readonly bool[] FirstOfKey = FirstEntries();

    private static bool[] FirstEntries()
    {
        var first = new bool[KeyMap.Count];
        var seen = new HashSet<Key>();
        for (int i = 0; i < KeyMap.Count; i++) first[i] = seen.Add(KeyMap[i].Key);
        return first;
    }

    private void PollGamepad(UiSystem ui)
    {
        bool available = Raylib.IsGamepadAvailable(Gamepad);
        bool left = false, right = false, up = false, dpadDown = false, boost = false, confirm = false, back = false, start = false;
        if (available)
        {
            float x = Raylib.GetGamepadAxisMovement(Gamepad, GamepadAxis.LeftX);
            left = Raylib.IsGamepadButtonDown(Gamepad, GamepadButton.LeftFaceLeft) || x < -StickThreshold;
            right = Raylib.IsGamepadButtonDown(Gamepad, GamepadButton.LeftFaceRight) || x > StickThreshold;
            float y = Raylib.GetGamepadAxisMovement(Gamepad, GamepadAxis.LeftY);
            up = Raylib.IsGamepadButtonDown(Gamepad, GamepadButton.LeftFaceUp) || y < -StickThreshold;
            dpadDown = Raylib.IsGamepadButtonDown(Gamepad, GamepadButton.LeftFaceDown) || y > StickThreshold;
            confirm = Raylib.IsGamepadButtonDown(Gamepad, GamepadButton.RightFaceDown);
            boost = confirm || Raylib.GetGamepadAxisMovement(Gamepad, GamepadAxis.RightTrigger) > TriggerThreshold;
            back = Raylib.IsGamepadButtonDown(Gamepad, GamepadButton.RightFaceRight);
            start = Raylib.IsGamepadButtonDown(Gamepad, GamepadButton.MiddleRight);
        }
        GamepadKey(ui, Key.GamepadLeft, left);
        GamepadKey(ui, Key.GamepadRight, right);
        GamepadKey(ui, Key.GamepadUp, up);
        GamepadKey(ui, Key.GamepadDown, dpadDown);
        GamepadKey(ui, Key.GamepadBoost, boost);
        GamepadKey(ui, Key.GamepadConfirm, confirm);
        GamepadKey(ui, Key.GamepadBack, back);
        GamepadKey(ui, Key.GamepadStart, start);
    }

    private void GamepadKey(UiSystem ui, Key key, bool isDown)
    {
        int k = (int)key;
        Report(ui, key, KeyEdge(down[k], isDown, false));
        down[k] = isDown;
    }

    private static void Report(UiSystem ui, Key key, Edge edge)
    {
        switch (edge)
        {
            case Edge.Down: ui.KeyDown(key); break;
            case Edge.Up: ui.KeyUp(key); break;
            case Edge.DownUp: ui.KeyDown(key); ui.KeyUp(key); break;
            case Edge.UpDown: ui.KeyUp(key); ui.KeyDown(key); break;
            case Edge.UpDownUp: ui.KeyUp(key); ui.KeyDown(key); ui.KeyUp(key); break;
        }
    }

    private void PollMouse(UiSystem ui, int screenHeight)
    {
        // Followed by state, read several times a frame: a short click is seen down at one look and up at the next.
        bool isDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        var at = ToPointer(Raylib.GetMousePosition(), screenHeight);
        var edge = KeyEdge(mouseDown, isDown, false);
        if (edge == Edge.Up) ui.PointerUp(MouseId, at);
        if (edge == Edge.Down)
        {
            ui.PointerDown(MouseId, at);
            mousePos = at;
        }
        mouseDown = isDown;
        if (mouseDown && at != mousePos)
        {
            ui.PointerMove(MouseId, at);
            mousePos = at;
        }
    }

    /// <summary>
    /// The wheel's turn since raylib last read its events, over the mouse. Only right after a read of the
    /// events: raylib keeps the last turn until the next read, so a second look would count it twice.
    /// </summary>
    public static void PollWheel(UiSystem ui, int screenHeight)
    {
        float notches = Raylib.GetMouseWheelMove();
        if (notches != 0f) ui.PointerWheel(ToPointer(Raylib.GetMousePosition(), screenHeight), notches);
    }

    private void PollTouches(UiSystem ui, int screenHeight)
    {
        int n = Math.Min(Raylib.GetTouchPointCount(), MaxTouches);
        for (int i = 0; i < n; i++)
        {
            newIds[i] = Raylib.GetTouchPointId(i);
            newPos[i] = ToPointer(Raylib.GetTouchPosition(i), screenHeight);
        }
        // A finger gone since last frame lifts where it was last seen.
        for (int i = 0; i < touchCount; i++)
            if (Array.IndexOf(newIds, touchIds[i], 0, n) < 0) ui.PointerUp(TouchIdBase + touchIds[i], touchPos[i]);
        for (int i = 0; i < n; i++)
        {
            int was = Array.IndexOf(touchIds, newIds[i], 0, touchCount);
            if (was < 0) ui.PointerDown(TouchIdBase + newIds[i], newPos[i]);
            else if (touchPos[was] != newPos[i]) ui.PointerMove(TouchIdBase + newIds[i], newPos[i]);
        }
        Array.Copy(newIds, touchIds, n);
        Array.Copy(newPos, touchPos, n);
        touchCount = n;
    }
}
