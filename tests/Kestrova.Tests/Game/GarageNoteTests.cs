/*
 * Checks the texts that tell the player about points: the garage's note on what a car still costs,
 * and the reward in the challenge title. The note is refreshed as frames run, so the test runs one
 * after a change before reading it.
 */
using Kestrova.Progression;

namespace Kestrova.Tests.Game;

public class GarageNoteTests
{
    [Fact]
    public void A_car_for_sale_says_how_many_points_it_still_needs_and_a_refused_buy_points_at_it()
    {
        var w = WorldFixture.Build();
        var note = w.Garage.Owner.GetComponent<BuyNote>()!;
        w.Scene.RunFrame(1f / 30f);
        // The free car: nothing to say.
        Assert.False(note.Pill.ActiveSelf);

        w.Garage.ChangeCarRight();
        int price = w.Garage.prices[1];
        Assert.True(w.Garage.ChallengeBlock[1] <= w.Challenges.completed, "the second car is for sale from the start");
        // The note shows the gap between price and balance: price − (price − 420) = 420.
        w.Points.totalpoints = price - 420;
        w.Scene.RunFrame(1f / 30f);
        Assert.True(note.Pill.ActiveSelf);
        Assert.Equal("need 420 more", note.Note.Text);

        w.BuyButton.Tap();
        w.Scene.RunFrame(1f / 30f);
        Assert.False(w.Garage.Bought[1]);
        // A scale other than 1 is the visible sign that the refused tap made the note react.
        Assert.NotEqual(1f, note.Pill.Transform.Scale);

        // Points that come in while the garage is shown (a reward, a spot) change the note at once.
        w.Points.UpdateTotalPointsOutside(420);
        w.Scene.RunFrame(1f / 30f);
        Assert.False(note.Pill.ActiveSelf);
        // The balance is now price − 420 + 420, exactly the price, and that is enough to buy.
        w.BuyButton.Tap();
        Assert.True(w.Garage.Bought[1]);
        w.Scene.RunFrame(1f / 30f);
        Assert.False(note.Pill.ActiveSelf);
    }

    [Fact]
    public void The_challenge_panel_says_that_its_number_is_the_reward()
    {
        var w = WorldFixture.Build();
        Assert.Equal("Challenge #1 (reward 132)", w.Challenges.Title.Text);
    }
}
