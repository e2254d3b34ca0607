/*
 * Drives LaterPictures without a window, using paint functions that return bare Texture2D values
 * with chosen ids. The tests queue pictures, call PaintNext the way a frame loop would, and check
 * which functions ran, in what order, and what the shared dictionary then holds. An id of 0 there
 * means the picture is still waiting. A counter in the WhenDone callback shows how often the end
 * of the queue was reported.
 */
using Kestrova.Desktop.Art;
using Raylib_cs;

namespace Kestrova.Tests.Desktop.Art;

public class LaterPicturesTests
{
    [Fact]
    public void Waiting_pictures_hold_their_place_and_the_wanted_one_goes_first()
    {
        var art = new Dictionary<string, Texture2D> { ["city"] = new() { Id = 1 } };
        var later = new LaterPictures(art);
        var painted = new List<string>();
        // Returns a function that logs the name when it runs, so the list shows the order of
        // painting and not of queueing.
        Func<Texture2D> Paint(string name, uint id) => () =>
        {
            painted.Add(name);
            return new Texture2D { Id = id };
        };
        later.Add("spark", Paint("spark", 2));
        later.Add("stats_0", Paint("stats_0", 3));
        later.Add("stats_3", Paint("stats_3", 4));
        int kept = 0;
        // Registered after the pictures are added, because on an empty queue the callback runs at
        // once.
        later.WhenDone(() => kept++);
        // In the set from the start, with no texture yet: the renderers draw nothing for it.
        Assert.Equal(0u, art["stats_3"].Id);
        Assert.Equal(0, kept);

        later.Want("stats_3");
        Assert.True(later.PaintNext());
        Assert.Equal(["stats_3"], painted);
        Assert.Equal(4u, art["stats_3"].Id);
        Assert.True(later.PaintNext());
        Assert.True(later.PaintNext());
        // The wanted picture jumped ahead; the other two kept the order in which they were added.
        Assert.Equal(["stats_3", "spark", "stats_0"], painted);
        // The callback has already run here, within the call that painted the last picture, before
        // any call returns false.
        Assert.Equal(1, kept);
        Assert.False(later.PaintNext());
        // A frame that still asks for a painted picture paints nothing again, and the set is kept once.
        later.Want("spark");
        Assert.False(later.PaintNext());
        Assert.Equal(3, painted.Count);
        Assert.Equal(1, kept);
    }

    [Fact]
    public void A_picture_in_steps_takes_a_step_a_frame_and_a_wanted_one_still_gets_its_turn_in_between()
    {
        var art = new Dictionary<string, Texture2D>();
        var later = new LaterPictures(art);
        var steps = new List<string>();
        // A null means one step is done and the picture is not ready; the texture comes as the
        // last item. Nothing in here runs until the queue asks for the first step.
        IEnumerable<Texture2D?> City()
        {
            for (int i = 1; i <= 3; i++)
            {
                steps.Add("city " + i);
                yield return null;
            }
            steps.Add("city done");
            yield return new Texture2D { Id = 9 };
        }
        later.AddInSteps("city", City());
        later.Add("stats_0", () =>
        {
            steps.Add("stats_0");
            return new Texture2D { Id = 3 };
        });
        int kept = 0;
        later.WhenDone(() => kept++);
        Assert.Equal(0u, art["city"].Id);

        // The city is drawn (wanted) every frame it is missing; the card is wanted in the second.
        later.Want("city");
        Assert.True(later.PaintNext());
        later.Want("city");
        later.Want("stats_0");
        Assert.True(later.PaintNext());
        // The second call did two things: it took the city's next step and painted the wanted card
        // whole, so a long picture does not hold up a short one.
        Assert.Equal(["city 1", "city 2", "stats_0"], steps);
        Assert.Equal(3u, art["stats_0"].Id);
        Assert.Equal(0u, art["city"].Id);
        Assert.True(later.PaintNext());
        // The third call takes city step 3 and this fourth one receives the texture, which also
        // empties the queue.
        Assert.True(later.PaintNext());
        Assert.Equal(9u, art["city"].Id);
        Assert.Equal(1, kept);
        Assert.False(later.PaintNext());
    }

    [Fact]
    public void A_picture_whose_steps_end_without_it_is_a_fault_not_a_blank()
    {
        var later = new LaterPictures([]);
        later.AddInSteps("city", [null]);
        Assert.True(later.PaintNext());
        // The sequence held a single null, so the second call finds it finished with no texture
        // and must throw.
        Assert.Throws<InvalidOperationException>(() => later.PaintNext());
    }

    [Fact]
    public void A_session_ending_early_paints_the_rest_and_keeps_the_set()
    {
        var art = new Dictionary<string, Texture2D>();
        var later = new LaterPictures(art);
        later.Add("smoke", () => new Texture2D { Id = 7 });
        later.Add("spark", () => new Texture2D { Id = 8 });
        int kept = 0;
        later.WhenDone(() => kept++);
        later.PaintAll();
        // Sorted because a dictionary promises no order; what counts is that both textures
        // replaced their empty entries.
        Assert.Equal([7u, 8u], art.Values.Select(t => t.Id).Order());
        Assert.Equal(1, kept);
    }

    [Fact]
    public void An_empty_queue_is_done_at_once()
    {
        var later = new LaterPictures([]);
        int kept = 0;
        later.WhenDone(() => kept++);
        // With nothing waiting, no later PaintNext could trigger the callback, so WhenDone itself
        // has to run it.
        Assert.Equal(1, kept);
        Assert.False(later.PaintNext());
    }
}
