using System.Numerics;
using Kestrova.Driving;
using Kestrova.Tests.Game;

namespace Kestrova.Tests.Population;

public class ChaseSpawnOverlapTests
{
    [Theory]
    [InlineData("patrol")]
    [InlineData("special")]
    public void A_pursuer_that_touches_something_in_the_step_it_spawns_in_is_wrecked_without_an_exception(string pool)
    {
        var w = WorldFixture.Build(4);
        w.PlayButton.Tap();
        // The spawner takes the pursuer out inside a fixed step; the physics step that follows can report a contact
        // with whatever stands on the spawn point before the pursuer's first step has run.
        var o = w.Pooler.SpawnFromPool(pool, new Vector3(w.PlayerCar.Transform.Position + new Vector2(30, 0), 0), 0f, w.PlayerBody(), 6)!;
        var pursuer = o.GetComponent<Pursuer>()!;
        pursuer.ContactBegan(ChaseKit.ContactWith(w.AnyWall()));
        // The heavy car takes a few knocks before it is a wreck.
        Assert.Equal(pool == "patrol", pursuer.hascrashed);
        w.Scene.RunFixedSteps(2);
        Assert.Empty(w.Scene.Exceptions);
    }
}
