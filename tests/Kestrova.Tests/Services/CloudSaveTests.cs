/*
 * Covers the cloud copy of progress, a text of the form wallet|challenges|cars with one 0 or 1 per
 * car. After sign-in the game opens and reads the copy, merges it into local progress and sets
 * cloudloaded; until then saves do not write to the cloud. Most tests script the cloud text and
 * run a few frames so the queued answers arrive, while one holds each answer back to fix the
 * order. The last shares a real folder between worlds and has to wait for file work as well.
 */
using System.Diagnostics;
using System.Text;
using Kestrova.Platform.Services;
using Kestrova.Services;
using Kestrova.Setup;
using Kestrova.Tests.Game;

namespace Kestrova.Tests.Services;

public class CloudSaveTests
{
    /// <summary>
    /// The text is stored before the world is built, so the first read after sign-in already finds
    /// it.
    /// </summary>
    private static ServicedGame SignedIn(string cloud) =>
        new(setUp: s => s.SetSavedGame(PlayGamesController.SaveName, Encoding.ASCII.GetBytes(cloud)));

    /// <summary>
    /// Turns the ownership flags into indexes: true, false, true gives 0 and 2.
    /// </summary>
    private static int[] Owned(GameWorld w) => [.. Enumerable.Range(0, w.Garage.Bought.Length).Where(i => w.Garage.Bought[i])];

    [Fact]
    public void The_save_string_holds_wallet_challenges_and_owned_cars()
    {
        var g = new ServicedGame();
        g.World.Points.totalpoints = 1234;
        g.World.Challenges.completed = 5;
        g.World.Garage.Bought[2] = true;
        Assert.Equal("1234|5|1,0,1,0,0,0,0,0", g.World.GameServices.GetSaveString());
    }

    [Fact]
    public void A_first_sign_in_with_no_cloud_copy_writes_the_local_progress_up_and_later_saves_write_too()
    {
        var g = new ServicedGame();
        g.World.Points.totalpoints = 300;
        g.Frames(8);
        Assert.True(g.World.GameServices.cloudloaded);
        Assert.True(g.Logged("Data Loaded"));
        // Exactly one commit: finding no copy triggers the upload by itself, without a call to
        // Save.
        var commit = Assert.Single(g.Services.Commits);
        Assert.Equal("300|0|1,0,0,0,0,0,0,0", Encoding.ASCII.GetString(commit.Data));
        Assert.StartsWith("Saved at ", commit.Update.Description);
        Assert.Null(commit.Update.PlayedTime);

        g.World.Points.totalpoints = 450;
        g.World.GameState.Save(false);
        g.Frames(4);
        Assert.Equal("450|0|1,0,0,0,0,0,0,0", Encoding.ASCII.GetString(g.Services.Commits[^1].Data));
    }

    // Local progress: wallet 500, 3 challenges, cars 0 and 3.
    [Theory]
    [InlineData("800|2|1,0,0,0,0,0,0,0", 800, 3, new[] { 0, 3 })]
    [InlineData("200|7|1,0,0,0,0,0,0,0", 500, 7, new[] { 0, 3 })]
    [InlineData("0|0|1,0,0,0,0,1,0,0", 500, 3, new[] { 0, 3, 5 })]
    [InlineData("0|0|1,1,0,0,0,0,0,0", 500, 3, new[] { 0, 1, 3 })]
    [InlineData("0|0|0,0,0,0,0,0,0,0", 500, 3, new[] { 0, 3 })]
    [InlineData("0|0|1,0,1", 500, 3, new[] { 0, 2, 3 })]
    [InlineData("900", 900, 3, new[] { 0, 3 })]
    [InlineData("900|", 900, 3, new[] { 0, 3 })]
    [InlineData("900|x|1,1", 900, 3, new[] { 0, 1, 3 })]
    [InlineData("900|4|1,z,1,,2,1", 900, 4, new[] { 0, 2, 3, 5 })]
    [InlineData("900|4|1,0,0,0,0,0,0,0,1,1,1|77|extra", 900, 4, new[] { 0, 3 })]
    [InlineData("900|99999|1", 900, 25, new[] { 0, 3 })]
    [InlineData("900|-4|1", 900, 3, new[] { 0, 3 })]
    [InlineData(" 900 | 4 |1", 900, 4, new[] { 0, 3 })]
    public void The_merge_keeps_the_larger_counts_and_every_car_owned_on_either_side(string cloud, int wallet, int completed,
        int[] owned)
    {
        // Each field is parsed by itself, so a bad one falls back to the local value. In
        // "900|4|1,z,1,,2,1" only entries 0, 2 and 5 are exactly 1, and local car 3 joins them.
        // Entries past the eighth car are ignored, and 99999 challenges are held to 25.
        var g = SignedIn(cloud);
        g.World.Points.totalpoints = 500;
        g.World.Challenges.completed = 3;
        g.World.Garage.Bought[3] = true;
        g.Frames(8);
        Assert.True(g.World.GameServices.cloudloaded);
        Assert.Equal(wallet, g.World.Points.totalpoints);
        Assert.Equal(completed, g.World.Challenges.completed);
        Assert.Equal(owned, Owned(g.World));
        Assert.Equal(wallet.ToString(), g.World.Points.TotalPointsText.Text);
        Assert.Empty(g.World.Scene.Exceptions);
    }

    /// <summary>
    /// The wallet field decides whether there is a copy at all. "abc|3|1,1,1" therefore contributes
    /// neither its challenges nor its cars, and 99999999999 fails because it does not fit an int.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("abc|3|1,1,1")]
    [InlineData("99999999999|3|1")]
    [InlineData("|||")]
    public void A_cloud_text_without_a_number_first_counts_as_no_copy_and_the_local_progress_goes_up(string cloud)
    {
        var g = SignedIn(cloud);
        g.World.Points.totalpoints = 500;
        g.Frames(8);
        Assert.Equal(500, g.World.Points.totalpoints);
        Assert.Equal("500|0|1,0,0,0,0,0,0,0", Encoding.ASCII.GetString(Assert.Single(g.Services.Commits).Data));
    }

    [Fact]
    public void A_huge_cloud_text_is_read_only_as_far_as_it_matters_and_never_hangs()
    {
        // A million car entries for eight cars. The time limit is generous, meant to catch a hang
        // rather than to measure speed.
        var huge = "700|2|" + string.Concat(Enumerable.Repeat("1,", 1_000_000));
        var sw = Stopwatch.StartNew();
        var g = SignedIn(huge);
        g.Frames(8);
        Assert.True(sw.Elapsed < TimeSpan.FromSeconds(20));
        Assert.Equal(700, g.World.Points.totalpoints);
        Assert.All(g.World.Garage.Bought, Assert.True);
        Assert.Empty(g.World.Scene.Exceptions);
    }

    [Fact]
    public void A_save_before_the_read_has_finished_is_refused()
    {
        var client = new HoldingServices();
        var g = new ServicedGame(client: client);
        // Releasing the sign-in starts the load, whose open is released next; its read then stays
        // held. The save asks for an open of its own, and when that one answers the game still has
        // not seen the cloud copy, so writing would overwrite progress it never merged.
        client.ReleaseNext("sign-in");
        client.ReleaseNext("open");
        g.World.GameState.Save(false);
        client.ReleaseNext("open");
        Assert.True(g.Logged("Won't save, as data hasn't been loaded yet"));
        Assert.Empty(client.Commits);
        client.ReleaseNext("read");
        Assert.True(g.World.GameServices.cloudloaded);
    }

    [Fact]
    public void Signed_out_the_cloud_is_left_alone_and_a_failed_read_keeps_writing_off()
    {
        var g = new ServicedGame(ScriptedSignIn.Fails);
        g.Frames(3);
        g.World.GameState.Save(false);
        Assert.True(g.Logged("Couldn't open cloud save, you are not logged in"));

        // A failed read leaves cloudloaded false, so later saves cannot replace a cloud copy that
        // may hold more than the local one.
        var failing = new ServicedGame(setUp: s => s.ReadStatus = SavedGameStatus.InternalError);
        failing.Frames(8);
        Assert.True(failing.Logged("Data couldn't be loaded"));
        failing.World.GameState.Save(false);
        failing.Frames(4);
        Assert.False(failing.World.GameServices.cloudloaded);
        Assert.Empty(failing.Services.Commits);
    }

    [Fact]
    public void Two_data_folders_sharing_one_cloud_folder_carry_wallet_challenges_and_every_bought_car()
    {
        using var cloud = new TempFolder();
        var a = WorldFixture.Build(services: new ServiceOptions { CloudDir = cloud.Path });
        Settle(a);
        a.Points.totalpoints = 2500;
        a.Challenges.completed = 4;
        a.Garage.Bought[1] = true;
        a.Garage.Bought[6] = true;
        a.GameState.Save(false);
        Settle(a);

        // Car 2 is bought before b has read the cloud, so the merge must join it to cars 0, 1 and
        // 6 rather than replace either side.
        var b = WorldFixture.Build(services: new ServiceOptions { CloudDir = cloud.Path });
        b.Garage.Bought[2] = true;
        Settle(b);
        Assert.Equal(2500, b.Points.totalpoints);
        Assert.Equal(4, b.Challenges.completed);
        Assert.Equal([0, 1, 2, 6], Owned(b));
        b.GameState.Save(false);
        Settle(b);

        // A third world shows that b wrote the joined set back, not just held it in memory.
        var c = WorldFixture.Build(services: new ServiceOptions { CloudDir = cloud.Path });
        Settle(c);
        Assert.Equal([0, 1, 2, 6], Owned(c));
        // No temporary file may stay behind in the shared folder once the writes are done.
        Assert.Empty(Directory.GetFiles(cloud.Path, "*.tmp"));
    }

    // The cloud copy is read off the main thread: wait for the read, let its answer through, and wait for what that wrote.
    private static void Settle(GameWorld w)
    {
        w.Scene.RunSeconds(0.5f);
        w.WaitForFiles();
        w.Scene.RunSeconds(0.5f);
        w.WaitForFiles();
    }
}
