using Kestrova.Platform.Services;
using Kestrova.Saving;
using Kestrova.Tests.Game;

namespace Kestrova.Tests.Services;

/// <summary>Points paid into the wallet are on disk before the player can quit, whichever way the game ends.</summary>
public class PaidPointsKeptTests
{
    /// <summary>Each way points are paid outside a run's end, done from the menu with the day's reward window closed.</summary>
    public static TheoryData<string> Payments => ["menu spot", "doubling", "doubling's video", "daily reward", "car bought"];

    [Theory]
    [MemberData(nameof(Payments))]
    public void A_payment_is_in_the_save_file_without_waiting_for_the_next_run_to_end(string payment)
    {
        var g = new ServicedGame(ScriptedSignIn.Fails);
        var w = g.World;
        g.Frames(3);
        if (payment != "daily reward") w.Services.RewardCloseButton.Tap();
        w.Scene.RunSeconds(2.1f);
        switch (payment)
        {
            case "menu spot":
                w.Services.MorePointsButton.Tap();
                w.Services.ConfirmYesButton.Tap();
                g.Frames(4);
                break;
            case "doubling":
            case "doubling's video":
                g.Ads.Result = payment == "doubling" ? ShowResult.Skipped : ShowResult.Finished;
                w.GameState.PlayPressed();
                w.Scene.RunSeconds(2f);
                w.GameState.HasLost();
                w.Scene.RunSeconds(2.1f);
                w.SaveSystem.Flush();
                w.Services.DoublePointsButton.Tap();
                g.Frames(4);
                break;
            case "daily reward":
                g.Rewards.ClaimPressed();
                break;
            case "car bought":
                w.Points.UpdateTotalPointsOutside(w.Garage.prices[1] + 100);
                w.GameState.Save(false);
                w.Garage.ChangeCarRight();
                w.Garage.BuyPressed();
                Assert.True(w.Garage.Bought[1]);
                break;
        }
        int wallet = w.Points.totalpoints;
        // The background writer is drained as the game would on its way out, but nothing more is saved.
        w.SaveSystem.Flush();
        Assert.True(SaveFormat.TryRead(File.ReadAllBytes(w.SaveSystem.SavePath), out var data, out _));
        Assert.Equal(wallet, data!.totalpoints);
        Assert.True(wallet > 0, payment);
    }

    [Fact]
    public void Quitting_saves_what_changed_since_the_last_save_and_the_next_start_has_it()
    {
        var dir = WorldFixture.NewDataDir();
        var w = WorldFixture.Build(dataDir: dir);
        w.PlayButton.Tap();
        w.Scene.RunSeconds(0.5f);
        // A challenge reward is paid in the middle of a run; the run is never finished.
        w.Challenges.Completed();
        int wallet = w.Points.totalpoints;
        Assert.True(wallet > 0);
        w.Close();

        var again = WorldFixture.Build(dataDir: dir);
        Assert.Equal(wallet, again.Points.totalpoints);
        Assert.Equal(1, again.Challenges.completed);
    }

    [Theory]
    [InlineData("menu")]
    [InlineData("restart")]
    public void A_reward_paid_in_a_run_left_from_the_pause_menu_is_saved_as_the_run_is_left(string leave)
    {
        var w = WorldFixture.Build();
        w.PlayButton.Tap();
        w.Scene.RunSeconds(0.5f);
        w.Challenges.Completed();
        w.Pause.PausePressed();
        if (leave == "menu") w.GameState.MenuPressed();
        else w.GameState.RestartPressed();
        int wallet = w.Points.totalpoints;
        Assert.True(wallet > 0);
        w.SaveSystem.Flush();
        Assert.True(SaveFormat.TryRead(File.ReadAllBytes(w.SaveSystem.SavePath), out var data, out _));
        Assert.Equal(wallet, data!.totalpoints);
        Assert.Equal(1, data.completed);
    }

    [Fact]
    public void Quitting_with_nothing_new_writes_nothing()
    {
        var dir = WorldFixture.NewDataDir();
        var w = WorldFixture.Build(dataDir: dir);
        var before = File.GetLastWriteTimeUtc(w.SaveSystem.SavePath);
        File.SetLastWriteTimeUtc(w.SaveSystem.SavePath, before.AddHours(-1));
        w.Close();
        Assert.Equal(before.AddHours(-1), File.GetLastWriteTimeUtc(w.SaveSystem.SavePath));
    }
}

public class PaidPointsKeptHeadlessTests
{
    [Fact]
    public void A_headless_session_that_ends_right_after_a_spot_has_the_reports_wallet_in_its_save()
    {
        var dir = WorldFixture.NewDataDir();
        var report = Path.Combine(dir, "r.json");
        // The services pilot claims the day's reward and watches the menu's spot within the first seconds.
        Assert.Equal(0, Kestrova.Desktop.Program.Main(["--headless", "--autoplay", "--seconds", "20", "--seed", "3",
            "--data-dir", Path.Combine(dir, "data"), "--report", report]));
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(report));
        int wallet = doc.RootElement.GetProperty("wallet").GetInt32();
        Assert.True(SaveFormat.TryRead(File.ReadAllBytes(Path.Combine(dir, "data", SaveSystem.FileName)), out var data, out _));
        Assert.Equal(wallet, data!.totalpoints);
    }
}

public class QuitSignalTests
{
    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public void A_session_asked_to_end_by_the_system_stops_like_quit_and_saves(string signal)
    {
        var dir = WorldFixture.NewDataDir();
        var data = Path.Combine(dir, "data");
        var report = Path.Combine(dir, "r.json");
        var start = new System.Diagnostics.ProcessStartInfo(Kestrova.Tests.Robustness.GameProcess.Game)
        {
            UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true,
            ArgumentList = { "--headless", "--autoplay", "--seconds", "1000000", "--seed", "4", "--data-dir", data, "--report", report },
        };
        // Started as a background job by a shell without job control, this process (and so the game) ignores Ctrl+C,
        // as every program started that way must: the game then can only be asked to end the other way.
        if (signal == "INT" && IgnoresInterrupt()) signal = "TERM";
        using var game = System.Diagnostics.Process.Start(start)!;
        try
        {
            var output = game.StandardOutput.ReadToEndAsync();
            var errors = game.StandardError.ReadToEndAsync();
            // Playing once the save exists; a moment more for a run or two.
            for (int i = 0; i < 200 && !File.Exists(Path.Combine(data, SaveSystem.FileName)); i++) System.Threading.Thread.Sleep(50);
            System.Threading.Thread.Sleep(1500);
            using (var kill = System.Diagnostics.Process.Start("kill", ["-" + signal, game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
                kill.WaitForExit();
            Assert.True(game.WaitForExit(30_000), $"the game did not stop on SIG{signal}");
            Assert.Equal(0, game.ExitCode);
        }
        finally
        {
            // A game that did not stop would otherwise play on for a million seconds after the test.
            if (!game.HasExited) game.Kill();
        }
        var save = Path.Combine(data, SaveSystem.FileName);

        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(report));
        Assert.True(doc.RootElement.GetProperty("seconds").GetDouble() < 1000000);
        Assert.True(SaveFormat.TryRead(File.ReadAllBytes(save), out var saved, out _));
        Assert.Equal(doc.RootElement.GetProperty("wallet").GetInt32(), saved!.totalpoints);
    }

    // The kernel's mask of ignored signals for this process; SIGINT is signal 2.
    private static bool IgnoresInterrupt()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("SigIgn:", StringComparison.Ordinal))
                return (ulong.Parse(line.AsSpan(7).Trim(), System.Globalization.NumberStyles.HexNumber,
                    System.Globalization.CultureInfo.InvariantCulture) & (1UL << 1)) != 0;
        return false;
    }
}
