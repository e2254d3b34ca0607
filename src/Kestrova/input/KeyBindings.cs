using System.Collections.Immutable;
using System.Text;
using Kestrova.Platform.Input;
using Kestrova.Platform.Scenes;
using Kestrova.Platform.Storage;
using Kestrova.Platform.UI;

namespace Kestrova.Input;

/// <summary>
/// The rebindable part of the action map: which keys drive steer left, steer right, boost and pause (up to
/// three each), kept in the preferences. Rebinding edits the map, so everything that reads those actions
/// follows: the car, the pause and resume buttons, the hints. Gamepad buttons and the fixed keys of the
/// other actions stay as they are.
/// </summary>
public sealed class KeyBindings : Component
{
    public const int Slots = 3;
    /// <summary>The actions the settings rebind: the first four of <see cref="PlayerAction"/>.</summary>
    public const int ActionCount = 4;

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

    public PreferenceStore Preferences = null!;
    /// <summary>The scene's action map, whose rebindable slots this fills.</summary>
    public ActionMap Actions = null!;

    /// <summary>Raised after any change, so the hints and the settings rows can follow.</summary>
    public event Action? Changed;

    /// <summary>
    /// The game's action map with the keys no setting changes: the gamepad's, those of confirm, back and
    /// moving through menus, and the screens' shortcuts. The rebindable slots are filled by <see cref="Load"/>.
    /// </summary>
    public static ActionMap NewActionMap()
    {
        var map = new ActionMap(Enum.GetValues<PlayerAction>().Length, Slots);
        void Fixed(PlayerAction a, params Key[] ks)
        {
            foreach (var k in ks) map.AddFixed((int)a, k);
        }
        Fixed(PlayerAction.SteerLeft, Key.GamepadLeft);
        Fixed(PlayerAction.SteerRight, Key.GamepadRight);
        Fixed(PlayerAction.Boost, Key.GamepadBoost);
        Fixed(PlayerAction.Pause, Key.GamepadStart);
        Fixed(PlayerAction.Confirm, Key.Enter, Key.Space, Key.GamepadConfirm);
        Fixed(PlayerAction.Back, Key.Escape, Key.Backspace, Key.GamepadBack);
        Fixed(PlayerAction.NavigateUp, Key.Up, Key.W, Key.GamepadUp);
        Fixed(PlayerAction.NavigateDown, Key.Down, Key.S, Key.GamepadDown, Key.Tab);
        Fixed(PlayerAction.NavigateLeft, Key.Left, Key.A, Key.GamepadLeft);
        Fixed(PlayerAction.NavigateRight, Key.Right, Key.D, Key.GamepadRight);
        Fixed(PlayerAction.Accept, Key.Enter, Key.GamepadConfirm);
        Fixed(PlayerAction.Drive, Key.GamepadStart);
        Fixed(PlayerAction.Restart, Key.R);
        Fixed(PlayerAction.ToGarage, Key.M, Key.Backspace, Key.GamepadBack);
        Fixed(PlayerAction.Stats, Key.S);
        Fixed(PlayerAction.Reward, Key.Tab);
        Fixed(PlayerAction.Replay, Key.Space);
        Fixed(PlayerAction.DoubleIt, Key.Down, Key.S);
        Fixed(PlayerAction.StepIn, Key.Down, Key.GamepadDown);
        return map;
    }

    /// <summary>The actions the panels' navigators answer to.</summary>
    public static UiNavigation Navigation { get; } = new((int)PlayerAction.NavigateUp, (int)PlayerAction.NavigateDown,
        (int)PlayerAction.NavigateLeft, (int)PlayerAction.NavigateRight, (int)PlayerAction.Confirm, (int)PlayerAction.Back,
        (int)PlayerAction.StepIn);

    private static Key[][] NewTable()
    {
        var t = new Key[ActionCount][];
        for (int i = 0; i < t.Length; i++) t[i] = new Key[Slots];
        return t;
    }

    public Key Get(PlayerAction action, int slot) => keys[(int)action][slot];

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
    public PlayerAction? BoundTo(Key key, PlayerAction except)
    {
        for (int a = 0; a < ActionCount; a++)
        {
            if (a == (int)except) continue;
            if (Array.IndexOf(keys[a], key) >= 0) return (PlayerAction)a;
        }
        return null;
    }

    /// <summary>
    /// Binds <paramref name="key"/> to a slot of <paramref name="action"/>. Refused (with the reason) when another
    /// action has it; a key already in another slot of the same action moves. <see cref="Key.None"/> clears the slot.
    /// </summary>
    public bool Bind(PlayerAction action, int slot, Key key, out string message)
    {
        message = "";
        if ((uint)slot >= Slots) return false;
        if (KeyNames.IsGamepad(key))
        {
            message = "Gamepad buttons stay as they are";
            return false;
        }
        if (key != Key.None && BoundTo(key, action) is PlayerAction other)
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

    // The map is what the game reads; this table is what the settings show and store.
    private void Apply()
    {
        for (int a = 0; a < ActionCount; a++)
            for (int s = 0; s < Slots; s++)
                if (Actions.Get(a, s) != keys[a][s]) Actions.Set(a, s, keys[a][s]);
        Changed?.Invoke();
    }

    /// <summary>The action's first key as the player reads it.</summary>
    public string First(PlayerAction action)
    {
        foreach (var k in keys[(int)action])
            if (k != Key.None) return KeyNames.Of(k);
        return KeyNames.Of(Key.None);
    }

    /// <summary>The action's keys as the player reads them: "A / ←".</summary>
    public string Describe(PlayerAction action)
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
