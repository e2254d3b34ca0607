using System.Numerics;
using Kestrova.Driving;
using Kestrova.Platform.Audio;
using Kestrova.Platform.Rendering;
using Kestrova.Presentation;
using Kestrova.Replay;
using Kestrova.Tests.Game;

namespace Kestrova.Tests.Presentation;

/// <summary>How a run shows its pursuers and its ghost: what a player sees coming, and what stays out of the way.</summary>
public class PursuerLooksTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_new_pursuer_is_announced_by_a_beating_indicator_and_a_siren_call_from_its_side(bool heavy)
    {
        var w = WorldFixture.Build();
        w.PlayButton.Tap();
        w.Scene.RunFixedSteps(5);
        w.Audio().ClearEvents();
        // Far off to the right, off screen: only its indicator and its call can tell of it.
        var at = w.PlayerCar.Transform.Position + new Vector2(30f, 0f);
        Pursuer p = heavy ? w.Spawn<SpecialMovement>(at) : w.Spawn<EnemyMovement>(at);
        var marker = w.Indicators.indicators.Select(i => i!.GetComponent<PointToTarget>()!).Single(m => m.target == p.Owner);
        Assert.True(marker.Announcing);
        var calls = w.Audio().Events.Where(e => e.Op == AudioOp.Play && e.Source == "Pursuer call").ToList();
        var call = Assert.Single(calls);
        Assert.Equal("siren", call.Clip);
        Assert.Equal(p.sirens.Pitch, call.Pitch);
        Assert.True(w.Indicators.AnnounceSource!.Pan > 0.5f);
        // A pause holds the call with the sirens.
        w.Pause.PausePressed();
        Assert.True(w.Indicators.AnnounceSource.IsPaused);
        w.Pause.PausePressed();
        Assert.True(w.Indicators.AnnounceSource.IsPlaying);

        var scales = new List<float>();
        for (int i = 0; i < 60; i++)
        {
            w.Scene.RunFrame(1f / 30f);
            scales.Add(marker.Transform.Scale);
        }
        Assert.True(scales.Max() > 1.5f, $"the indicator beat only to {scales.Max()}");
        // Then it settles, and a star's indicator never beats.
        Assert.False(marker.Announcing);
        Assert.Equal(1f, marker.Transform.Scale);
        var star = w.Pooler.SpawnFromPool("star", new Vector3(at + new Vector2(0, 10), 0), 0f, w.PlayerBody(), 0)!;
        Assert.False(w.Indicators.indicators.Select(i => i!.GetComponent<PointToTarget>()!).Single(m => m.target == star).Announcing);
        Assert.Single(w.Audio().Events, e => e.Op == AudioOp.Play && e.Source == "Pursuer call");
    }

    [Fact]
    public void A_chasing_pursuer_throws_flashing_light_on_the_road_and_a_wreck_throws_none()
    {
        var w = WorldFixture.Build();
        w.PlayButton.Tap();
        var p = w.Spawn<EnemyMovement>(w.PlayerCar.Transform.Position + new Vector2(12f, 12f));
        var look = p.Owner.GetComponent<PoliceLook>()!;
        var colours = new HashSet<Color32>();
        for (int i = 0; i < 30; i++)
        {
            w.Scene.RunFrame(1f / 30f);
            Assert.True(look.glow!.Shown);
            colours.Add(look.glow.Color);
        }
        Assert.Equal(new HashSet<Color32> { look.glowred, look.glowblue }, colours);
        p.ContactBegan(ChaseKit.ContactWith(w.AnyWall()));
        w.Scene.RunFrame(1f / 30f);
        Assert.False(look.glow!.Shown);
    }

    [Fact]
    public void The_ghost_stays_out_of_sight_on_top_of_the_car_and_shows_once_they_part()
    {
        var w = WorldFixture.Build();
        var start = w.PlayerSpawnPoint.Transform;
        // A kept run that leaves the start sideways: at first on the car, then beside it.
        var path = new GhostPath(600) { Car = 0, Step = w.Scene.Time.FixedStep, Time = 60f };
        for (int i = 0; i < 600; i++) path.Add(start.Position + new Vector2(i * 0.03f, 0), start.Rotation);
        w.Ghost.SetGhost(path);
        w.PlayButton.Tap();
        w.Scene.RunFixedSteps(2);
        // The car sits where the ghost is on the next step.
        w.PlayerCar.Transform.Position = path.PositionAt(3);
        w.Scene.RunFixedSteps(1);
        var look = w.Ghost.Look;
        Assert.True(look.Color.A < 10, $"the ghost shows at {look.Color.A} on top of the car");
        // Then they part: the car well ahead down its street.
        w.PlayerCar.Transform.Position = look.Transform.Position + w.PlayerCar.Transform.Up * 6f;
        w.Scene.RunFixedSteps(1);
        Assert.True(look.Shown);
        Assert.Equal(GhostRunner.GhostTint.A, look.Color.A);
    }
}
