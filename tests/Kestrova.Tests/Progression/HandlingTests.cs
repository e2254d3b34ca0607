using System.Numerics;
using Kestrova.Content;
using Kestrova.Driving;
using Kestrova.Flow;
using Kestrova.Platform.Physics;
using Kestrova.Setup;
using Kestrova.Tests.Game;
using Xunit.Abstractions;

namespace Kestrova.Tests.Progression;

/// <summary>How every garage car handles on the real car data: what a new player's taps and held turns do.</summary>
public class HandlingTests(ITestOutputHelper output)
{
    public static TheoryData<int> Cars => new() { 0, 1, 2, 3, 4, 5, 6, 7 };

    // Far from the city: open ground, nothing to hit.
    private static readonly Vector2 OpenGround = new(400, 400);

    /// <summary>A run on car <paramref name="index"/>, its traffic and road blocks cleared away.</summary>
    private static (GameWorld w, PlayerMovement pm, RigidBody rb) Drive(int index)
    {
        var w = WorldFixture.Build();
        var g = w.Garage;
        for (int i = 0; i < g.Bought.Length; i++) g.Bought[i] = true;
        for (int i = 0; i < index; i++) g.ChangeCarRight();
        w.PlayButton.Tap();
        Assert.Equal(State.Playing, w.GameState.currentstate);
        Assert.Same(g.CloneCars[index], w.PlayerCar);
        w.Spawner.IsEnabled = false;
        foreach (var car in w.Traffic.cars) car?.SetActive(false);
        foreach (var car in w.RoadBlocks.cars) car?.SetActive(false);
        return (w, w.PlayerCar.GetComponent<PlayerMovement>()!, w.PlayerCar.GetComponent<RigidBody>()!);
    }

    /// <summary>Puts the car at a pose and lets it reach its top speed there (it drives straight for 2 s, then is moved back).</summary>
    private static void AtTopSpeed(GameWorld w, RigidBody rb, Vector2 at, float heading)
    {
        var car = w.PlayerCar.Transform;
        car.SetPose(OpenGround, heading);
        rb.Velocity = Vector2.Zero;
        rb.AngularVelocity = 0;
        w.Scene.RunSeconds(2f);
        var v = rb.Velocity;
        car.SetPose(at, heading);
        rb.Velocity = v;
        rb.AngularVelocity = 0;
    }

    private static float Heading(GameWorld w) => w.PlayerCar.Transform.Rotation;

    [Theory]
    [MemberData(nameof(Cars))]
    public void A_tap_of_a_tenth_of_a_second_turns_a_small_correction_of_8_to_20_degrees_and_the_spin_falls_to_a_tenth_within_0_15_s(int index)
    {
        var (w, _, rb) = Drive(index);
        AtTopSpeed(w, rb, OpenGround, 0f);
        float before = Heading(w);
        w.Controls.LeftDown();
        w.Scene.RunFixedSteps(5);
        w.Controls.LeftUp();
        float spin = MathF.Abs(rb.AngularVelocity);
        w.Scene.RunFixedSteps(7);
        float after = MathF.Abs(rb.AngularVelocity);
        w.Scene.RunFixedSteps(40);
        float turned = Heading(w) - before;
        output.WriteLine($"car {index}: tap turns {turned:0.#}°, spin {spin:0} → {after:0.#} °/s after 0.14 s, speed {rb.Speed:0.#}");
        // Small enough that a tap trims the line, big enough that a few taps turn a corner.
        Assert.InRange(turned, 8f, 20f);
        Assert.True(after <= spin / 10f, $"spin {spin:0} °/s fell only to {after:0.#} °/s within 0.14 s of the release");
    }

    [Theory]
    [MemberData(nameof(Cars))]
    public void A_held_turn_drifts_and_lays_marks_and_boost_does_too(int index)
    {
        var (w, pm, rb) = Drive(index);
        AtTopSpeed(w, rb, OpenGround, 0f);
        w.SkidMarks.Clear();
        w.Controls.RightDown();
        w.Scene.RunFixedSteps(20);
        Assert.True(pm.isdrifting, $"a 0.4 s held turn spins at {rb.AngularVelocity:0} °/s, under the drift threshold {pm.driftvalue}");
        Assert.True(w.SkidMarks.Count > 0);
        w.Controls.RightUp();
        w.Scene.RunFixedSteps(60);
        Assert.False(pm.isdrifting);
        w.Controls.BoostDown();
        w.Scene.RunFixedSteps(2);
        Assert.True(pm.isdrifting);
    }

    public static TheoryData<int, bool> CarsAndTurns()
    {
        var data = new TheoryData<int, bool>();
        for (int i = 0; i < 8; i++)
        {
            data.Add(i, true);
            data.Add(i, false);
        }
        return data;
    }

    /// <summary>
    /// At top speed down the middle of a narrowest street, the player holds the turn at some point before or in a crossing
    /// with another narrowest street and lets go when the nose points up it. Over a stretch of turn-in points at
    /// least a car's length long the car takes the corner without touching anything and ends in the new street's lane.
    /// </summary>
    [Theory]
    [MemberData(nameof(CarsAndTurns))]
    public void A_held_turn_at_top_speed_takes_a_corner_of_the_narrowest_streets(int index, bool left)
    {
        var map = WorldFixture.Content.Map;
        float narrowest = map.Streets.Min(s => MathF.Min(s.Rect.W, s.Rect.H));
        // An inner crossing of two narrowest streets with buildings on its corners.
        var (along, across) = (from h in map.Streets.Where(s => s.Horizontal && s.Rect.H == narrowest)
                               from v in map.Streets.Where(s => !s.Horizontal && s.Rect.W == narrowest)
                               where h.Rect.Overlaps(v.Rect) && v.Rect.X > 30 && v.Rect.Y < h.Rect.Y && v.Rect.Top > h.Rect.Top
                               select (h.Rect, v.Rect)).First();
        float laneY = along.Center.Y, laneX = across.Center.X;
        int good = 0, best = 0;
        var results = new List<string>();
        // A slow car turns tightly: its turn-in points may lie inside the crossing too.
        for (float early = -4f; early <= 12f; early += 0.5f)
        {
            var (w, _, rb) = Drive(index);
            bool hit = false;
            w.PlayerCar.GetComponent<PlayerMovement>()!.New_GameState = w.GameState;
            AtTopSpeed(w, rb, new Vector2(across.X - 14f, laneY), 270f);
            float turnAt = across.X - early;
            float target = left ? 0f : 180f;
            bool turning = false, done = false;
            for (int step = 0; step < 300 && !hit; step++)
            {
                var p = w.PlayerCar.Transform.Position;
                if (!turning && !done && p.X >= turnAt)
                {
                    turning = true;
                    if (left) w.Controls.LeftDown(); else w.Controls.RightDown();
                }
                if (turning && MathF.Abs(Delta(Heading(w), target)) < 12f)
                {
                    turning = false;
                    done = true;
                    if (left) w.Controls.LeftUp(); else w.Controls.RightUp();
                }
                w.Scene.RunFixedSteps(1);
                hit = w.GameState.currentstate != State.Playing;
                float y = w.PlayerCar.Transform.Position.Y;
                if (left ? y > along.Top + 6f : y < along.Y - 6f) break;
            }
            var end = w.PlayerCar.Transform.Position;
            bool inLane = !hit && done && MathF.Abs(end.X - laneX) < narrowest / 2 - 0.6f
                          && MathF.Abs(Delta(Heading(w), target)) < 20f && (left ? end.Y > along.Top : end.Y < along.Y);
            results.Add($"{early:0.#}:{(hit ? "hit " + w.PlayerCar.GetComponent<PlayerMovement>()!.crashedinto?.Name + $"@{end.X:0.#},{end.Y:0.#}" : inLane ? "ok" : $"out@{end.X:0.#},{end.Y:0.#},{Heading(w):0}")}");
            good = inLane ? good + 1 : 0;
            best = Math.Max(best, good);
        }
        output.WriteLine($"car {index} {(left ? "left" : "right")}: {string.Join(" ", results)}");
        Assert.True(best * 0.5f >= 2f, $"car {index} takes the corner from no 2-unit stretch of turn-in points: {string.Join(" ", results)}");
    }

    /// <summary>
    /// A person at the first crossing of a run: presses the turn when the nose reaches the crossing, or later up to its
    /// middle, and from then on steers late, as <see cref="LaggedSteering"/> does. Lagging like this, a car that
    /// spins fast overshoots and weaves into a block; every car must take the corner and drive on up the new street.
    /// </summary>
    [Theory]
    [MemberData(nameof(CarsAndTurns))]
    public void A_person_who_reacts_late_takes_the_first_corner_with_a_held_key(int index, bool left)
    {
        var map = WorldFixture.Content.Map;
        var failed = new List<string>();
        foreach (float lag in new[] { 0.15f, 0.25f, 0.35f })
            for (float pressAt = 0f; pressAt <= 1.01f; pressAt += 0.2f)
            {
                var (w, _, rb) = Drive(index);
                var start = w.PlayerCar.Transform.Position;
                // The first crossing ahead of the start.
                var cross = map.Streets.Where(s => !s.Horizontal && s.Rect.X > start.X && s.Rect.Y <= start.Y && s.Rect.Top >= start.Y)
                    .MinBy(s => s.Rect.X)!.Rect;
                float target = left ? 0f : 180f;
                var person = new LaggedSteering(w, lag);
                float pressed = float.NaN;
                for (int step = 0; step < 600 && w.GameState.currentstate == State.Playing; step++)
                {
                    float t = step * w.Scene.Time.FixedStep;
                    var p = w.PlayerCar.Transform.Position;
                    if (float.IsNaN(pressed) && p.X + 1f >= cross.X + pressAt * cross.W / 2) pressed = t;
                    // The first press is the decision to turn; after it the person steers by what they see.
                    if (t >= pressed && t < pressed + lag) person.Press(left ? 1 : -1);
                    else if (t >= pressed) person.Step(target);
                    w.Scene.RunFixedSteps(1);
                    if (MathF.Abs(w.PlayerCar.Transform.Position.Y - start.Y) > 12f) break;
                }
                var end = w.PlayerCar.Transform.Position;
                if (w.GameState.currentstate != State.Playing)
                    failed.Add($"lag {lag:0.00} s, pressed {pressAt * cross.W / 2:0.0} into the crossing: hit {w.PlayerCar.GetComponent<PlayerMovement>()!.crashedinto?.Name}");
                else if (MathF.Abs(end.Y - start.Y) <= 12f || end.X < cross.X || end.X > cross.X + cross.W)
                    failed.Add($"lag {lag:0.00} s, pressed {pressAt * cross.W / 2:0.0} into the crossing: not up the new street ({end.X:0.0}, {end.Y:0.0})");
            }
        Assert.True(failed.Count == 0, $"car {index} {(left ? "left" : "right")}: {string.Join("; ", failed)}");
    }

    private static float Delta(float a, float b)
    {
        float d = (a - b) % 360f;
        if (d > 180f) d -= 360f;
        if (d < -180f) d += 360f;
        return d;
    }

    /// <summary>
    /// Each car driven in the game as a player drives it: from rest to its top speed, then a full boost, then a held turn.
    /// The garage card's bars must rank the cars as these measurements do, and every paid car must beat the Kestrel on
    /// the bar where its card shows its biggest lead.
    /// </summary>
    [Fact]
    public void The_garage_cards_rank_the_cars_as_they_drive_and_each_paid_car_beats_the_Kestrel_where_its_card_says()
    {
        var cars = WorldFixture.Content.Cars;
        var fills = Kestrova.Desktop.Art.CarStats.Fills(cars);
        var measured = new float[cars.Count][];
        for (int i = 0; i < cars.Count; i++)
        {
            var (w, pm, rb) = Drive(i);
            var car = w.PlayerCar.Transform;
            car.SetPose(OpenGround, 0f);
            rb.Velocity = Vector2.Zero;
            rb.AngularVelocity = 0;
            w.Scene.RunFixedSteps(150);
            float top = rb.Speed;
            car.SetPose(OpenGround, 0f);
            rb.Velocity = Vector2.Zero;
            int toCruise = 0;
            for (; toCruise < 200 && rb.Speed < 0.9f * top; toCruise++) w.Scene.RunFixedSteps(1);
            w.Scene.RunFixedSteps(100);
            var start = car.Position;
            int boostSteps = 0;
            w.Controls.BoostDown();
            float boosted = 0;
            for (; boostSteps < 2000 && pm.boostqty > 0; boostSteps++)
            {
                w.Scene.RunFixedSteps(1);
                boosted = MathF.Max(boosted, rb.Speed);
            }
            w.Controls.BoostUp();
            float gain = Vector2.Distance(start, car.Position) - top * boostSteps * w.Scene.Time.FixedStep;
            w.Scene.RunFixedSteps(100);
            w.Controls.LeftDown();
            w.Scene.RunFixedSteps(50);
            float turn = MathF.Abs(rb.AngularVelocity);
            w.Controls.LeftUp();
            measured[i] = [top, 1f / (toCruise * w.Scene.Time.FixedStep), turn, gain, rb.Mass];
            output.WriteLine($"{cars[i].Name,-8} top {top:0.00} u/s, boosted {boosted:0.00}, to cruise {toCruise * 0.02f:0.00} s, "
                             + $"turn {turn:0} °/s, boost gains {gain:0.0} u, mass {rb.Mass:0.000}; card "
                             + string.Join(" ", fills[i].Select(f => f.ToString("0.00"))));
        }
        var wrong = new List<string>();
        for (int s = 0; s < fills[0].Length; s++)
            for (int a = 0; a < cars.Count; a++)
                for (int b = 0; b < cars.Count; b++)
                    // A bar clearly longer must be a car that measures better.
                    if (fills[a][s] > fills[b][s] + 0.05f && measured[a][s] <= measured[b][s])
                        wrong.Add($"{Kestrova.Desktop.Art.CarStats.Labels[s]}: {cars[a].Name} shows more than {cars[b].Name}");
        for (int i = 1; i < cars.Count; i++)
        {
            int best = Enumerable.Range(0, fills[i].Length).MaxBy(s => fills[i][s] - fills[0][s]);
            if (!(measured[i][best] > measured[0][best] * 1.05f))
                wrong.Add($"{cars[i].Name}'s strength {Kestrova.Desktop.Art.CarStats.Labels[best]} is not 5 % above the Kestrel's");
        }
        Assert.True(wrong.Count == 0, string.Join("; ", wrong));
    }
}
