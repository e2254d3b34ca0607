/*
 * Feeds an impossibly long best time into the game through the save file, an imported archive or
 * the leaderboard, and checks that each route ends at Timer.MaxBestTime. The bonus of the menu
 * spot is four points per second of best time plus 150, so the cap is what bounds the payout. The
 * first test goes the whole way from file or service to wallet; the second sets the property
 * directly with edge values.
 */
using Kestrova.Flow;
using Kestrova.Platform.Services;
using Kestrova.Saving;
using Kestrova.Services;
using Kestrova.Tests.Game;
using Kestrova.Transfer;

namespace Kestrova.Tests.Services;

/// <summary>A best time no run could reach, from any source, is kept within bounds and never turns the spot's bonus negative.</summary>
public class BestTimeCapTests
{
    private const int Wallet = 8978;

    public static TheoryData<string> Sources => ["save file", "import", "leaderboard"];

    [Theory]
    [MemberData(nameof(Sources))]
    public void A_huge_best_time_is_capped_and_the_menu_spot_still_pays_its_bonus(string source)
    {
        var dir = WorldFixture.NewDataDir();
        Directory.CreateDirectory(dir);
        var save = Path.Combine(dir, SaveSystem.FileName);
        var huge = new Data { totalpoints = Wallet, besttime = int.MaxValue, bought = [true, false], completed = 0 };
        var plain = new Data { totalpoints = Wallet, besttime = 40, bought = [true, false], completed = 0 };
        // Just the save file case starts from the huge time; the others start from 40 seconds, so
        // there the excess can come only from the archive or the board.
        File.WriteAllBytes(save, SaveFormat.Write(source == "save file" ? huge : plain));
        if (source == "import")
        {
            var file = Path.Combine(dir, "in.kexp");
            File.WriteAllBytes(file, ProgressArchive.Write(new ProgressBundle { Save = huge }));
            Assert.True(ProgressArchive.Import(dir, file, out var message), message);
            Assert.True(SaveFormat.TryRead(File.ReadAllBytes(save), out var merged, out _));
            // The cap is already applied in the merged file on disk, before a game loads it.
            Assert.Equal(Timer.MaxBestTime, merged!.besttime);
        }
        var g = new ServicedGame(source == "leaderboard" ? ScriptedSignIn.Succeeds : ScriptedSignIn.Fails, dataDir: dir, setUp: s =>
            s.ScoreSets[GameServiceIds.leaderboard_best_time] = new LeaderboardScoreSet(true, GameServiceIds.leaderboard_best_time,
                "Best time", new LeaderboardScore("me", "9000000000000000", 1, ServicedGame.Start), []));
        var w = g.World;
        g.Frames(3);
        if (g.Rewards.RewardActive) w.Services.RewardCloseButton.Tap();
        w.Scene.RunSeconds(2.1f);

        Assert.Equal(Timer.MaxBestTime, w.Timer.BestTime);
        Assert.Equal(Timer.MaxBestTime * 4 + 150, w.Ads.MenuBonus);
        Assert.Equal(Wallet, w.Points.totalpoints);
        w.Services.MorePointsButton.Tap();
        w.Services.ConfirmYesButton.Tap();
        g.Frames(4);
        Assert.Equal(Wallet + Timer.MaxBestTime * 4 + 150, w.Points.totalpoints);
    }

    /// <summary>
    /// Four times 536870912 is 2147483648, one more than an int can hold. NaN and negatives become
    /// 0, which leaves the flat 150 as the lowest bonus.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 0f)]
    [InlineData(-5f, 0f)]
    [InlineData(59f, 59f)]
    [InlineData(float.PositiveInfinity, Timer.MaxBestTime)]
    [InlineData(536870912f, Timer.MaxBestTime)]
    public void Whatever_is_set_as_the_best_time_stays_within_bounds(float set, float kept)
    {
        var w = WorldFixture.Build();
        w.Timer.BestTime = set;
        Assert.Equal(kept, w.Timer.BestTime);
        Assert.True(w.Ads.MenuBonus >= 150);
    }
}
