/*
 * Drives the menu, its panels, the settings, key bindings, rating prompt and sound of a whole game
 * world. Press and Click send input through the scene's UI with frames in between, so focus and
 * open panels matter. Tap and direct calls are used where the route of the input is not the point.
 * Settings go to a preferences file, and a second world on the same data directory shows what the
 * next launch makes of it. Controls are found by object name through PanelLookup, so renaming one
 * in the menu breaks the test that looks for it.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Kestrova.Flow;
using Kestrova.Input;
using Kestrova.Platform.Audio;
using Kestrova.Platform.Services;
using Kestrova.Platform.UI;
using Kestrova.Presentation;
using Kestrova.Setup;

namespace Kestrova.Tests.Game;

public class MenuControlsTests
{
    private const float Frame = 1f / 30f;

    /// <summary>
    /// Down and up fall in separate frames, so the scene sees the key held once and then released.
    /// Sent within one frame, the press might go unnoticed by code that looks at the state per
    /// frame.
    /// </summary>
    private static void Press(GameWorld w, Key key)
    {
        w.Scene.Ui.KeyDown(key);
        w.Scene.RunFrame(Frame);
        w.Scene.Ui.KeyUp(key);
        w.Scene.RunFrame(Frame);
    }

    private static void Click(GameWorld w, UiButton b)
    {
        var (min, size, _) = b.Owner.GetComponent<UiRect>()!.Layout();
        // The layout is in UI units and the pointer in window pixels, so the button's centre is
        // multiplied by the scale. With min (100, 50), size (40, 20) and scale 2 the click lands
        // at (240, 120).
        var at = (min + size / 2) * w.Scene.Ui.Scale;
        w.Scene.Ui.PointerDown(0, at);
        w.Scene.RunFrame(Frame);
        w.Scene.Ui.PointerUp(0, at);
        w.Scene.RunFrame(Frame);
    }

    // The settings are written on the file writer's thread.
    private static JsonObject PreferencesFile(GameWorld w)
    {
        // Without the flush the read could meet an older file or none yet.
        w.Files.Flush();
        return JsonNode.Parse(File.ReadAllText(w.Preferences.FilePath!))!.AsObject();
    }

    /// <summary>
    /// No frame runs between start and loss, so dozens of runs take no game time. The calls go to
    /// the game state directly, which keeps the crash and the lost screen's buttons out of it.
    /// </summary>
    private static void LoseRuns(GameWorld w, int runs)
    {
        for (int i = 0; i < runs; i++)
        {
            w.GameState.PlayPressed();
            w.GameState.HasLost();
        }
    }

    [Theory]
    [InlineData("keyboard")]
    [InlineData("gamepad")]
    [InlineData("mouse")]
    public void The_settings_panel_opens_from_the_menu_and_closes_again_with_each_kind_of_input(string input)
    {
        var w = WorldFixture.Build();
        var panel = w.Menu.SettingsPanel;
        switch (input)
        {
            case "keyboard":
                Press(w, Key.Down);
                // One Down from the garage reaches the settings button, and the Enter that follows
                // depends on that focus.
                Assert.Same(w.Menu.SettingsButton, w.Scene.Ui.FocusedButton);
                Press(w, Key.Enter);
                Assert.True(panel.ActiveSelf);
                Press(w, Key.Escape);
                break;
            case "gamepad":
                Press(w, Key.GamepadDown);
                Press(w, Key.GamepadConfirm);
                Assert.True(panel.ActiveSelf);
                Press(w, Key.GamepadBack);
                break;
            default:
                Click(w, w.Menu.SettingsButton);
                Assert.True(panel.ActiveSelf);
                // A pointer click must leave no button focused, or a later Enter would press
                // something the player never chose with the keys.
                Assert.Null(w.Scene.Ui.FocusedButton);
                Click(w, panel.GetComponentInChildrenNamed("CloseSettings"));
                break;
        }
        Assert.False(panel.ActiveSelf);
        // The flag kept by the bottom buttons has to fall together with the panel, whichever way
        // it was closed. Were it left set, the two would disagree about what is open.
        Assert.False(w.Menu.BottomButtons.SettingsActive);
        Assert.Equal(State.Menu, w.GameState.currentstate);
    }

    [Fact]
    public void An_open_panel_holds_the_keys_so_nothing_behind_it_starts_a_run()
    {
        var w = WorldFixture.Build();
        w.Menu.BottomButtons.SettingsButtonPressed();
        // Tries both ways into a run, a tap on the button itself and the key, because the open
        // panel has to stop each of them.
        w.PlayButton.Tap();
        Press(w, Key.Enter);
        Assert.Equal(State.Menu, w.GameState.currentstate);
        Assert.True(w.Menu.SettingsPanel.ActiveSelf);
        // The focus walks the panel instead, and left and right change what it is on.
        var nav = w.Menu.SettingsNavigator;
        Press(w, Key.Escape);
        w.Menu.BottomButtons.SettingsButtonPressed();
        Press(w, Key.Down);
        // Reopening the panel puts the focus back at its start, so a single Down lands on index 1
        // whatever the keys did before.
        Assert.Equal(1, nav.FocusIndex);
        Press(w, Key.Left);
        Assert.Equal(90, w.Menu.Settings.MasterVolume);
        // The setting is a percentage and the mix a factor, so 90 must arrive as 0.9.
        Assert.Equal(0.9f, w.Scene.Mix.Master, 3);
    }

    [Fact]
    public void Every_setting_is_kept_in_the_preferences_and_applied_again_at_the_next_launch()
    {
        string dir = WorldFixture.NewDataDir();
        var w = WorldFixture.Build(dataDir: dir);
        var s = w.Menu.Settings;
        s.SetMasterVolume(70);
        s.SetVehicleVolume(40);
        s.SetEffectsVolume(0);
        s.SetCameraShake(false);
        s.SetFullscreen(true);
        s.SetControlsMode(OnScreenControlsMode.Never);
        s.SetMultisampling(MultisamplingMode.Off);
        w.PostProcessing.TogglePP();
        w.SoundManager.MuteButtonClick();
        // Slot 0 of boost held Space. Replacing it leaves W and Up in the other two slots, hence
        // the stored text J,W,Up.
        Assert.True(w.Menu.KeyBindings.Bind(PlayerAction.Boost, 0, Key.J, out _));

        var file = PreferencesFile(w);
        // Read from the file itself, so a value that was changed only in memory would be caught.
        // Volumes are stored as whole percentages and switches as 0 or 1.
        Assert.Equal(70, (int)file["MasterVolume"]!);
        Assert.Equal(0, (int)file["CameraShake"]!);
        Assert.Equal(1, (int)file["Fullscreen"]!);
        Assert.Equal("J,W,Up", (string)file["KeysBoost"]!);

        var again = WorldFixture.Build(dataDir: dir);
        var mix = again.Scene.Mix;
        // A channel's gain is the master times its own volume: vehicles get 0.7 × 0.4 = 0.28,
        // effects 0.7 × 0 = 0.
        Assert.Equal((0.7f, 0.7f * 0.4f, 0f), (mix.Master, mix.Gain(AudioChannel.Vehicles), mix.Gain(AudioChannel.Effects)));
        Assert.False(again.CameraFollow.shakeenabled);
        Assert.True(again.Scene.Window.Fullscreen);
        Assert.Equal(OnScreenControlsMode.Never, again.OnScreenControls.mode);
        Assert.False(again.PostProcessing.volume.IsEnabled);
        Assert.True(again.SoundManager.ismuted);
        // Mute works on the listener and not on the mix, so the master keeps its 0.7 and is there
        // again after unmuting.
        Assert.Equal(0f, again.Scene.Audio.ListenerVolume);
        Assert.True(again.Actions.Drives((int)PlayerAction.Boost, Key.J));
        Assert.False(again.Actions.Drives((int)PlayerAction.Boost, Key.Space));
        Assert.Equal(MultisamplingMode.Off, again.Menu.Settings.Multisampling);
    }

    /// <summary>
    /// Mode 1 turns it on and mode 2 off, whatever the renderer. Mode 0 turns it on only when the
    /// last launch is known to have used the graphics card, and the out-of-range modes 99 and −3
    /// behave like 0.
    /// </summary>
    [Theory]
    // stored mode (absent = auto), stored renderer (-1 = no launch yet, 1 = software, 0 = graphics card), window multisampled
    [InlineData(0, -1, false)]
    [InlineData(0, 1, false)]
    [InlineData(0, 0, true)]
    [InlineData(1, 1, true)]
    [InlineData(2, 0, false)]
    [InlineData(99, 0, true)]
    [InlineData(-3, 1, false)]
    public void Smooth_edges_on_auto_follow_the_renderer_the_last_launch_found(int mode, int software, bool expected) =>
        Assert.Equal(expected, GameSettings.WantsMultisampling(mode, software));

    [Fact]
    public void The_smooth_edges_button_cycles_the_setting_and_keeps_it()
    {
        var w = WorldFixture.Build(dataDir: WorldFixture.NewDataDir());
        w.Menu.BottomButtons.SettingsButtonPressed();
        w.Scene.RunFrame(Frame);
        var button = w.Menu.SettingsPanel.GetComponentInChildrenNamed("MultisamplingChoice");
        Click(w, button);
        Assert.Equal(MultisamplingMode.On, w.Menu.Settings.Multisampling);
        Assert.Contains("ON", w.Menu.SettingsPanel.GetComponentInChildrenText("MultisamplingChoice Label"));
        // The setting has three values and starts on Auto, so the first click gives On and two
        // more complete the circle.
        Click(w, button);
        Click(w, button);
        Assert.Equal(MultisamplingMode.Auto, w.Menu.Settings.Multisampling);
        // Auto is written as an explicit 0, the same number WantsMultisampling takes as its mode.
        Assert.Equal(0, (int)PreferencesFile(w)[GameSettings.MultisamplingKey]!);
        w.Menu.Settings.RememberRenderer(software: true);
        Assert.Equal(1, (int)PreferencesFile(w)[GameSettings.SoftwareRendererKey]!);
    }

    [Fact]
    public void Damaged_settings_fall_back_to_sound_values()
    {
        string dir = WorldFixture.NewDataDir();
        Directory.CreateDirectory(dir);
        // Volumes outside the range are pulled to its nearest end, 500 to 100 and −3 to 0, while
        // an unknown mode becomes Auto. The key entries cover an unknown name, a clash with
        // another action and a number where text belongs.
        File.WriteAllText(Path.Combine(dir, "preferences.json"), """
            { "FirstTime": 0, "MasterVolume": 500, "EffectsVolume": -3, "OnScreenControls": 9,
              "KeysSteerLeft": "Nonsense", "KeysSteerRight": "A,Right", "KeysPause": 7 }
            """);
        var w = WorldFixture.Build(dataDir: dir);
        Assert.Equal(100, w.Menu.Settings.MasterVolume);
        Assert.Equal(0, w.Menu.Settings.EffectsVolume);
        Assert.Equal(OnScreenControlsMode.Auto, w.OnScreenControls.mode);
        // Steer right on A clashes with steer left's default: the defaults apply.
        Assert.Equal(Key.A, w.Menu.KeyBindings.Get(PlayerAction.SteerLeft, 0));
        Assert.Equal(Key.D, w.Menu.KeyBindings.Get(PlayerAction.SteerRight, 0));
        // Errors in the scene are collected instead of ending the test, so a quiet failure on the
        // bad file has to be looked for here.
        Assert.Empty(w.Scene.Exceptions);
    }

    [Fact]
    public void A_rebound_key_drives_the_car_and_a_key_of_another_action_is_refused()
    {
        var w = WorldFixture.Build();
        var keys = w.Menu.KeyBindings;
        Assert.True(keys.Bind(PlayerAction.SteerLeft, 0, Key.J, out _));
        Assert.False(keys.Bind(PlayerAction.Boost, 0, Key.D, out string why));
        // The refusal names the key and the action that holds it, since this text is what tells
        // the player why nothing changed.
        Assert.Equal("D already drives STEER RIGHT", why);
        // Clearing keys is fine until an action would have none left.
        Assert.True(keys.Bind(PlayerAction.Pause, 0, Key.None, out _));
        // Slot 0 is already empty and slot 2 has no key by default, so P in slot 1 is the last one
        // and must stay.
        Assert.False(keys.Bind(PlayerAction.Pause, 1, Key.None, out why));
        Assert.Equal("PAUSE needs at least one key", why);
        // The map is what changed: the pause button follows its action's keys.
        Assert.Equal([Key.None, Key.P, Key.None], Enumerable.Range(0, 3).Select(s => w.Actions.Get((int)PlayerAction.Pause, s)));
        // The gamepad's start button drives pause although none of the three slots holds it, so
        // clearing slots does not take it away.
        Assert.True(w.Actions.Drives((int)PlayerAction.Pause, Key.GamepadStart));
        Assert.Equal([(int)PlayerAction.Pause], w.PauseButton.Actions);

        w.PlayButton.Tap();
        w.Scene.RunSeconds(0.2f);
        w.Scene.Ui.KeyDown(Key.J);
        w.Scene.RunFrame(Frame);
        Assert.True(w.Controls.isturningleft);
        w.Scene.Ui.KeyUp(Key.J);
        // J took the place of A in slot 0, so A must now do nothing.
        w.Scene.Ui.KeyDown(Key.A);
        w.Scene.RunFrame(Frame);
        Assert.False(w.Controls.isturningleft);
        // The hint is built from the current bindings, here the first keys of left and right, so
        // it must change with them.
        Assert.StartsWith("J / D", w.PlayRoot.GetComponentInChildrenText("ControlHint"));

        keys.ResetToDefaults();
        Assert.Equal([Key.A, Key.Left, Key.None], Enumerable.Range(0, 3).Select(s => w.Actions.Get((int)PlayerAction.SteerLeft, s)));
        Assert.False(w.Actions.Drives((int)PlayerAction.SteerLeft, Key.J));
    }

    [Fact]
    public void The_garage_hint_says_what_enter_does_on_the_control_it_would_press()
    {
        var w = WorldFixture.Build();
        // A local function and not a stored string, so the text is read anew after the input
        // before it.
        string Hint() => w.MenuRoot.GetComponentInChildrenText("HintText");
        w.Scene.RunFrame(Frame);
        Assert.StartsWith("ENTER drive", Hint());
        Assert.Contains("A / ←  steer  D / →", Hint());
        // A car for sale beyond the wallet: Enter only refuses, so the hint offers no Enter.
        Press(w, Key.Right);
        Assert.True(w.BuyButton.Owner.ActiveInHierarchy);
        Assert.DoesNotContain("ENTER", Hint());
        // With the price in the wallet, Enter buys it: the hint must not promise a drive.
        w.Points.UpdateTotalPointsOutside(w.Garage.prices[w.Garage.currentselected]);
        w.Scene.RunFrame(Frame);
        Assert.StartsWith("ENTER buy", Hint());
        // A car behind a challenge: Enter only refuses, so the hint offers no Enter.
        while (!w.BlockedButton.Owner.ActiveInHierarchy) Press(w, Key.Right);
        // The loop above ends because stepping right reaches a car behind a challenge, the last
        // one at the latest.
        Assert.DoesNotContain("ENTER", Hint());
        // In the row, Enter presses the focused button, and says which.
        Press(w, Key.Down);
        Assert.StartsWith("ENTER settings", Hint());
        // With the focus in the row, Right moves along the buttons and leaves the car alone.
        Press(w, Key.Right);
        Assert.StartsWith("ENTER help", Hint());
        Press(w, Key.Enter);
        Assert.True(w.Menu.TutorialPanel.ActiveSelf);
        Press(w, Key.Escape);
        Press(w, Key.Up);
        // Up returns to the garage, which still shows the blocked car, so the offer of Enter
        // disappears again.
        Assert.DoesNotContain("ENTER", Hint());
        while (w.Garage.currentselected > 0) Press(w, Key.Left);
        Assert.StartsWith("ENTER drive", Hint());
    }

    [Fact]
    public void The_press_a_key_prompt_binds_the_next_key_and_escape_leaves_it_as_it_was()
    {
        var w = WorldFixture.Build();
        w.Menu.BottomButtons.SettingsButtonPressed();
        var slot = w.Menu.SettingsPanel.GetComponentInChildrenNamed("Key Boost 1");
        Click(w, slot);
        // Escape cancels the prompt alone: the slot keeps W, and the panel behind it must not take
        // the same key as its own signal to close.
        Press(w, Key.Escape);
        Assert.Equal(Key.W, w.Menu.KeyBindings.Get(PlayerAction.Boost, 1));
        Assert.True(w.Menu.SettingsPanel.ActiveSelf);
        Click(w, slot);
        Press(w, Key.K);
        Assert.Equal(Key.K, w.Menu.KeyBindings.Get(PlayerAction.Boost, 1));
        Click(w, slot);
        // P belongs to pause, so the prompt refuses it and the slot keeps K from the step before.
        Press(w, Key.P);
        Assert.Equal(Key.K, w.Menu.KeyBindings.Get(PlayerAction.Boost, 1));
    }

    [Fact]
    public void The_tutorial_opens_by_itself_on_the_very_first_launch_only()
    {
        string dir = WorldFixture.NewDataDir();
        var first = WorldFixture.Build(dataDir: dir, firstLaunch: true);
        Assert.True(first.Menu.TutorialPanel.ActiveSelf);
        // The flag is already down while the panel is still open, so showing the tutorial is what
        // uses it up, not closing it.
        Assert.False(first.GameServices.willshowtutorial);
        Press(first, Key.Enter);
        Assert.False(first.Menu.TutorialPanel.ActiveSelf);

        var second = WorldFixture.Build(dataDir: dir);
        Assert.False(second.Menu.TutorialPanel.ActiveSelf);
        // The text can be read from the closed panel because the lookup does not care whether an
        // object is active.
        Assert.Contains("A / ←", second.Menu.TutorialPanel.GetComponentInChildrenText("TutorialText 0"));
    }

    /// <summary>
    /// Yes and No both store 1, which ends the asking, and differ in whether the store page opens.
    /// NotNow stores 2, which lets the prompt come back.
    /// </summary>
    [Theory]
    [InlineData("Yes", 1, true)]
    [InlineData("No", 1, false)]
    [InlineData("NotNow", 2, false)]
    public void The_thirtieth_lost_run_asks_for_a_rating_and_each_answer_writes_its_keys(string answer, int dontWant, bool opens)
    {
        var opener = new RecordingUrlOpener();
        var w = WorldFixture.Build(opener: opener);
        LoseRuns(w, 29);
        Assert.False(w.Menu.RatePrompt.ActiveSelf);
        LoseRuns(w, 1);
        Assert.True(w.Menu.RatePrompt.ActiveSelf);
        // Showing the prompt sets the counter back to 0. The fallback of −1 tells a stored zero
        // from a key that was never written.
        Assert.Equal(0, w.Preferences.GetInt("RateCounter", -1));

        w.Menu.RatePrompt.GetComponentInChildrenNamed("Rate" + answer).Tap();
        Assert.False(w.Menu.RatePrompt.ActiveSelf);
        Assert.Equal(dontWant, w.Preferences.GetInt("DontWantRate", 0));
        Assert.Equal(opens ? [w.RateUs.StorePage] : [], opener.Opened);

        // The first prompt comes after 30 runs, but a postponed one waits for 100. After 99 it
        // must still be hidden, and the next run decides.
        LoseRuns(w, 99);
        Assert.False(w.Menu.RatePrompt.ActiveSelf);
        LoseRuns(w, 1);
        // Put off, it asks again a hundred runs later; answered, never again.
        Assert.Equal(answer == "NotNow", w.Menu.RatePrompt.ActiveSelf);
    }

    [Fact]
    public void The_rate_button_opens_the_store_page_once_and_the_prompt_never_counts_again()
    {
        var opener = new RecordingUrlOpener();
        var w = WorldFixture.Build(opener: opener);
        LoseRuns(w, 3);
        w.MenuButton.Tap();
        w.Scene.RunSeconds(0.3f);
        w.Menu.RateButton.Tap();
        Assert.Equal([w.RateUs.StorePage], opener.Opened);
        Assert.Equal(1, w.Preferences.GetInt("DontWantRate", 0));
        // Read after the tap and compared with itself later, so the test does not depend on what
        // the counter stood at. Forty more runs would have passed the 30 at which the prompt first
        // appears.
        int counter = w.Preferences.GetInt("RateCounter", 0);
        LoseRuns(w, 40);
        Assert.Equal(counter, w.Preferences.GetInt("RateCounter", 0));
        Assert.False(w.Menu.RatePrompt.ActiveSelf);
    }

    [Fact]
    public void A_page_that_cannot_be_opened_says_so_in_one_line_and_the_game_goes_on()
    {
        var w = WorldFixture.Build(opener: new RecordingUrlOpener { Result = false });
        w.Menu.WebPage.OpenPrivacyPolicy();
        Assert.StartsWith("Could not open a browser", w.Menu.Notice.Text);
        Assert.DoesNotContain('\n', w.Menu.Notice.Text);
        // The half second beyond ShowSeconds makes sure that the notice has run out.
        w.Scene.RunSeconds(NoticeLine.ShowSeconds + 0.5f);
        Assert.Equal("", w.Menu.Notice.Text);
    }

    [Fact]
    public void Mute_silences_everything_and_only_unmuting_clicks()
    {
        var w = WorldFixture.Build();
        var audio = w.Audio();
        audio.ClearEvents();
        w.Menu.MuteButton.Tap();
        Assert.Equal("icon_muted", w.SoundManager.MuteButton!.Picture);
        w.PlayButton.Tap();
        w.Scene.RunSeconds(0.5f);
        w.GameState.HasLost();
        w.Scene.RunSeconds(0.5f);
        var played = audio.Events.Where(e => e.Op == AudioOp.Play).ToList();
        // The check that follows would pass on an empty list, so this one makes sure that sounds
        // did start while muted.
        Assert.NotEmpty(played);
        Assert.True(played.All(e => e.Heard == 0f), string.Join("; ", played));
        Assert.DoesNotContain(played, e => e.Clip == "click");

        // Forgets the muted sounds, so the single play expected next can come only from unmuting.
        audio.ClearEvents();
        w.SoundManager.MuteButtonClick();
        var click = Assert.Single(audio.Events, e => e.Op == AudioOp.Play);
        // Heard at 1 means the mute was lifted before the click was played. In the other order it
        // would be recorded at 0.
        Assert.Equal(("click", 1f), (click.Clip, click.Heard));
        Assert.Equal("icon_sound", w.SoundManager.MuteButton!.Picture);
    }

    [Fact]
    public void The_helicopter_flies_past_only_during_runs_at_most_once_every_fifteen_to_thirty_four_seconds()
    {
        var w = WorldFixture.Build();
        var audio = w.Audio();
        // Forty seconds is longer than the longest gap of 34, so a helicopter that also flew in
        // the menu would have shown up.
        w.Scene.RunSeconds(40f);
        Assert.Empty(audio.PlaysOn("Helicopter"));

        // A run with nothing to hit, so it lasts.
        w.GameState.currentstate = State.Playing;
        var times = new List<double>();
        int seen = 0;
        // 3000 frames of 1/30 s are 100 seconds. A frame in which the number of plays has grown
        // marks the start of a pass.
        for (int i = 0; i < 100 * 30; i++)
        {
            w.Scene.RunFrame(Frame);
            int n = audio.PlaysOn("Helicopter").Count;
            if (n > seen) times.Add(w.Scene.Time.TimeExact);
            seen = n;
        }
        Assert.InRange(times.Count, 3, 7);
        // The 0.05 s of slack covers one frame of about 0.033 s, since a start is noticed only at
        // the end of its frame.
        for (int i = 1; i < times.Count; i++) Assert.InRange(times[i] - times[i - 1], 15 - 0.05, 34 + 0.05);
        Assert.True(Math.Abs(w.SoundManager.HelicopterSource!.Pan) >= 0.55f);

        // Leaving the run must cut off a pass still in progress, which the next frame does.
        w.GameState.currentstate = State.Lost;
        w.Scene.RunFrame(Frame);
        Assert.False(w.SoundManager.HelicopterSource.IsPlaying);
    }

    [Fact]
    public void The_engine_and_the_sirens_follow_their_own_volume_and_the_rest_the_effects_volume()
    {
        var w = WorldFixture.Build();
        w.Menu.Settings.SetVehicleVolume(0);
        w.Menu.Settings.SetEffectsVolume(50);
        var audio = w.Audio();
        audio.ClearEvents();
        w.PlayButton.Tap();
        w.Scene.RunSeconds(0.5f);
        w.GameState.HasLost();
        // Sounds are told apart by the end of their label, and Single fails if the car had no
        // engine sound or two of them.
        var engine = w.PlayerCar.Components.OfType<AudioSource>().Single(a => a.Label.EndsWith(" engine", StringComparison.Ordinal));
        Assert.Equal((AudioChannel.Vehicles, 0f), (engine.Channel, engine.EffectiveVolume));
        var sirens = w.Scene.AudioSources.Where(a => a.Label.EndsWith(" siren", StringComparison.Ordinal)).ToList();
        // Without this, a world with no sirens would pass the channel check below unnoticed.
        Assert.NotEmpty(sirens);
        Assert.All(sirens, a => Assert.Equal(AudioChannel.Vehicles, a.Channel));
        var points = Assert.Single(audio.Events, e => e.Op == AudioOp.Play && e.Clip == "points");
        // The effects volume of 50 arrives as 0.5, untouched by the vehicle volume of 0.
        Assert.Equal(0.5f, points.Heard, 3);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Without_a_sound_device_the_settings_say_so_next_to_the_volume(bool available)
    {
        // Built through GameBuilder, because the test needs a sound device whose availability it
        // sets itself.
        var w = GameBuilder.Build(new GameOptions
        {
            Seed = 1, DataDir = WorldFixture.NewDataDir(), Content = WorldFixture.Content,
            Audio = new RecordingAudioDevice { IsAvailable = available },
        });
        // The note exists and has its text in both cases, and only its visibility follows the
        // device. This lookup also throws if the note is gone, which FindActive would report as
        // merely hidden.
        var note = w.Menu.SettingsPanel.GetComponentInChildrenText("NoSoundDevice");
        Assert.Equal("no sound device", note);
        Assert.Equal(!available, FindActive(w.Menu.SettingsPanel, "NoSoundDevice"));
    }

    /// <summary>
    /// Reads the object's own switch and ignores its parents, so the closed panel does not hide the
    /// answer. A name that is not found gives false, the same as an inactive object.
    /// </summary>
    private static bool FindActive(Kestrova.Platform.Scenes.SceneObject o, string name)
    {
        if (o.Name == name) return o.ActiveSelf;
        foreach (var c in o.Children)
            if (FindActive(c, name)) return true;
        return false;
    }

    [Fact]
    public void Camera_shake_off_leaves_the_view_still()
    {
        var w = WorldFixture.Build();
        w.Menu.Settings.SetCameraShake(false);
        var before = w.CameraFollow.Transform.Position;
        w.CameraFollow.ShakeCaller(0.5f, 5f);
        w.Scene.RunFrame(Frame);
        Assert.Equal(before, w.CameraFollow.Transform.Position);
        // The request is dropped before a shake starts, so none is left running unseen.
        Assert.Equal(0, w.CameraFollow.RunningShakes);
    }

    [Fact]
    public void The_effects_and_sign_in_buttons_show_the_picture_of_their_setting()
    {
        var w = WorldFixture.Build();
        // Switched while the panel is still closed, so the icon has to show the right state on
        // opening, without a click of its own.
        w.PostProcessing.TogglePP();
        w.Menu.BottomButtons.SettingsButtonPressed();
        var fx = w.Menu.SettingsPanel.GetComponentInChildrenNamed("PostProcessing");
        var icon = fx.Owner.FindChild("PostProcessing Icon")!.GetComponent<UiImage>()!;
        Assert.Equal("icon_fx_off", icon.Picture);
        fx.Tap();
        Assert.Equal("icon_fx_on", icon.Picture);
        Assert.True(w.PostProcessing.volume.IsEnabled);
        Assert.Equal(1, w.Preferences.GetInt("PPEnabled", 0));

        var login = w.Services.LogInOutButton.Owner;
        Assert.Equal("icon_user_off", login.FindChild("LogInOut Icon")!.GetComponent<UiImage>()!.Picture);
        Assert.Equal("Log In", w.GameServices.LogInOutText!.Text);
    }

    [Fact]
    public void The_quit_button_asks_the_window_to_close()
    {
        var w = WorldFixture.Build();
        Assert.False(w.Scene.Window.CloseRequested);
        w.Menu.QuitButton.Tap();
        Assert.True(w.Scene.Window.CloseRequested);
    }
}

/// <summary>
/// Finds controls by object name for the tests above. A missing name or component throws with the
/// name in the message, so a test stops there and not on a null later.
/// </summary>
internal static class PanelLookup
{
    public static UiButton GetComponentInChildrenNamed(this Kestrova.Platform.Scenes.SceneObject root, string name) =>
        Find(root, name)?.GetComponent<UiButton>() ?? throw new InvalidOperationException("no button " + name);

    public static string GetComponentInChildrenText(this Kestrova.Platform.Scenes.SceneObject root, string name) =>
        Find(root, name)?.GetComponent<UiText>()?.Text ?? throw new InvalidOperationException("no text " + name);

    /// <summary>
    /// Searches depth first, starting with the object itself, and returns the first match. Of two
    /// objects with the same name the earlier one in the tree wins, and inactive ones are found
    /// too.
    /// </summary>
    private static Kestrova.Platform.Scenes.SceneObject? Find(Kestrova.Platform.Scenes.SceneObject o, string name)
    {
        if (o.Name == name) return o;
        foreach (var c in o.Children)
            if (Find(c, name) is { } hit) return hit;
        return null;
    }
}
