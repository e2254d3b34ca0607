/*
 * Checks the challenge counter's text over two runs of equal length, where it must return the
 * identical string, and after the last challenge is completed.
 */
using Kestrova.Tests.Game;

namespace Kestrova.Tests.Progression;

public class ChallengeCounterTests
{
    [Fact]
    public void The_counter_reads_the_same_text_objects_each_time_and_is_left_alone_once_the_ladder_is_done()
    {
        var w = WorldFixture.Build();
        w.PlayButton.Tap();
        w.Scene.RunSeconds(2.1f);
        Assert.Equal("2 / " + w.Challenges.currentchallenge.amount + " seconds ", w.Challenges.Counter.Text);
        var two = w.Challenges.Counter.Text;
        w.GameState.HasLost();
        w.RestartButton.Tap();
        w.Scene.RunSeconds(2.1f);
        // Made once for the challenge: the same string comes back, nothing is built while counting.
        Assert.Same(two, w.Challenges.Counter.Text);

        var done = WorldFixture.Build();
        // A completed count equal to the list's length lies past the last challenge;
        // GetCurrentChallenge must then be called to apply it, and 3.1 s of play must leave the
        // value at 0.
        done.Challenges.completed = done.Challenges.AllChallenges.Count;
        done.Challenges.GetCurrentChallenge();
        done.PlayButton.Tap();
        done.Scene.RunSeconds(3.1f);
        Assert.Equal("Well done!", done.Challenges.Counter.Text);
        Assert.Equal(0, done.Challenges.currentvalue);
    }
}
