/*
 * Tests the queue that delivers service answers on a later update, never inside the call that
 * posts them, and the component that pumps service clients once per frame. Tests drive the queue
 * by hand with chosen deltas, so arrival is checked update by update. The updater is tested in a
 * real scene with a pump that records the deltas it gets.
 */
using Kestrova.Platform.Services;

namespace Kestrova.Tests.Services;

using Kestrova.Platform.Scenes;

public class CompletionQueueTests
{
    [Fact]
    public void Nothing_arrives_inside_the_call_that_posts_it_and_an_undelayed_completion_arrives_at_the_next_update()
    {
        var queue = new CompletionQueue();
        var got = new List<string>();
        queue.Post(() => got.Add("a"));
        queue.Post(() => got.Add("b"));
        Assert.Empty(got);
        queue.Update(0f);
        Assert.Equal(["a", "b"], got);
        queue.Update(1f);
        Assert.Equal(2, got.Count);
    }

    /// <summary>
    /// Both conditions must hold. With 0.5 seconds and steps of 0.2 the sum passes at the third
    /// update (0.6); with 1 second and 4 updates the fourth update has only 0.4 seconds, so it
    /// arrives at the fifth.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0, new[] { 0.2f, 0.2f, 0.2f }, 3)]
    [InlineData(0.5f, 0, new[] { 0.5f }, 1)]
    [InlineData(0f, 3, new[] { 5f, 5f, 5f }, 3)]
    [InlineData(1f, 2, new[] { 1f, 1f }, 2)]
    [InlineData(1f, 4, new[] { 0.1f, 0.1f, 0.1f, 0.1f, 1f }, 5)]
    public void A_delayed_completion_waits_for_both_its_seconds_and_its_updates(float seconds, int updates, float[] deltas, int arrivesAt)
    {
        var queue = new CompletionQueue();
        int arrived = 0;
        queue.Post(() => arrived++, seconds, updates);
        for (int i = 0; i < deltas.Length; i++)
        {
            queue.Update(deltas[i]);
            Assert.Equal(i + 1 >= arrivesAt ? 1 : 0, arrived);
        }
    }

    [Fact]
    public void A_completion_posted_by_a_completion_waits_for_the_following_update()
    {
        var queue = new CompletionQueue();
        var got = new List<int>();
        queue.Post(() =>
        {
            got.Add(1);
            queue.Post(() => got.Add(2));
            // Even a nested update must not deliver what was posted during the running one.
            queue.Update(0f);
        });
        queue.Update(0f);
        Assert.Equal([1], got);
        queue.Update(0f);
        Assert.Equal([1, 2], got);
    }

    [Fact]
    public void A_completion_that_throws_is_dropped_and_the_rest_still_arrive_at_the_next_update()
    {
        var queue = new CompletionQueue();
        var got = new List<string>();
        queue.Post(() => got.Add("first"));
        queue.Post(() => throw new InvalidOperationException("boom"));
        queue.Post(() => got.Add("third"));
        // The exception reaches the caller and ends this update. The thrower is already off the
        // queue, so the next update neither repeats it nor "first".
        Assert.Throws<InvalidOperationException>(() => queue.Update(0f));
        Assert.Equal(["first"], got);
        queue.Update(0f);
        Assert.Equal(["first", "third"], got);
        Assert.Equal(0, queue.Pending);
    }

    private sealed class CountingPump : IServicePump
    {
        public readonly List<float> Deltas = [];
        public bool Throws;

        public void Update(float realDelta)
        {
            Deltas.Add(realDelta);
            if (Throws) throw new InvalidOperationException("faulty client");
        }
    }

    [Fact]
    public void The_updater_pumps_every_client_each_frame_in_real_time_even_when_paused_and_reports_a_faulty_one()
    {
        var scene = new Scene();
        // Added ahead of the good pump, so its exception would starve that one if the updater did
        // not catch it per client.
        var faulty = new CountingPump { Throws = true };
        var good = new CountingPump();
        scene.CreateObject("services").AddComponent(new ServiceUpdater()).Add(faulty).Add(good);
        // Scaled time stands still here, yet the pumps must still receive the full 0.05 and 0.25
        // seconds.
        scene.Time.TimeScale = 0f;
        scene.RunFrame(0.05f);
        scene.RunFrame(0.25f);
        Assert.Equal(2, good.Deltas.Count);
        Assert.Equal(0.05f, good.Deltas[0], 4);
        Assert.Equal(0.25f, good.Deltas[1], 4);
        Assert.Equal(2, faulty.Deltas.Count);
        Assert.Equal(2, scene.Exceptions.Count);
    }
}
