using System.Numerics;
using Kestrova.Input;
using Kestrova.Platform.Scenes;
using Kestrova.Platform.Storage;
using Kestrova.Platform.UI;
using Kestrova.Platform.UI.Layout;
using Kestrova.Setup;

namespace Kestrova.Presentation;

/// <summary>
/// The settings dialog: sound, screen and controls settings in rows on the left, the keys on the right with
/// room under them for what other features add (<see cref="Parts.Extras"/>), the privacy policy and DONE at
/// the bottom. Every row is a label and its control; the panel shows the settings as they are each time it
/// opens and whenever they change.
/// </summary>
public static class SettingsPanel
{
    public const float LabelWidth = 340f;
    public const float ControlWidth = 280f;
    public const float KeyLabelWidth = 240f;
    public const float KeySlotWidth = 122f;
    public const float SideWidth = 640f;
    public const float KeysWidth = 620f;
    public const float ColumnGap = 40f;

    /// <summary>What the panel shows and changes.</summary>
    public sealed record Needs(SoundManager Sound, PostProcessingController PostProcessing, KeyBindings Keys, GameSettings Settings,
        OpenWebPage Web, PreferenceStore Preferences, bool SoundDevice);

    /// <summary>
    /// The dialog's root, its navigator, the left column (later rows join it: the profile's name) and the room
    /// under the keys.
    /// </summary>
    public sealed record Parts(SceneObject Root, SceneObject Panel, UiNavigator Navigator, SceneObject Rows, SceneObject Extras);

    public static Parts Build(UiKit ui, SceneObject dialogs, Needs needs)
    {
        var theme = ui.Theme;
        // Tall enough for a ninth row on the left (the profile's name).
        var panel = ui.Dialog(dialogs, "SettingsMenu", new Vector2(1400, 950), "SETTINGS", out var nav, out var root);
        var body = ui.Pinned(panel, "SettingsBody", Anchors.TopLeft, new UiPadding(50, 0, ui.UnderDialogTitle, 0),
            LayoutDirection.Row, ColumnGap);
        var left = ui.Stack(body.Owner, "SettingsRows", SideWidth, theme.RowGap).Owner;
        var right = ui.Stack(body.Owner, "KeysRows", KeysWidth, theme.RowGap).Owner;
        var refreshers = new List<Action>();
        var sound = needs.Sound;
        var settings = needs.Settings;
        var keys = needs.Keys;

        // Sound on/off is the mute of the menu's sound button.
        var soundToggle = ui.Control(Row(ui, left, "SOUND"), "SoundToggle", ControlWidth, "ON", theme.Go);
        soundToggle.Clicked += sound.MuteButtonClick;
        nav.Add(soundToggle, _ => sound.MuteButtonClick());
        refreshers.Add(() => ui.ShowSwitch(soundToggle, !sound.ismuted));
        sound.MuteChanged += () => ui.ShowSwitch(soundToggle, !sound.ismuted);

        // Said under the volume's label, where a player looking for sound will look.
        var volume = ui.Row(left, "VOLUME Row", theme.RowHeight, theme.ControlGap).Owner;
        var volumeCaption = ui.Node(volume, "VOLUME Caption", Anchors.Center, Vector2.Zero, new Vector2(LabelWidth, theme.RowHeight));
        volumeCaption.AddComponent(new UiLayout { FitContent = false, Justify = LayoutAlign.Center, Align = LayoutAlign.Start });
        ui.Label(volumeCaption, "VOLUME Label", new Vector2(LabelWidth, 44), "VOLUME", theme.RowFont);
        var noDevice = ui.Label(volumeCaption, "NoSoundDevice", new Vector2(LabelWidth, 30), "no sound device", theme.NoteFont, theme.Notice);
        noDevice.Owner.SetActive(!needs.SoundDevice);
        Slider(ui, volume, nav, "MasterVolume", () => settings.MasterVolume, settings.SetMasterVolume, refreshers);
        Slider(ui, Row(ui, left, "ENGINE & SIRENS"), nav, "VehicleVolume", () => settings.VehicleVolume, settings.SetVehicleVolume,
            refreshers);
        Slider(ui, Row(ui, left, "EFFECTS"), nav, "EffectsVolume", () => settings.EffectsVolume, settings.SetEffectsVolume, refreshers);

        var fx = ui.Control(Row(ui, left, "SCREEN EFFECTS"), "PostProcessing", ControlWidth, "ON", theme.Go, icon: "icon_fx_on");
        var fxSprite = fx.Owner.FindChild("PostProcessing Icon")!.AddComponent(new ChangeButtonSprite
        {
            State1 = "icon_fx_on", State2 = "icon_fx_off", type = "PostProcessing", Preferences = needs.Preferences,
        });
        void ToggleEffects()
        {
            needs.PostProcessing.TogglePP();
            fxSprite.ChangeSprite();
            ui.ShowSwitch(fx, needs.PostProcessing.volume.IsEnabled);
        }
        fx.Clicked += ToggleEffects;
        nav.Add(fx, _ => ToggleEffects());
        refreshers.Add(() => ui.ShowSwitch(fx, needs.PostProcessing.volume.IsEnabled));

        Switch(ui, left, nav, "CAMERA SHAKE", "ShakeToggle", () => settings.CameraShake, settings.SetCameraShake, refreshers);
        Switch(ui, left, nav, "FULLSCREEN", "FullscreenToggle", () => settings.Fullscreen, settings.SetFullscreen, refreshers);
        Choice(ui, Row(ui, left, "TOUCH CONTROLS"), nav, "ControlsChoice", ControlWidth, () => settings.ControlsMode,
            settings.SetControlsMode, refreshers);

        // The keys, on the right: a row per action, one slot per key.
        var header = ui.Row(right, "KeysHeader", theme.RowHeight, theme.ControlGap).Owner;
        ui.Label(header, "KeysTitle", new Vector2(110, theme.RowHeight), "KEYS", theme.RowFont, theme.Accent);
        var status = ui.Label(header, "KeyStatus", new Vector2(KeysWidth - 120, theme.RowHeight), "", theme.Fonts.Small, theme.TextDim);
        void RefreshAll()
        {
            foreach (var r in refreshers) r();
        }
        for (int a = 0; a < KeyBindings.ActionCount; a++)
        {
            var action = (PlayerAction)a;
            var row = Row(ui, right, KeyBindings.ActionNames[a], KeyLabelWidth);
            var slots = new UiButton[KeyBindings.Slots];
            for (int s = 0; s < KeyBindings.Slots; s++)
            {
                int slot = s;
                var b = ui.Control(row, "Key " + action + " " + s, KeySlotWidth, "", theme.Slot, theme.Fonts.Small);
                slots[s] = b;
                // A press anywhere drops an open prompt: show the keys as they are again.
                b.Pressed += () =>
                {
                    status.Text = "";
                    RefreshAll();
                };
                b.Clicked += () =>
                {
                    status.Text = "Press a key for " + KeyBindings.ActionNames[(int)action] + "\nEsc cancels, Backspace clears";
                    UiKit.LabelOf(b).Text = "…";
                    nav.Capture = key =>
                    {
                        if (key is Key.Escape or Key.GamepadBack) status.Text = "";
                        else if (KeyNames.IsGamepad(key)) status.Text = "Gamepad buttons stay as they are";
                        else status.Text = keys.Bind(action, slot, key == Key.Backspace ? Key.None : key, out var why) ? "" : why;
                        RefreshAll();
                    };
                };
            }
            nav.AddGroup(slots);
            refreshers.Add(() =>
            {
                for (int s = 0; s < KeyBindings.Slots; s++) UiKit.LabelOf(slots[s]).Text = KeyNames.Of(keys.Get(action, s));
            });
        }
        var resetRow = ui.Row(right, "ResetKeys Row", theme.RowHeight, theme.ControlGap).Owner;
        var reset = ui.Control(resetRow, "ResetKeys", 380, "RESET KEYS", theme.PanelLight);
        reset.Clicked += () =>
        {
            keys.ResetToDefaults();
            status.Text = "Keys are back to their defaults";
        };
        nav.Add(reset);
        // Room under the keys for what other features put in the settings (exporting a save, say).
        var extras = ui.Stack(right, "SettingsExtras", KeysWidth, 2).Owner;

        // Asked for when the window is made, so a change shows from the next launch.
        Choice(ui, Row(ui, right, "SMOOTH EDGES", KeyLabelWidth), nav, "MultisamplingChoice", 246, () => settings.Multisampling,
            settings.SetMultisampling, refreshers);

        var answers = ui.Answers(panel, "SettingsAnswers", 40, 60).Owner;
        var privacy = ui.Answer(answers, "PrivacyButton", "PRIVACY POLICY", theme.PanelLight, fontSize: theme.ControlFont);
        privacy.Clicked += needs.Web.OpenPrivacyPolicy;
        var close = ui.Answer(answers, "CloseSettings", "DONE", theme.Go);
        close.Clicked += () => nav.Capture = null;
        nav.Add(privacy);
        nav.Add(close);

        settings.Changed += RefreshAll;
        keys.Changed += RefreshAll;
        root.AddComponent(new PanelOpened
        {
            Opened = () =>
            {
                status.Text = "";
                RefreshAll();
            },
        });
        RefreshAll();
        CloseWith(close, root, nav);
        body.Arrange();
        return new Parts(root, panel, nav, left, extras);
    }

    /// <summary>The DONE / CLOSE button runs the navigator's back (which the bottom-buttons manager listens to).</summary>
    public static void CloseWith(UiButton close, SceneObject root, UiNavigator nav) =>
        close.Clicked += () =>
        {
            if (root.ActiveSelf) nav.GoBack();
        };

    /// <summary>A settings row: its label, then whatever the caller puts after it.</summary>
    public static SceneObject Row(UiKit ui, SceneObject column, string label, float labelWidth = LabelWidth)
    {
        var row = ui.Row(column, label + " Row", ui.Theme.RowHeight, ui.Theme.ControlGap).Owner;
        ui.RowLabel(row, labelWidth, label);
        return row;
    }

    /// <summary>The rows other features add under the keys (in <see cref="Parts.Extras"/>): their labels are narrower.</summary>
    public const float ExtraLabelWidth = 240f;

    /// <summary>The ghost car's ON/OFF row.</summary>
    public static UiButton GhostRow(UiKit ui, SceneObject extras) =>
        ui.Control(Row(ui, extras, "GHOST CAR", ExtraLabelWidth), "GhostToggle", 250, "ON", ui.Theme.Go);

    /// <summary>The progress file's row, EXPORT and IMPORT, over two lines of what the last one did (at first, which file).</summary>
    public static (UiButton Export, UiButton Import, UiText Status) ProgressRows(UiKit ui, SceneObject extras, string file)
    {
        var theme = ui.Theme;
        var row = Row(ui, extras, "PROGRESS", ExtraLabelWidth);
        var export = ui.Control(row, "ExportProgress", 180, "EXPORT", theme.PanelLight, theme.Fonts.Label);
        var import = ui.Control(row, "ImportProgress", 180, "IMPORT", theme.PanelLight, theme.Fonts.Label);
        // A long path is set smaller rather than run past the panel.
        var status = ui.Label(extras, "ProgressStatus", new Vector2(KeysWidth, 54), "to and from\n" + file, theme.Fonts.Tiny, theme.TextDim);
        return (export, import, status);
    }

    /// <summary>The local profile's name, the last row of the left column, with the profile's line under it.</summary>
    public static (UiButton Field, UiText Status) ProfileRow(UiKit ui, SceneObject rows)
    {
        var theme = ui.Theme;
        var block = ui.Stack(rows, "ProfileName Block", SideWidth, 0).Owner;
        var field = ui.Control(Row(ui, block, "PROFILE NAME"), "ProfileName", ControlWidth, "", theme.PanelLight, theme.Fonts.Label);
        var status = ui.Label(block, "ProfileStatus", new Vector2(SideWidth, 34), "", theme.NoteFont, theme.TextDim);
        return (field, status);
    }

    /// <summary>A labelled ON/OFF row: a click, Enter or left/right flips it, and the panel shows the setting as it stands.</summary>
    public static UiButton Switch(UiKit ui, SceneObject column, UiNavigator nav, string label, string name, Func<bool> get,
        Action<bool> set, List<Action> refreshers, float labelWidth = LabelWidth, float width = ControlWidth)
    {
        var button = ui.Control(Row(ui, column, label, labelWidth), name, width, "OFF", ui.Theme.Off);
        button.Clicked += () => set(!get());
        nav.Add(button, _ => set(!get()));
        refreshers.Add(() => ui.ShowSwitch(button, get()));
        return button;
    }

    /// <summary>A button that steps through a setting's choices (click: the next; left and right in the panel: either way).</summary>
    private static void Choice<T>(UiKit ui, SceneObject row, UiNavigator nav, string name, float width, Func<T> get, Action<T> set,
        List<Action> refreshers) where T : struct, Enum
    {
        var button = ui.Control(row, name, width, "", ui.Theme.Slot);
        var choices = Enum.GetValues<T>();
        void Step(int dir) => set(choices[(Array.IndexOf(choices, get()) + dir + choices.Length) % choices.Length]);
        button.Clicked += () => Step(1);
        nav.Add(button, Step);
        refreshers.Add(() => UiKit.LabelOf(button).Text = "‹  " + get().ToString().ToUpperInvariant() + "  ›");
    }

    /// <summary>A volume: − and + for the pointer, left and right for the keys, and a bar that shows the level.</summary>
    private static void Slider(UiKit ui, SceneObject row, UiNavigator nav, string name, Func<int> get, Action<int> set,
        List<Action> refreshers)
    {
        const float barWidth = 148f, fillInset = 8f;
        var theme = ui.Theme;
        var slider = ui.Row(row, name + " Slider", theme.ControlHeight, 8).Owner;
        var minus = ui.Control(slider, name + " Down", theme.ControlHeight, "−", theme.Slot, theme.Fonts.Body);
        var bar = ui.Button(slider, name, Anchors.Center, Vector2.Zero, new Vector2(barWidth, theme.ControlHeight), theme.Slot);
        bar.Owner.GetComponent<UiImage>()!.Roundness = 0.5f;
        float fillWidth = barWidth - 2 * fillInset, fillHeight = theme.ControlHeight - 16;
        var fill = ui.Panel(bar.Owner, name + " Fill", Anchors.Left, new UiPadding(fillInset, 0, 0, 0).Inset(Anchors.Left),
            new Vector2(fillWidth, fillHeight), theme.Accent, 0.5f);
        // Made after the fill, so it is drawn over it.
        var percent = ui.Text(bar.Owner, name + " Percent", Anchors.Center, Vector2.Zero, new Vector2(barWidth, theme.ControlHeight), "", theme.Fonts.Small,
            theme.Text);
        var plus = ui.Control(slider, name + " Up", theme.ControlHeight, "+", theme.Slot, theme.Fonts.Body);
        void Step(int dir) => set(Math.Clamp(get() + dir * GameSettings.VolumeStep, 0, 100));
        minus.Clicked += () => Step(-1);
        plus.Clicked += () => Step(1);
        nav.Add(bar, Step, minus, plus);
        refreshers.Add(() =>
        {
            int v = get();
            fill.Owner.GetComponent<UiRect>()!.Size = new Vector2(MathF.Max(1f, fillWidth * v / 100f), fillHeight);
            fill.Owner.SetActive(v > 0);
            percent.Text = v + "%";
        });
    }
}

/// <summary>Runs an action each time its panel opens (to show the settings as they are now).</summary>
public sealed class PanelOpened : Component
{
    public Action? Opened;

    protected override void Enabled() => Opened?.Invoke();
}
