/*
 * Checks how the saved list of owned cars is merged into the garage's own list of eight when the
 * game loads. A first world saves a list, and a second one built on the same data directory loads
 * it.
 */
namespace Kestrova.Tests.Game;

public class LoadLocalDataTests
{
    /// <summary>
    /// Stored entries beyond the eighth are dropped, missing ones end up not owned in a new garage,
    /// and car 0 is owned even where the file says false.
    /// </summary>
    [Theory]
    [InlineData(new[] { true, false, true }, new[] { true, false, true, false, false, false, false, false })]
    [InlineData(new[] { true, true, true, true, true, true, true, true, true, true },
        new[] { true, true, true, true, true, true, true, true })]
    [InlineData(new[] { false, true }, new[] { true, true, false, false, false, false, false, false })]
    [InlineData(new bool[0], new[] { true, false, false, false, false, false, false, false })]
    [InlineData(new[] { true, false, false, false, false, false, false, true },
        new[] { true, false, false, false, false, false, false, true })]
    public void A_stored_owned_car_list_of_another_length_is_merged_as_the_garage_expects(bool[] stored, bool[] expected)
    {
        var dir = WorldFixture.NewDataDir();
        var first = WorldFixture.Build(dataDir: dir);
        first.Garage.Bought = stored;
        first.Points.totalpoints = 4321;
        first.Timer.BestTime = 75;
        first.GameState.Save(true);

        var again = WorldFixture.Build(dataDir: dir);
        Assert.Equal(expected, again.Garage.Bought);
        Assert.Equal(4321, again.Points.totalpoints);
        Assert.Equal(75f, again.Timer.BestTime);
    }

    [Fact]
    public void A_shorter_stored_list_marks_the_entry_after_it_not_owned_and_keeps_the_garage_values_beyond()
    {
        var dir = WorldFixture.NewDataDir();
        var first = WorldFixture.Build(dataDir: dir);
        first.Garage.Bought = [true, true];
        first.GameState.Save(true);
        var again = WorldFixture.Build(dataDir: dir);
        // Pretend the garage had already marked cars 2 and 5 as owned before the file was read.
        again.Garage.Bought = [true, false, true, true, false, true, false, false];
        again.GameState.LoadLocalData();
        // Entries 0 and 1 come from the file, and entry 2, just past its end, is cleared. From
        // entry 3 on the garage's values stay, so 3 and 5 remain owned.
        Assert.Equal([true, true, false, true, false, true, false, false], again.Garage.Bought);
    }
}
