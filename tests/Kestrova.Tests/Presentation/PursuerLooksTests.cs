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
        var offset = new Vector2(30f, 0f);
        var at = w.Camera.Transform.Position + offset;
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

        // Held off screen, where it will come from.
        List<float> Beats(int frames)
        {
            var scales = new List<float>();
            for (int i = 0; i < frames; i++)
            {
                p.Transform.Position = w.Camera.Transform.Position + offset;
                w.Scene.RunFrame(1f / 30f);
                scales.Add(marker.Transform.Scale);
            }
            return scales;
        }
        var first = Beats(60);
        Assert.True(first.Max() > 1.5f, $"the indicator beat only to {first.Max()}");
        // Then, until the pursuer shows, it keeps beating, gently.
        Assert.False(marker.Announcing);
        Assert.True(marker.Waiting);
        var waiting = Beats(45);
        Assert.InRange(waiting.Max(), 1.15f, 1f + PointToTarget.WaitingPulseScale + 0.01f);
        // Once seen on screen, it has been announced enough: back off screen, it stands still.
        p.Transform.Position = w.Camera.Transform.Position + new Vector2(0f, 6f);
        w.Scene.RunFrame(1f / 30f);
        Assert.False(marker.Waiting);
        Assert.All(Beats(20), scale => Assert.Equal(1f, scale));
        // A star's indicator never beats.
        var star = w.Pooler.SpawnFromPool("star", new Vector3(at + new Vector2(0, 10), 0), 0f, w.PlayerBody(), 0)!;
        Assert.False(w.Indicators.indicators.Select(i => i!.GetComponent<PointToTarget>()!).Single(m => m.target == star).Announcing);
        Assert.Single(w.Audio().Events, e => e.Op == AudioOp.Play && e.Source == "Pursuer call");
    }

    [Theory]
    // Straight ahead, under the clock; far up left, under the challenge; far up right, under the pause button.
    [InlineData(0f, 60f)]
    [InlineData(-60f, 40f)]
    [InlineData(60f, 37f)]
    // Off to the left, high: on the left edge under the challenge, it steps down the edge, not into the street.
    [InlineData(-60f, 29f)]
    public void An_indicator_stays_out_from_under_the_play_screen_s_panels_and_counts_as_seen_only_there(float dx, float dy)
    {
        var w = WorldFixture.Build();
        w.PlayButton.Tap();
        w.Scene.RunSeconds(1.5f);
        var at = w.Camera.Transform.Position + new Vector2(dx, dy);
        var p = w.Spawn<EnemyMovement>(at);
        var marker = w.Indicators.indicators.Select(i => i!.GetComponent<PointToTarget>()!).Single(m => m.target == p.Owner);
        p.Transform.Position = at;
        w.Scene.RunFrame(1f / 30f);
        p.Transform.Position = at;
        w.Scene.RunFrame(1f / 30f);
        Assert.True(marker.mysprite.Shown);
        Assert.NotEmpty(w.Indicators.Covers.ToArray());
        var s = w.Camera.WorldToScreen(marker.Transform.Position3);
        float radius = marker.mysprite.Size.X * 0.5f * marker.Transform.Scale * w.Camera.PixelsPerUnit;
        Assert.True(marker.Transform.Scale > 1.05f, "announcing, the indicator beats");
        Assert.False(w.Indicators.Covered(new Vector2(s.X, s.Y), radius * 0.9f), $"the indicator at {s} is under a panel");
        Assert.True(marker.InSight);
        Assert.True(ScreenSight.Seen(w.Camera, w.Indicators, p.Owner));
        // Still an edge indicator: the shortest way off the panel keeps it near the edge.
        float fromEdge = new[] { s.X, s.Y, w.Scene.ScreenWidth - s.X, w.Scene.ScreenHeight - s.Y }.Min();
        Assert.True(fromEdge < 200f, $"the indicator at {s} stands {fromEdge} px in from the edge");
        // A car wholly under a panel is not seen, though it is on screen.
        var clock = w.Indicators.Covers.ToArray().OrderByDescending(c => c.W).ThenBy(c => MathF.Abs((c.X + c.Z) / 2 - 960f)).First();
        var under = w.Camera.ScreenToWorld(new Vector3((clock.X + clock.Z) / 2, (clock.Y + clock.W) / 2, 0f));
        p.Transform.Position = new Vector2(under.X, under.Y);
        Assert.True(ScreenSight.OnScreen(w.Camera, p.Transform.Position));
        Assert.False(ScreenSight.Seen(w.Camera, w.Indicators, p.Owner));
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
