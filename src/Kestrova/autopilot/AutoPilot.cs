using System.Numerics;
using Kestrova.Flow;
using Kestrova.Platform.Physics;
using Kestrova.Platform.Scenes;
using Kestrova.Platform.UI;
using Kestrova.Population;
using Kestrova.Presentation;
using Kestrova.Setup;

namespace Kestrova.Autopilot;

/// <summary>
/// A built-in driver for --autoplay, soak tests and balance figures. It plays through the same keys a player
/// presses: in the garage it buys the cheapest car it can afford and drives the best one it owns; in a run it
/// follows the streets' centre lines, holds each turn from a turn-in point before the crossing, moves across the
/// street to pass parked cars, road blocks and wrecks, swerves sharply past a pursuer coming at it so it slides by
/// close (a close dodge, not a far berth), chooses at each crossing a way clear of
/// pursuers, and boosts when one is close behind; after a loss it restarts, and every few runs goes back to the
/// garage to shop. The novice style looks only about a second ahead and acts on what it saw a quarter of a
/// second before, as a new player does. The human style knows only what the frame shows (the camera's view and
/// the indicators at its edge), acts on what it saw 0.3 s before give or take 60 ms, and steers in taps and
/// holds of a tenth of a second or more. Every style takes the stars and the safe close dodges in its way.
/// </summary>
public sealed class AutoPilot : Component, IFrame
{

    private readonly Func<Collider, bool> ignoreSoft;
    private readonly HashSet<Key> held = [];
    private readonly List<Key> releaseNext = [];
    private float stateTime;
    private float dialogTime;
    private float nextAction;
    private int runsSinceGarage;
    private State lastState = State.Menu;

    public AutoPilot() => ignoreSoft = c => c.IsTrigger || c.Owner.Tag == Tags.Player;

    /// <summary>How well the driver plays: a good driver, or a new player who reacts late and looks a short way ahead.</summary>
    public enum Style { Good, Novice, Human }

    public static bool TryParseStyle(string text, out Style style)
    {
        switch (text)
        {
            case "good": style = Style.Good; return true;
            case "novice": style = Style.Novice; return true;
            case "human": style = Style.Human; return true;
            default: style = Style.Good; return false;
        }
    }

    public static string StyleName(Style style) => style switch
    {
        Style.Novice => "novice",
        Style.Human => "human",
        _ => "good",
    };

    public GameWorld World = null!;
    public Style Driving = Style.Good;
    /// <summary>How far before the crossing street's near kerb the driver starts a turn, in world units.</summary>
    public float TurnInBefore = 2f;
    /// <summary>How long before meeting an oncoming pursuer a good driver moves aside, in seconds (the others a reaction time sooner).</summary>
    public float DodgeWindow = 1.2f;
    /// <summary>A pursuer this close behind, in world units, makes the driver turn at the next crossing to shake it off.</summary>
    public float TailedWithin = 6f;
    /// <summary>How close beside a lone pursuer the car passes for a close dodge, centre to centre, in world units.</summary>
    public float DodgeClearance = 2.1f;
    /// <summary>How far off the car would rather pass a pursuer coming at it, centre to centre, in world units.</summary>
    public float PassClearance = 3f;
    /// <summary>
    /// How far ahead the car aims while it swerves past a pursuer coming at it, in world units: a sharp swerve crosses
    /// the street before the pursuer can turn after it (the usual aim, 4 to 7 units ahead, drifts across too slowly).
    /// </summary>
    public float SwerveLead = 2f;
    /// <summary>The human style's reaction time and how far it strays either way, in seconds.</summary>
    public float HumanReaction = 0.3f, HumanReactionNoise = 0.06f;
    /// <summary>The human style looks at its keys again after this long, give or take a fifth, in seconds.</summary>
    public float HumanBeat = 0.1f;
    /// <summary>How far across the street from a star not wanted the car's centre passes, in world units.</summary>
    public float StarClearance = 1.5f;
    /// <summary>How far across the street from a road block's centre the car's centre passes, in world units.</summary>
    public float RoadBlockClearance = 2.8f;
    /// <summary>Seconds into a run after which the driver lets go of the keys, so the run soon ends (for tests that need many runs).</summary>
    public float LetGoAfter = float.PositiveInfinity;
    /// <summary>Buy cars and drive the best one owned; off, the driver keeps the car it starts with.</summary>
    public bool Shops = true;
    /// <summary>Visit the garage after this many runs.</summary>
    public int RunsPerGarageVisit = 3;
    /// <summary>Watch each crash replay through before going on (for looking at it in the window).</summary>
    public bool WatchReplays;
    private bool watched;

    public void Frame()
    {
        foreach (var k in releaseNext)
        {
            Scene.Ui.KeyUp(k);
            held.Remove(k);
        }
        releaseNext.Clear();

        // A dialog (the first launch's tutorial, the rate prompt) is closed the way a player would: Escape.
        // The reward window, the offers and the spot are the services pilot's to answer.
        if (Scene.Ui.TopModal is { } top && !World.Services.ModalGate.Holds(top.Owner))
        {
            dialogTime += 1f / 30f;
            if (dialogTime > 0.5f)
            {
                Tap(Key.Escape);
                dialogTime = 0f;
            }
            return;
        }
        dialogTime = 0f;

        var gs = World.GameState;
        if (gs.currentstate != lastState)
        {
            if (gs.currentstate == State.Lost) runsSinceGarage++;
            if (gs.currentstate == State.Menu) runsSinceGarage = 0;
            lastState = gs.currentstate;
            watched = false;
            stateTime = 0f;
            nextAction = 0.6f;
            ReleaseAll();
        }
        stateTime += Time.DeltaTime > 0 ? Time.DeltaTime : 1f / 30f;
        if (World.Pause.ispaused)
        {
            if (stateTime > 1f) Tap(Key.Escape);
            return;
        }
        switch (gs.currentstate)
        {
            case State.Menu:
                Shop();
                break;
            case State.Playing:
                Drive();
                break;
            default:
                if (WatchReplays && World.Replay.IsPlaying) break;
                if (WatchReplays && !watched && stateTime > 0.8f && World.Replay.CanPlay)
                {
                    watched = true;
                    Tap(Key.Space);
                    break;
                }
                if (stateTime > 1.4f)
                {
                    // A player who can afford a new car goes to buy it at once.
                    Tap(runsSinceGarage >= RunsPerGarageVisit || Shops && Affordable() >= 0 ? Key.M : Key.R);
                    stateTime = -10f;
                }
                break;
        }
    }

    private void Shop()
    {
        if (stateTime < nextAction) return;
        nextAction = stateTime + 0.3f;
        if (!Shops)
        {
            Tap(Key.Enter);
            return;
        }
        var g = World.Garage;
        int target = Affordable();
        if (target < 0)
        {
            for (int i = g.Bought.Length - 1; i >= 0; i--)
                if (g.Bought[i])
                {
                    target = i;
                    break;
                }
        }
        if (g.currentselected < target) Tap(Key.D);
        else if (g.currentselected > target) Tap(Key.A);
        else Tap(Key.Enter);
    }

    /// <summary>The cheapest car the wallet buys that is open and not owned yet, or −1.</summary>
    private int Affordable()
    {
        var g = World.Garage;
        int target = -1;
        int cheapest = int.MaxValue;
        for (int i = 0; i < g.Bought.Length; i++)
        {
            if (g.Bought[i] || World.Challenges.completed < g.ChallengeBlock[i]) continue;
            if (g.prices[i] <= World.Points.totalpoints && g.prices[i] < cheapest)
            {
                cheapest = g.prices[i];
                target = i;
            }
        }
        return target;
    }

    private readonly List<Vector2> nodes = [];
    private readonly List<List<int>> links = [];
    // Half the width of the street each link runs along, by node pair (the lesser of the two when they differ).
    private readonly Dictionary<(int, int), float> halfWidths = [];
    private int target = -1;
    private int previous = -1;
    private int next = -1;
    private Vector2 from;
    // A crossing's choice is made once by a novice; the random part of a choice is drawn once per crossing.
    private bool decided;
    private int noiseSeed;

    /// <summary>The street grid: a node where a horizontal and a vertical street cross, linked along each street.</summary>
    private void BuildGraph()
    {
        var streets = World.Content.Map.Streets;
        var rows = streets.Where(s => s.Horizontal).ToList();
        var cols = streets.Where(s => !s.Horizontal).ToList();
        var index = new Dictionary<(int, int), int>();
        for (int r = 0; r < rows.Count; r++)
            for (int c = 0; c < cols.Count; c++)
                if (rows[r].Rect.Overlaps(cols[c].Rect))
                {
                    index[(r, c)] = nodes.Count;
                    nodes.Add(new Vector2(cols[c].Rect.Center.X, rows[r].Rect.Center.Y));
                    links.Add([]);
                }
        void Chain(IEnumerable<int> along, float halfWidth)
        {
            int last = -1;
            foreach (int n in along)
            {
                if (last >= 0)
                {
                    links[last].Add(n);
                    links[n].Add(last);
                    halfWidths[(last, n)] = halfWidths[(n, last)] = halfWidth;
                }
                last = n;
            }
        }
        for (int r = 0; r < rows.Count; r++)
            Chain(Enumerable.Range(0, cols.Count).Where(c => index.ContainsKey((r, c))).Select(c => index[(r, c)])
                .OrderBy(n => nodes[n].X), rows[r].Rect.H / 2);
        for (int c = 0; c < cols.Count; c++)
            Chain(Enumerable.Range(0, rows.Count).Where(r => index.ContainsKey((r, c))).Select(r => index[(r, c)])
                .OrderBy(n => nodes[n].Y), cols[c].Rect.W / 2);
    }

    // What the driver sees and how well it plays; set from the style when a run starts.
    private float lookSeconds;
    private float reaction;
    private float deadBand;

    /// <summary>Decisions wait out the reaction time: each frame's plan is kept and the one made that long ago is acted on.</summary>
    private struct Plan
    {
        public float Time;
        public float Offset;
        // A pursuer is coming at the car: move across sharply.
        public bool Swerve;
        public bool Boost;
        public int Next;
        // Something right in the way that the plan missed: turn hard this way (degrees), or 0.
        public float Evade;
    }

    private readonly Plan[] plans = new Plan[64];
    private int planHead;
    private int planCount;

    private void PushPlan(in Plan plan)
    {
        planHead = (planHead + 1) % plans.Length;
        plans[planHead] = plan;
        if (planCount < plans.Length) planCount++;
    }

    /// <summary>The newest plan made at least the reaction time ago (the oldest kept when none is that old yet).</summary>
    private Plan ActedPlan(float now)
    {
        int i = planHead;
        for (int k = 0; k < planCount; k++)
        {
            if (now - plans[i].Time >= reaction - 1e-4f) return plans[i];
            i = (i - 1 + plans.Length) % plans.Length;
        }
        return plans[(planHead - planCount + 1 + plans.Length) % plans.Length];
    }

    private void StartRun(Vector2 pos, Vector2 nose)
    {
        bool novice = Driving == Style.Novice;
        // A person takes in the whole screen ahead (Sees keeps it to the screen); a novice only the next second.
        lookSeconds = novice ? 1f : 2.5f;
        reaction = novice ? 0.25f : Driving == Style.Human ? HumanReaction : 0.03f;
        deadBand = novice ? 6f : Driving == Style.Human ? 4f : 2f;
        planCount = 0;
        nextBeat = 0f;
        endingRun = false;
        PickFirstTarget(pos, nose);
    }

    private void Drive()
    {
        if (stateTime > LetGoAfter)
        {
            ReleaseAll();
            return;
        }
        if (nodes.Count == 0) BuildGraph();
        var car = World.PlayerCar;
        var t = car.Transform;
        var pos = t.Position;
        var nose = t.Up;
        var rb = car.GetComponent<RigidBody>()!;
        float speed = rb.Speed;
        if (stateTime < 0.05f || target < 0) StartRun(pos, nose);
        stars = WishForStars();
        dodges = Wish(3);

        var a = previous >= 0 ? nodes[previous] : from;
        var b = nodes[target];
        var ab = b - a;
        float len = MathF.Max(ab.Length(), 1e-3f);
        var dir1 = ab / len;
        var left = new Vector2(-dir1.Y, dir1.X);
        float along = Vector2.Dot(pos - a, dir1);
        float remaining = len - MathF.Max(along, 0f);
        float lateral = Vector2.Dot(pos - a, left);
        float halfWidth = previous >= 0 ? halfWidths[(previous, target)] : 3.5f;
        float look = MathF.Max(8f, speed * lookSeconds);
        if (EndsRunNow(lateral)) return;

        // The plan: which way at the coming crossing, where across the street to pass what stands ahead, boost or not.
        var plan = new Plan { Time = stateTime, Next = next };
        // A good driver keeps choosing until it is too late to turn; a novice chooses once, when the crossing comes
        // into view; a person chooses once the crossing is on screen, and changes their mind as the view changes.
        bool choose = Driving switch
        {
            Style.Good => true,
            Style.Human => Sees(nodes[target]),
            _ => remaining < look && !decided,
        };
        if (remaining > 9f && choose)
        {
            plan.Next = Choose(target, previous, look, next);
            decided = true;
        }
        plan.Offset = PassingOffset(pos, a, dir1, left, along, lateral, halfWidth, look);
        plan.Swerve = repelCount > 0;
        plan.Boost = Chased(pos, nose) && remaining > speed * 1.2f;
        plan.Evade = Evade(pos, nose, rb, speed);
        PushPlan(plan);
        var acted = ActedPlan(stateTime);
        if (acted.Next >= 0 && links[target].Contains(acted.Next)) next = acted.Next;

        if (remaining < 3f && next >= 0)
        {
            previous = target;
            target = next;
            next = Straight(target, previous);
            planCount = 0;
            decided = false;
            noiseSeed = LooksRandom.Range(0, 1 << 20);
            return;
        }

        // Aim a short way ahead along the street's centre line, shifted across to pass what stands ahead. For a turn
        // the car holds the turn from a few units before the crossing street, so its slide ends in the new lane.
        float lead = acted.Swerve && MathF.Abs(acted.Offset - lateral) > 0.3f ? SwerveLead : Math.Clamp(speed * 0.4f, 4f, 7f);
        Vector2 aim = a + dir1 * (MathF.Max(along, 0f) + lead) + left * acted.Offset;
        if (next >= 0)
        {
            var dir2 = Vector2.Normalize(nodes[next] - b);
            float turnIn = halfWidths[(target, next)] + TurnInBefore + speed * 0.05f;
            if (Vector2.Dot(dir1, dir2) < 0.7f && remaining < turnIn)
            {
                // Round the corner, pass what stands in the new street too.
                var left2 = new Vector2(-dir2.Y, dir2.X);
                float offset2 = PassingOffset(pos, b, dir2, left2, Vector2.Dot(pos - b, dir2), Vector2.Dot(pos - b, left2),
                    halfWidths[(target, next)], look);
                aim = b + dir2 * 10f + left2 * offset2;
            }
        }
        float angle = SignedAngle(nose, aim - pos);
        // Steer on where the nose will point once the present spin has died away.
        float predicted = angle - rb.AngularVelocity * 0.06f;

        // Last resort: something right in the car's way that the plan missed. A person sees it late like the rest.
        float evade = Driving == Style.Human ? acted.Evade : plan.Evade;
        if (evade != 0f) predicted = evade;
        if (Driving == Style.Human)
        {
            // A person does not touch the keys every frame: each look at the road sets them until the next.
            if (stateTime < nextBeat) return;
            nextBeat = stateTime + HumanBeat * Random.Range(0.8f, 1.2f);
            reaction = HumanReaction + Random.Range(-HumanReactionNoise, HumanReactionNoise);
        }
        Hold(Key.A, predicted > deadBand);
        Hold(Key.D, predicted < -deadBand);
        Hold(Key.Space, acted.Boost && MathF.Abs(angle) < 10f);
    }

    private float nextBeat;

    /// <summary>Something right in the car's way: the hard turn away from the side it is on, or 0.</summary>
    private float Evade(Vector2 pos, Vector2 nose, RigidBody rb, float speed)
    {
        float close = MathF.Max(3f, speed * 0.3f);
        var travel = speed > 1f ? rb.Velocity / speed : nose;
        var side = new Vector2(travel.Y, -travel.X);
        if (!Blocked(pos, travel, close, out var hit) && !Blocked(pos + side * 0.5f, travel, close, out hit)
            && !Blocked(pos - side * 0.5f, travel, close, out hit))
            return 0f;
        float across = Vector2.Dot(hit.Point - pos, side);
        if (MathF.Abs(across) > 0.2f) return across > 0 ? 30f : -30f;
        return Clearance(pos - side * 0.6f, travel - side * 0.6f) > Clearance(pos + side * 0.6f, travel + side * 0.6f) ? 30f : -30f;
    }

    /// <summary>Whether the driver can see a point: a person only what is on screen.</summary>
    private bool Sees(Vector2 p) => Driving != Style.Human || ScreenSight.OnScreen(World.Camera, p, 0.5f);

    /// <summary>
    /// Where the driver believes a pursuer or star is: where it stands when in sight; for a person, a pursuer off
    /// screen is somewhere beyond its indicator, and one with no indicator is not known at all.
    /// </summary>
    private bool Locate(SceneObject o, out Vector2 at)
    {
        at = o.Transform.Position;
        if (Sees(at)) return true;
        if (o.Tag != Tags.Enemy || !World.Indicators.Shows(o, out var edge)) return false;
        var centre = World.Camera.Transform.Position;
        var outward = edge - centre;
        at = edge + (outward.LengthSquared() > 1e-4f ? Vector2.Normalize(outward) : Vector2.UnitY) * 6f;
        return true;
    }

    private void PickFirstTarget(Vector2 pos, Vector2 nose)
    {
        float best = float.MaxValue;
        target = -1;
        for (int i = 0; i < nodes.Count; i++)
        {
            var to = nodes[i] - pos;
            float d = to.Length();
            if (d < 3f || Vector2.Dot(to / d, nose) < 0.9f) continue;
            if (d < best)
            {
                best = d;
                target = i;
            }
        }
        if (target < 0) target = 0;
        previous = -1;
        from = pos - nose * 5f;
        next = Straight(target, -1);
    }

    /// <summary>The way on across a crossing without turning, or any way but back when the street ends there.</summary>
    private int Straight(int at, int cameFrom)
    {
        var arriving = cameFrom >= 0 ? Vector2.Normalize(nodes[at] - nodes[cameFrom]) : World.PlayerCar.Transform.Up;
        int chosen = -1;
        float best = float.MinValue;
        foreach (int n in links[at])
        {
            float turn = Vector2.Dot(arriving, Vector2.Normalize(nodes[n] - nodes[at]));
            if (turn > best)
            {
                best = turn;
                chosen = n;
            }
        }
        return chosen;
    }

    /// <summary>At a crossing: any way but back, away from the pursuers the driver can see, and onto long clear streets.</summary>
    private int Choose(int at, int cameFrom, float look, int current)
    {
        int chosen = -1;
        float bestScore = float.MinValue;
        var arriving = cameFrom >= 0 ? Vector2.Normalize(nodes[at] - nodes[cameFrom]) : World.PlayerCar.Transform.Up;
        var carPos = World.PlayerCar.Transform.Position;
        // A pursuer on the car's tail slides on past a crossing where the car turns: a close dodge, and often a wreck
        // on the corner. A player after points turns there.
        // While the challenge asks for dodges, a pursuer further back is worth that turn too.
        bool seekDodges = dodges == StarsWish.More;
        bool tailed = Tailed(carPos, World.PlayerCar.Transform.Up, seekDodges ? TailedWithin * 1.5f : TailedWithin);
        bool routed = stars == StarsWish.More && Driving != Style.Novice && RouteToStars(at);
        float nearestRoute = float.MaxValue;
        if (routed)
            foreach (int n in links[at]) nearestRoute = MathF.Min(nearestRoute, route[n]);
        foreach (int n in links[at])
        {
            var leaving = Vector2.Normalize(nodes[n] - nodes[at]);
            float turn = Vector2.Dot(arriving, leaving);
            // Never a U-turn at speed.
            if (turn < -0.5f && links[at].Count > 1) continue;
            // A road block stands in this crossing: a good driver goes straight through rather than turn across it.
            if (Driving != Style.Novice && turn < 0.7f && StandingCarNear(World.RoadBlocks.cars, nodes[at], 4.5f)) continue;
            float noise = (uint)(noiseSeed * 31 + n * 7919) % 1000 / 1000f;
            float score = noise * (Driving == Style.Good ? 2f : 6f) + Threat(at, n, carPos, look);
            // The way already chosen keeps a small edge, so the choice does not flicker from frame to frame.
            if (n == current) score += 1.5f;
            if (Driving == Style.Good)
            {
                // One crossing further: the best way on from there.
                float onward = float.MinValue;
                foreach (int m in links[n])
                    if (m != at) onward = MathF.Max(onward, Threat(n, m, carPos, look));
                if (onward > float.MinValue) score += 0.5f * onward;
                // A long street gives time before the next decision.
                score += MathF.Min(Vector2.Distance(nodes[at], nodes[n]), 30f) * 0.1f;
            }
            else if (Driving == Style.Human)
            {
                // A person sees how far the street runs clear up to the screen's edge.
                score += MathF.Min(Vector2.Distance(nodes[at], nodes[n]), Sees(nodes[n]) ? 30f : 12f) * 0.1f;
            }
            // Stars on the way count for points; while the challenge asks for stars they count for more, and a driver
            // that knows where one is heads for it. Once an exact number is taken, a street with stars is one to avoid.
            score += StarsAlong(nodes[at], nodes[n]) * stars switch { StarsWish.More => 6f, StarsWish.NoMore => -1.5f, _ => 2f };
            if (stars == StarsWish.More && routed) score -= MathF.Min(0.12f * (route[n] - nearestRoute), 6f);
            if (tailed && turn < 0.7f) score += seekDodges ? 6f : 3f;
            if (score > bestScore)
            {
                bestScore = score;
                chosen = n;
            }
        }
        return chosen;
    }

    /// <summary>Minus the danger of the street from one crossing to the next: pursuers on it or close to it, road blocks in it.</summary>
    private float Threat(int at, int to, Vector2 carPos, float look)
    {
        float score = 0f;
        var enemies = World.Pooler.enemies;
        if (enemies != null)
        {
            for (int i = 0; i < enemies.Count; i++)
            {
                var e = enemies[i];
                if (!e.ActiveInHierarchy || e.Tag != Tags.Enemy || !Locate(e, out var p)) continue;
                // A novice only weighs the pursuers in its short view.
                if (Driving == Style.Novice && Vector2.Distance(p, carPos) > look * 1.5f) continue;
                float d = DistanceToSegment(p, nodes[at], nodes[to]);
                if (d < 12f) score -= (12f - d) * 2f;
            }
        }
        score -= StandingCars(World.RoadBlocks.cars, nodes[at], nodes[to]) * 3f;
        return score;
    }

    /// <summary>What the current challenge asks of this run's stars, dodges, wrecks or seconds.</summary>
    private enum StarsWish { Some, More, NoMore }

    private StarsWish stars;
    private StarsWish dodges;

    private StarsWish WishForStars() => Wish(1);

    /// <summary>
    /// A player after the challenge's reward reads its panel: stars (or dodges) to collect means taking every one in
    /// reach; an exact number, once taken, means no more (one more and the run cannot meet it).
    /// </summary>
    private StarsWish Wish(int type)
    {
        var ch = World.Challenges;
        if (ch.completed >= ch.AllChallenges.Count) return StarsWish.Some;
        var c = ch.currentchallenge;
        if (c.ID != ch.completed + 1 || c.type != type) return StarsWish.Some;
        if (ch.currentvalue < c.amount) return StarsWish.More;
        return c.exact && ch.currentvalue == c.amount ? StarsWish.NoMore : StarsWish.Some;
    }

    /// <summary>
    /// An exact challenge other than the stars' is met by ending the run on the number: with the dodges or wrecks
    /// counted, or the clock about to show the seconds asked, the driver turns hard into the nearer kerb and boosts.
    /// It holds the turn until the run ends. Stars are left alone instead, as a car can steer round them.
    /// </summary>
    private bool EndsRunNow(float lateral)
    {
        if (!endingRun)
        {
            var ch = World.Challenges;
            if (ch.completed >= ch.AllChallenges.Count) return false;
            var c = ch.currentchallenge;
            if (!c.exact || c.type == 1 || c.ID != ch.completed + 1) return false;
            if (c.type == 0)
            {
                // The turn into the kerb takes most of a second; a person watching the clock starts it that much early.
                float early = CrashLead + (Driving == Style.Good ? 0f : reaction);
                if (World.Timer.CurrentTime < c.amount - early || World.Timer.CurrentTime >= c.amount + 0.5f) return false;
            }
            else if (ch.currentvalue != c.amount) return false;
            endingRun = true;
            crashLeft = lateral >= 0f;
        }
        Hold(Key.A, crashLeft);
        Hold(Key.D, !crashLeft);
        Hold(Key.Space, true);
        return true;
    }

    private bool endingRun;
    private bool crashLeft;
    /// <summary>How long before the exact number of seconds the driver turns into the kerb to end the run on it.</summary>
    public float CrashLead = 0.45f;

    /// <summary>A star still out on the street (not one whose chime is playing after its pick-up).</summary>
    private static bool IsStar(SceneObject e) =>
        e.ActiveInHierarchy && e.Tag == Tags.Star && e.GetComponent<Progression.starscript>() is not { IsCollecting: true };

    // The way along the streets from each crossing to the nearest star the driver knows of, and the scratch for it.
    private float[] route = [];
    private bool[] settled = [];
    private readonly (int A, int B, Vector2 At)[] starOn = new (int, int, Vector2)[8];
    private int starCount;

    /// <summary>
    /// Fills <see cref="route"/> with the distance along the streets from each crossing to the nearest known star, as
    /// seen by a driver standing at <paramref name="at"/> (a star on the street just left counts from that street's
    /// crossings). False when the driver knows of no star.
    /// </summary>
    private bool RouteToStars(int at)
    {
        if (route.Length != nodes.Count)
        {
            route = new float[nodes.Count];
            settled = new bool[nodes.Count];
        }
        Array.Fill(route, float.MaxValue);
        Array.Fill(settled, false);
        starCount = 0;
        bool any = false;
        var enemies = World.Pooler.enemies;
        if (enemies == null) return false;
        for (int i = 0; i < enemies.Count; i++)
        {
            var e = enemies[i];
            if (!IsStar(e) || !Locate(e, out var p)) continue;
            // The street the star lies on: the nearest stretch between two crossings.
            int sa = -1, sb = -1;
            float best = 4f;
            for (int n = 0; n < nodes.Count; n++)
                foreach (int m in links[n])
                {
                    if (m < n) continue;
                    float d = DistanceToSegment(p, nodes[n], nodes[m]);
                    if (d < best)
                    {
                        best = d;
                        sa = n;
                        sb = m;
                    }
                }
            if (sa < 0) continue;
            if (starCount < starOn.Length) starOn[starCount++] = (sa, sb, p);
            any = true;
            route[sa] = MathF.Min(route[sa], Vector2.Distance(nodes[sa], p));
            route[sb] = MathF.Min(route[sb], Vector2.Distance(nodes[sb], p));
        }
        if (!any) return false;
        // Dijkstra over the few dozen crossings, from the stars outward.
        for (int k = 0; k < nodes.Count; k++)
        {
            int u = -1;
            for (int n = 0; n < nodes.Count; n++)
                if (!settled[n] && route[n] < float.MaxValue && (u < 0 || route[n] < route[u])) u = n;
            if (u < 0) break;
            settled[u] = true;
            foreach (int m in links[u])
                route[m] = MathF.Min(route[m], route[u] + Vector2.Distance(nodes[u], nodes[m]));
        }
        // Seen from the crossing ahead, a way on is its street's length and the way from its far end.
        foreach (int n in links[at])
        {
            if (route[n] < float.MaxValue) route[n] += Vector2.Distance(nodes[at], nodes[n]);
            // A star on that street itself is met on the way.
            for (int k = 0; k < starCount; k++)
                if (starOn[k].A == at && starOn[k].B == n || starOn[k].A == n && starOn[k].B == at)
                    route[n] = MathF.Min(route[n], Vector2.Distance(nodes[at], starOn[k].At));
        }
        return true;
    }

    /// <summary>Stars in sight along the street from one crossing to the next.</summary>
    private int StarsAlong(Vector2 a, Vector2 b)
    {
        int count = 0;
        var enemies = World.Pooler.enemies;
        if (enemies == null) return 0;
        for (int i = 0; i < enemies.Count; i++)
        {
            var e = enemies[i];
            if (IsStar(e) && Locate(e, out var p) && DistanceToSegment(p, a, b) < 3f) count++;
        }
        return count;
    }

    private static bool StandingCarNear(SceneObject?[] cars, Vector2 at, float within)
    {
        foreach (var car in cars)
            if (car != null && car.ActiveInHierarchy && Vector2.Distance(car.Transform.Position, at) < within) return true;
        return false;
    }

    private int StandingCars(SceneObject?[] cars, Vector2 a, Vector2 b)
    {
        int count = 0;
        foreach (var car in cars)
            if (car != null && car.ActiveInHierarchy && Sees(car.Transform.Position) && DistanceToSegment(car.Transform.Position, a, b) < 2.5f) count++;
        return count;
    }

    // Scratch for the passing plan: the spans across the street that something ahead blocks.
    private readonly float[] blockedFrom = new float[48];
    private readonly float[] blockedTo = new float[48];
    private int blockedCount;

    /// <summary>
    /// Where across the street to drive (from its centre line, to the left positive) to pass everything in the way
    /// within the look-ahead: parked cars, road blocks, wrecks and pursuers where they will be when the car gets there.
    /// </summary>
    private float PassingOffset(Vector2 pos, Vector2 a, Vector2 dir, Vector2 left, float along, float lateral, float halfWidth, float look)
    {
        blockedCount = 0;
        repelCount = 0;
        shunCount = 0;
        float bias = 0f;
        float speed = MathF.Max(World.PlayerCar.GetComponent<RigidBody>()!.Speed, 4f);
        var enemies = World.Pooler.enemies;
        // A star in the way draws the car across to it; a lone pursuer is passed close, for the dodge.
        float star = float.NaN;
        int moving = 0;
        if (enemies != null)
        {
            for (int i = 0; i < enemies.Count; i++)
            {
                var e = enemies[i];
                if (!e.ActiveInHierarchy || !Sees(e.Transform.Position)) continue;
                float ahead = Vector2.Dot(e.Transform.Position - pos, dir);
                if (ahead < -1f || ahead > look) continue;
                float across = Vector2.Dot(e.Transform.Position - a, left);
                if (e.Tag == Tags.Star)
                {
                    if (!IsStar(e) || MathF.Abs(across) >= halfWidth) continue;
                    // A star not wanted is passed as any soft thing is: not solid, just not driven through.
                    if (stars == StarsWish.NoMore)
                    {
                        if (shunCount < shun.Length) shun[shunCount++] = across;
                    }
                    else if (float.IsNaN(star) || MathF.Abs(across - lateral) < MathF.Abs(star - lateral)) star = across;
                }
                else if (e.Tag == Tags.Enemy && e.GetComponent<RigidBody>() is { } eb && eb.Velocity.LengthSquared() >= 1f) moving++;
            }
            for (int i = 0; i < enemies.Count; i++)
            {
                var e = enemies[i];
                if (!e.ActiveInHierarchy || e.Tag != Tags.Enemy || !Sees(e.Transform.Position)) continue;
                var body = e.GetComponent<RigidBody>();
                var v = body != null ? body.Velocity : Vector2.Zero;
                float ahead = Vector2.Dot(e.Transform.Position - pos, dir);
                if (ahead < -1f || ahead > look) continue;
                // Where it will be when the car draws level with it. A pursuer steers at the car, so a dodge made
                // early only gives it time to aim again: a good driver moves aside in the last moments, when the
                // pursuer's slide can no longer follow.
                float closing = MathF.Max(speed - Vector2.Dot(v, dir), 4f);
                float meet = ahead / closing;
                bool wreck = body == null || v.LengthSquared() < 1f;
                // The others move aside as late as they dare too, which is their reaction time earlier.
                if (!wreck && meet > DodgeWindow + (Driving == Style.Good ? 0f : reaction)) continue;
                var at = e.Transform.Position + v * MathF.Min(meet, 1f);
                // One coming at the car is passed as far off as the street allows, so its slide cannot follow; a lone
                // one going elsewhere is passed close, for the dodge.
                var toCar = pos - e.Transform.Position;
                bool comingAt = !wreck && Vector2.Dot(v, toCar) > 0.5f * v.Length() * toCar.Length();
                float across = Vector2.Dot(at - a, left);
                AddBlock(across, wreck ? 1.9f : moving == 1 && !comingAt ? DodgeClearance : 2.5f);
                if (comingAt && repelCount < repel.Length) repel[repelCount++] = across;
                // Pass on the side it is not sliding toward: its slide cannot turn back in time.
                if (!wreck) bias -= Math.Clamp(Vector2.Dot(v, left) * 0.25f, -1.5f, 1.5f);
            }
        }
        AddStanding(World.Traffic.cars, pos, a, dir, left, look, 1.9f);
        // A road block is the car and its barriers, set at an angle: wider than a parked car.
        AddStanding(World.RoadBlocks.cars, pos, a, dir, left, look, RoadBlockClearance);

        float limit = MathF.Max(halfWidth - 0.9f, 0.5f);
        // Candidates: the centre line, where the car is now, each blocked span's edges and the street's edges. The
        // best free one is near both the centre and the car; when none is free, the one that keeps furthest from
        // what is in the way.
        float best = 0f, bestCost = float.MaxValue, leastBad = 0f, leastOverlap = float.MaxValue;
        for (int k = -5; k < 2 * (blockedCount + shunCount); k++)
        {
            float x = k switch
            {
                -4 => -limit,
                -3 => limit,
                -2 => 0f,
                -1 => Math.Clamp(lateral, -limit, limit),
                -5 => float.IsNaN(star) ? 0f : Math.Clamp(star, -limit, limit),
                _ when k >= 2 * blockedCount => shun[(k >> 1) - blockedCount] + ((k & 1) == 0 ? -StarClearance : StarClearance),
                _ => (k & 1) == 0 ? blockedFrom[k >> 1] : blockedTo[k >> 1],
            };
            if (x < -limit || x > limit) continue;
            float overlap = Overlap(x);
            if (overlap > 1e-3f)
            {
                if (overlap < leastOverlap)
                {
                    leastOverlap = overlap;
                    leastBad = x;
                }
                continue;
            }
            float cost = float.IsNaN(star)
                ? MathF.Abs(x) + MathF.Abs(x - lateral) - bias * x
                : 2f * MathF.Abs(x - star) + 0.5f * MathF.Abs(x - lateral) - bias * x;
            for (int r = 0; r < repelCount; r++) cost += 2f * MathF.Max(0f, PassClearance - MathF.Abs(x - repel[r]));
            for (int r = 0; r < shunCount; r++) cost += 4f * MathF.Max(0f, StarClearance - MathF.Abs(x - shun[r]));
            if (cost < bestCost)
            {
                bestCost = cost;
                best = x;
            }
        }
        return bestCost < float.MaxValue ? best : leastBad;
    }

    // Where across the street the pursuers coming at the car will be.
    private readonly float[] repel = new float[8];
    private int repelCount;
    // Where across the street the stars not wanted are.
    private readonly float[] shun = new float[8];
    private int shunCount;

    private void AddStanding(SceneObject?[] cars, Vector2 pos, Vector2 a, Vector2 dir, Vector2 left, float look, float clearance)
    {
        foreach (var car in cars)
        {
            if (car == null || !car.ActiveInHierarchy || !Sees(car.Transform.Position)) continue;
            float ahead = Vector2.Dot(car.Transform.Position - pos, dir);
            if (ahead < -1f || ahead > look) continue;
            AddBlock(Vector2.Dot(car.Transform.Position - a, left), clearance);
        }
    }

    private void AddBlock(float centre, float clearance)
    {
        if (blockedCount == blockedFrom.Length) return;
        blockedFrom[blockedCount] = centre - clearance;
        blockedTo[blockedCount] = centre + clearance;
        blockedCount++;
    }

    /// <summary>How deep a position across the street lies inside the spans blocked (0 when it is free).</summary>
    private float Overlap(float x)
    {
        float worst = 0f;
        for (int i = 0; i < blockedCount; i++)
            worst = MathF.Max(worst, MathF.Min(x - blockedFrom[i], blockedTo[i] - x));
        return worst;
    }

    /// <summary>A pursuer the driver knows of within <paramref name="within"/> units behind the car.</summary>
    private bool Tailed(Vector2 pos, Vector2 nose, float within)
    {
        var enemies = World.Pooler.enemies;
        if (enemies == null) return false;
        for (int i = 0; i < enemies.Count; i++)
        {
            var e = enemies[i];
            if (!e.ActiveInHierarchy || e.Tag != Tags.Enemy || !Locate(e, out var at)) continue;
            var to = at - pos;
            if (to.LengthSquared() < within * within && Vector2.Dot(to, nose) < 0) return true;
        }
        return false;
    }

    /// <summary>A pursuer close behind and gaining.</summary>
    private bool Chased(Vector2 pos, Vector2 nose) => Tailed(pos, nose, 10.5f);

    // Anything at all about to be hit.
    private bool Blocked(Vector2 from, Vector2 dir, float look, out RayHit hit) =>
        Scene.Physics.RayCast(from + dir * 1.1f, dir, look, out hit, ignoreSoft);

    private static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-4f), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    private static float SignedAngle(Vector2 from, Vector2 to)
    {
        float a = MathF.Atan2(from.X * to.Y - from.Y * to.X, Vector2.Dot(from, to));
        return a * 180f / MathF.PI;
    }

    private float Clearance(Vector2 from, Vector2 dir) =>
        Scene.Physics.RayCast(from, dir, 12f, out var hit, ignoreSoft) ? hit.Distance : 12f;

    private void Hold(Key key, bool down)
    {
        if (down && held.Add(key)) Scene.Ui.KeyDown(key);
        else if (!down && held.Remove(key)) Scene.Ui.KeyUp(key);
    }

    private void Tap(Key key)
    {
        if (held.Contains(key)) return;
        Scene.Ui.KeyDown(key);
        held.Add(key);
        releaseNext.Add(key);
    }

    private void ReleaseAll()
    {
        foreach (var k in held) Scene.Ui.KeyUp(k);
        held.Clear();
        releaseNext.Clear();
    }
}
