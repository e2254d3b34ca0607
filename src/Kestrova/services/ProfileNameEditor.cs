using Kestrova.Platform.Scenes;
using Kestrova.Platform.UI;

namespace Kestrova.Services;

/// <summary>
/// Types the local profile's name in the settings, one key at a time through the panel's key capture:
/// letters, digits, space, '-' and '.', Backspace deletes, Enter keeps, Escape leaves the name as it was.
/// A word starts with a capital; Shift makes the next letter a capital.
/// </summary>
public sealed class ProfileNameEditor : Component
{
    public PlayGamesController PlayGamesController = null!;
    public UiNavigator Navigator = null!;
    public UiText Label = null!;
    public UiText? Status;
    /// <summary>What the status line says while nothing is being typed (where the cloud copy lives).</summary>
    public string IdleStatus = "";

    private readonly System.Text.StringBuilder buffer = new();
    private bool upperNext;

    public bool IsEditing { get; private set; }

    public string Typed => buffer.ToString();

    protected override void FirstEnabled()
    {
        Refresh();
        if (Status != null) Status.Text = IdleStatus;
    }

    /// <summary>Shows the profile's name as it is now.</summary>
    public void Refresh()
    {
        if (IsEditing) return;
        Label.Text = PlayGamesController.CanRenameProfile ? PlayGamesController.ProfileName : "(your account's name)";
    }

    public void Begin()
    {
        if (!PlayGamesController.CanRenameProfile) return;
        buffer.Clear().Append(PlayGamesController.ProfileName);
        IsEditing = true;
        upperNext = false;
        if (Status != null) Status.Text = "Type a name, ENTER keeps it, ESC cancels";
        Show();
        Navigator.Capture = Typed_;
    }

    public void KeyTyped(Key key)
    {
        if (!IsEditing) return;
        switch (key)
        {
            case Key.Enter or Key.GamepadConfirm:
                End(keep: true);
                return;
            case Key.Escape or Key.GamepadBack:
                End(keep: false);
                return;
            case Key.Backspace or Key.Delete:
                if (buffer.Length > 0) buffer.Length--;
                break;
            case Key.LeftShift or Key.RightShift:
                upperNext = true;
                break;
            default:
                char c = CharOf(key);
                if (c != '\0' && buffer.Length < Platform.Services.OfflineGameServices.MaxProfileNameLength)
                {
                    bool wordStart = buffer.Length == 0 || buffer[^1] == ' ';
                    buffer.Append(char.IsLetter(c) && (upperNext || wordStart) ? char.ToUpperInvariant(c) : c);
                    upperNext = false;
                }
                break;
        }
        Show();
        Navigator.Capture = Typed_;
    }

    /// <summary>The character a key types, or none.</summary>
    public static char CharOf(Key key)
    {
        if (key == Key.A || key == Key.D || key == Key.W || key == Key.S || key == Key.P || key == Key.R || key == Key.M
            || key is >= Key.B and <= Key.Z)
            return char.ToLowerInvariant(key.ToString()[0]);
        if (key is >= Key.Digit0 and <= Key.Digit9) return (char)('0' + (key - Key.Digit0));
        if (key is >= Key.Keypad0 and <= Key.Keypad9) return (char)('0' + (key - Key.Keypad0));
        return key switch
        {
            Key.Space => ' ',
            Key.Minus => '-',
            Key.Period => '.',
            _ => '\0',
        };
    }

    private void Typed_(Key key) => KeyTyped(key);

    private void Show() => Label.Text = buffer.ToString() + "_";

    private void End(bool keep)
    {
        IsEditing = false;
        Navigator.Capture = null;
        string? kept = keep ? PlayGamesController.RenameProfile(buffer.ToString()) : null;
        if (Status != null) Status.Text = kept != null ? "Signed in as " + kept + " from now on" : IdleStatus;
        Refresh();
    }
}
