/*
 * Checks that Wiring.Connect fills the empty fields of the parts it is given with one another,
 * matched by type, and returns how many it set. Hub and Clock refer to each other, so one call has
 * to wire both directions.
 */
using Kestrova.Setup;

namespace Kestrova.Tests.Setup;

public class WiringTests
{
    public sealed class Hub
    {
        public Clock? Clock;
        public Bell? Bell;
        public Lamp? Lamp;
        public Lamp? Chosen;
    }

    public sealed class Clock
    {
        public Hub? Hub;
    }

    public sealed class Bell;

    public sealed class Lamp;

    [Fact]
    public void Parts_get_each_other_by_type_and_nothing_already_set_or_ambiguous_is_touched()
    {
        var hub = new Hub();
        var clock = new Clock();
        var kept = new Bell();
        hub.Bell = kept;
        // The new Bell would replace the kept one if set fields were overwritten.
        int set = Wiring.Connect(hub, clock, new Bell(), new Lamp(), new Lamp());
        Assert.Same(clock, hub.Clock);
        Assert.Same(hub, clock.Hub);
        Assert.Same(kept, hub.Bell);
        // Two lamps: which one is the builder's to say, and the unset-reference walk will ask.
        Assert.Null(hub.Lamp);
        Assert.Null(hub.Chosen);
        // Counts hub.Clock and clock.Hub; the kept bell and the two ambiguous lamp fields add
        // nothing.
        Assert.Equal(2, set);
    }
}
