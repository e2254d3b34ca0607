/*
 * Checks the service settings on their way from command-line text to a running world. The parser
 * tests call CommandLine.Parse alone, the cloud-folder test builds a whole world to see which
 * client and folder it ends up with, and the clock test advances a bare scene and compares the
 * clock with the scene's time.
 */
using Kestrova.Desktop;
using Kestrova.Platform.Scenes;
using Kestrova.Platform.Services;
using Kestrova.Setup;

namespace Kestrova.Tests.Services;

public class ServiceOptionsTests
{
    [Theory]
    [InlineData("--clock-rate", "0", "--clock-rate takes")]
    [InlineData("--clock-rate", "-3", "--clock-rate takes")]
    [InlineData("--clock-rate", "NaN", "--clock-rate takes")]
    [InlineData("--clock-rate", "1e9", "--clock-rate takes")]
    [InlineData("--clock-start", "yesterday", "--clock-start takes")]
    [InlineData("--clock-start", "2027-13-01T00:00:00Z", "--clock-start takes")]
    [InlineData("--offline-services", "maybe", "--offline-services takes")]
    [InlineData("--profile-name", "   ", "--profile-name takes")]
    [InlineData("--cloud-dir", "", "--cloud-dir takes")]
    [InlineData("--boards-dir", " ", "--boards-dir takes")]
    public void Service_options_refuse_what_they_cannot_use(string option, string value, string error)
    {
        CommandLine.Parse([option, value], out var e);
        // Only the start of the message is compared, so it must name the option at fault, while
        // the rest of the wording is free to change.
        Assert.StartsWith(error, e);
    }

    [Fact]
    public void Service_options_are_read()
    {
        var cl = CommandLine.Parse(["--clock-start", "2027-01-01T09:00:00+02:00", "--clock-rate", "200", "--offline-services", "off",
            "--cloud-dir", "/tmp/c", "--profile-name", "Ada"], out var error);
        Assert.Null(error);
        Assert.Equal(new DateTime(2027, 1, 1, 7, 0, 0, DateTimeKind.Utc), cl.ClockStart);
        // DateTime equality compares ticks and ignores Kind, so the line above (09:00 at +02:00 is
        // 07:00 UTC) would also pass for a local or unspecified time.
        Assert.Equal(DateTimeKind.Utc, cl.ClockStart!.Value.Kind);
        Assert.Equal(200, cl.ClockRate);
        Assert.False(cl.OfflineServices);
        Assert.Equal("/tmp/c", cl.CloudDir);
        Assert.Equal("Ada", cl.ProfileName);
    }

    [Theory]
    [InlineData("bad\0name")]
    [InlineData("FILE")]
    public void A_cloud_folder_that_cant_be_used_leaves_the_copy_in_the_data_folder(string cloud)
    {
        using var temp = new TempFolder();
        // For the FILE case the cloud path names this ordinary file, so no folder can be made
        // there. The other case holds a NUL character, which a path can't contain.
        File.WriteAllText(temp["file"], "x");
        var w = Kestrova.Tests.Game.WorldFixture.Build(services: new Kestrova.Setup.ServiceOptions
        {
            CloudDir = cloud == "FILE" ? temp["file"] : cloud,
        });
        w.Scene.RunSeconds(1f);
        Assert.Empty(w.Scene.Exceptions);
        var offline = Assert.IsType<OfflineGameServices>(w.Services.Client);
        Assert.Equal(Path.Combine(w.Folders.DataDir, "savedgames"), offline.SavedGamesDir);
    }

    [Fact]
    public void The_game_time_clock_runs_its_rate_times_game_time_from_its_start()
    {
        var scene = new Scene();
        var start = new DateTime(2027, 1, 1, 9, 0, 0, DateTimeKind.Utc);
        var clock = new GameTimeClock(scene.Time, start, 200);
        scene.RunSeconds(3f);
        // 3 seconds of game time at rate 200 is 600 seconds on the clock. The 2-second tolerance
        // allows for 0.01 seconds of drift in game time.
        Assert.Equal(start.AddSeconds(600), clock.GetUtcNow().UtcDateTime, TimeSpan.FromSeconds(2));
        Assert.Equal(TimeZoneInfo.Local.GetUtcOffset(start), clock.GetLocalNow().Offset);
        Assert.Throws<ArgumentOutOfRangeException>(() => new GameTimeClock(scene.Time, start, 0));
        // Starts one day before the last moment a DateTime can hold and runs at the highest rate.
        // Both reads below must return instead of throwing, including the local one, where the
        // zone's offset is added on top.
        var late = new GameTimeClock(scene.Time, DateTime.MaxValue.AddDays(-1), GameTimeClock.MaxRate);
        scene.RunSeconds(1f);
        Assert.True(late.GetUtcNow().UtcDateTime <= DateTime.MaxValue);
        Assert.True(late.GetLocalNow().DateTime <= DateTime.MaxValue);
    }
}
