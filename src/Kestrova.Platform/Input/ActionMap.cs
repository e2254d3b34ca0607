using Kestrova.Platform.UI;

namespace Kestrova.Platform.Input;

/// <summary>
/// Devices become actions here, in one place. Keys (keyboard and gamepad alike) are bound to actions: some in
/// slots the player may rebind, some fixed; on-screen controls and code hold an action directly. An action is
/// held while any of its keys is down or something holds it, so its held state is the action's own, whoever
/// drives it. The game reads actions; buttons bound to an action are pressed by its keys, and by no others.
/// Actions are small integers (a game casts its own enum).
/// </summary>
public sealed class ActionMap
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;

    private readonly Key[][] slots;
    private readonly List<Key>[] fixedKeys;
    private readonly bool[] keyDown = new bool[KeyCount];
    private readonly bool[] held;

    public ActionMap(int actionCount, int slotsPerAction)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(actionCount);
        ArgumentOutOfRangeException.ThrowIfNegative(slotsPerAction);
        slots = new Key[actionCount][];
        fixedKeys = new List<Key>[actionCount];
        for (int a = 0; a < actionCount; a++)
        {
            slots[a] = new Key[slotsPerAction];
            fixedKeys[a] = [];
        }
        held = new bool[actionCount];
    }

    public int ActionCount => slots.Length;
    public int Slots => slots.Length == 0 ? 0 : slots[0].Length;

    /// <summary>Raised after a rebinding, so hints and settings rows can follow.</summary>
    public event Action? Changed;

    /// <summary>The key in a rebindable slot of the action, or <see cref="Key.None"/>.</summary>
    public Key Get(int action, int slot) => slots[action][slot];

    /// <summary>Puts <paramref name="key"/> in a slot (<see cref="Key.None"/> empties it); checking clashes is the caller's.</summary>
    public void Set(int action, int slot, Key key)
    {
        slots[action][slot] = key;
        Changed?.Invoke();
    }

    /// <summary>A key that always drives the action, beside its slots (a gamepad button, Enter for confirm).</summary>
    public void AddFixed(int action, Key key)
    {
        if (!fixedKeys[action].Contains(key)) fixedKeys[action].Add(key);
    }

    /// <summary>Drops the action's fixed keys, so <see cref="AddFixed"/> can bind others (its slots stay).</summary>
    public void ClearFixed(int action)
    {
        fixedKeys[action].Clear();
        Changed?.Invoke();
    }

    /// <summary>Whether <paramref name="key"/> drives <paramref name="action"/>, from a slot or fixed.</summary>
    public bool Drives(int action, Key key)
    {
        if (key == Key.None || (uint)action >= (uint)slots.Length) return false;
        var row = slots[action];
        for (int s = 0; s < row.Length; s++)
            if (row[s] == key) return true;
        var extra = fixedKeys[action];
        for (int i = 0; i < extra.Count; i++)
            if (extra[i] == key) return true;
        return false;
    }

    /// <summary>Held: one of its keys is down, or an on-screen control or code holds it.</summary>
    public bool IsHeld(int action)
    {
        if (held[action]) return true;
        var row = slots[action];
        for (int s = 0; s < row.Length; s++)
            if (row[s] != Key.None && keyDown[(int)row[s]]) return true;
        var extra = fixedKeys[action];
        for (int i = 0; i < extra.Count; i++)
            if (keyDown[(int)extra[i]]) return true;
        return false;
    }

    /// <summary>A device key went down (the input layer calls it for every key, bound or not).</summary>
    public void KeyDown(Key key)
    {
        if ((uint)key < (uint)KeyCount) keyDown[(int)key] = true;
    }

    public void KeyUp(Key key)
    {
        if ((uint)key < (uint)KeyCount) keyDown[(int)key] = false;
    }

    /// <summary>An on-screen control (or code) holds the action until <see cref="LetGo"/>; holding twice is holding.</summary>
    public void Hold(int action) => held[action] = true;

    /// <summary>Lets go of what <see cref="Hold"/> held; keys that are down still hold the action.</summary>
    public void LetGo(int action) => held[action] = false;

    /// <summary>Lets go of the action entirely: its keys that are down count again only once pressed again.</summary>
    public void Forget(int action)
    {
        held[action] = false;
        var row = slots[action];
        for (int s = 0; s < row.Length; s++)
            if (row[s] != Key.None) keyDown[(int)row[s]] = false;
        foreach (var k in fixedKeys[action]) keyDown[(int)k] = false;
    }
}
