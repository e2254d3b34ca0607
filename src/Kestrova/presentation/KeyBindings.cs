using System.Collections.Immutable;
using System.Text;
using Kestrova.Platform.Scene;
using Kestrova.Platform.Storage;
using Kestrova.Platform.UI;

namespace Kestrova.Presentation;

/// <summary>The run's four controls the player may put on other keys.</summary>
public enum BoundAction { SteerLeft, SteerRight, Boost, Pause }

/// <summary>
/// Which keys drive the run's controls: up to three per action, kept in the preferences and put on the
/// buttons that take them (the turn, boost and pause controls, and the ones that share their keys: the
/// garage's arrows steer through the cars, the pause menu's resume takes the pause keys). Gamepad buttons
/// and the buttons' own extra keys stay as they are.
/// </summary>
public sealed class KeyBindings : Component
{
    public const int Slots = 3;
    public static readonly int ActionCount = Enum.GetValues<BoundAction>().Length;

    public static readonly ImmutableArray<string> PreferenceKeys = ["KeysSteerLeft", "KeysSteerRight", "KeysBoost", "KeysPause"];
    public static readonly ImmutableArray<string> ActionNames = ["STEER LEFT", "STEER RIGHT", "BOOST", "PAUSE"];

    private static readonly Key[][] Defaults =
    [
        [Key.A, Key.Left, Key.None],
        [Key.D, Key.Right, Key.None],
        [Key.Space, Key.W, Key.Up],
        [Key.Escape, Key.P, Key.None],
    ];

    private readonly Key[][] keys = NewTable();
    private readonly List<(UiButton Button, BoundAction Action, Key[] Extra)> targets = [];

    public PreferenceStore Preferences = null!;

    /// <summary>Raised after any change, so the hints and the settings rows can follow.</summary>
    public event Action? Changed;

    private static Key[][] NewTable()
    {
        var t = new Key[ActionCount][];
        for (int i = 0; i < t.Length; i++) t[i] = new Key[Slots];
        return t;
    }

    public Key Get(BoundAction action, int slot) => keys[(int)action][slot];

    /// <summary>Puts the action's keys on <paramref name="button"/>, besides <paramref name="extra"/> (gamepad and the like).</summary>
    public void AddTarget(UiButton button, BoundAction action, params Key[] extra)
    {
        targets.Add((button, action, extra));
        ApplyTo(targets.Count - 1);
    }

    /// <summary>Reads the stored keys; a missing or damaged entry falls back to the defaults.</summary>
    public void Load()
    {
        for (int a = 0; a < ActionCount; a++)
        {
            Array.Copy(Defaults[a], keys[a], Slots);
            string stored = Preferences.GetString(PreferenceKeys[a], "");
            if (stored.Length == 0) continue;
            if (!TryParse(stored, out var parsed)) continue;
            Array.Copy(parsed, keys[a], Slots);
        }
        // Two actions on one key would leave one of them dead: a damaged file gives the defaults.
        if (HasClash()) ResetTable();
        Apply();
    }

    private static bool TryParse(string stored, out Key[] parsed)
    {
        parsed = new Key[Slots];
        var parts = stored.Split(',');
        if (parts.Length > Slots) return false;
        for (int i = 0; i < parts.Length; i++)
        {
            if (!Enum.TryParse(parts[i], ignoreCase: false, out Key k) || !Enum.IsDefined(k) || KeyNames.IsGamepad(k)) return false;
            parsed[i] = k;
        }
        return true;
    }

    private bool HasClash()
    {
        var seen = new HashSet<Key>();
        foreach (var row in keys)
            foreach (var k in row)
                if (k != Key.None && !seen.Add(k)) return true;
        return false;
    }

    /// <summary>The action other than <paramref name="except"/> that <paramref name="key"/> already drives, if any.</summary>
    public BoundAction? BoundTo(Key key, BoundAction except)
    {
        for (int a = 0; a < ActionCount; a++)
        {
            if (a == (int)except) continue;
            if (Array.IndexOf(keys[a], key) >= 0) return (BoundAction)a;
        }
        return null;
    }

    /// <summary>
    /// Binds <paramref name="key"/> to a slot of <paramref name="action"/>. Refused (with the reason) when another
    /// action has it; a key already in another slot of the same action moves. <see cref="Key.None"/> clears the slot.
    /// </summary>
    public bool Bind(BoundAction action, int slot, Key key, out string message)
    {
        message = "";
        if ((uint)slot >= Slots) return false;
        if (KeyNames.IsGamepad(key))
        {
            message = "Gamepad buttons stay as they are";
            return false;
        }
        if (key != Key.None && BoundTo(key, action) is BoundAction other)
        {
            message = KeyNames.Of(key) + " already drives " + ActionNames[(int)other];
            return false;
        }
        var row = keys[(int)action];
        if (key == Key.None)
        {
            int left = 0;
            for (int i = 0; i < Slots; i++)
                if (i != slot && row[i] != Key.None) left++;
            // An action with no key at all could not be played.
            if (left == 0)
            {
                message = ActionNames[(int)action] + " needs at least one key";
                return false;
            }
        }
        else
        {
            for (int i = 0; i < Slots; i++)
                if (row[i] == key) row[i] = Key.None;
        }
        row[slot] = key;
        Save();
        Apply();
        return true;
    }

    public void ResetToDefaults()
    {
        ResetTable();
        for (int a = 0; a < ActionCount; a++) Preferences.SetString(PreferenceKeys[a], Text(keys[a]));
        Apply();
    }

    private void ResetTable()
    {
        for (int a = 0; a < ActionCount; a++) Array.Copy(Defaults[a], keys[a], Slots);
    }

    private void Save()
    {
        for (int a = 0; a < ActionCount; a++) Preferences.SetString(PreferenceKeys[a], Text(keys[a]));
    }

    private static string Text(Key[] row) => string.Join(",", row);

    private void Apply()
    {
        for (int i = 0; i < targets.Count; i++) ApplyTo(i);
        Changed?.Invoke();
    }

    private void ApplyTo(int i)
    {
        var (button, action, extra) = targets[i];
        button.Keys.Clear();
        foreach (var k in keys[(int)action])
            if (k != Key.None) button.Keys.Add(k);
        foreach (var k in extra)
            if (!button.Keys.Contains(k)) button.Keys.Add(k);
    }

    /// <summary>The action's first key as the player reads it.</summary>
    public string First(BoundAction action)
    {
        foreach (var k in keys[(int)action])
            if (k != Key.None) return KeyNames.Of(k);
        return KeyNames.Of(Key.None);
    }

    /// <summary>The action's keys as the player reads them: "A / ←".</summary>
    public string Describe(BoundAction action)
    {
        var sb = new StringBuilder();
        foreach (var k in keys[(int)action])
        {
            if (k == Key.None) continue;
            if (sb.Length > 0) sb.Append(" / ");
            sb.Append(KeyNames.Of(k));
        }
        return sb.ToString();
    }
}
