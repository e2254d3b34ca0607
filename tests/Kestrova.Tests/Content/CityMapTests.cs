/*
 * Checks the shipped city map against the rules that driving, spawning and parking rest on, and
 * checks the map loader on small maps written as JSON text. The shipped-map tests share one lazily
 * loaded map, which they only read, so they can run in any order. Most of them gather broken rules
 * as strings and pass them to NoProblems, so one run shows many faults of a map edit together. The
 * loader tests build their input with MapJson, RectJson and PointJson in Tiled pixels with Y down,
 * while the geometry helpers work in world units with Y up.
 */
using System.Numerics;
using Kestrova.Content;

namespace Kestrova.Tests.Content;

public class CityMapTests
{
    // A car is 1 wide and 2.2 long; its centre can come no closer than half its width to anything solid.
    const float CarHalfWidth = 0.5f, CarHalfLength = 1.1f;

    /// <summary>
    /// Loaded on first use and kept for the whole class. Lazy also keeps an exception thrown by the
    /// factory, so a map that fails to load fails each test that reads it with the same error.
    /// </summary>
    static readonly Lazy<CityMap> shipped = new(() => CityMapLoader.Load(ShippedMapPath()));
    static CityMap Map => shipped.Value;

    /// <summary>
    /// Climbs from the test binary's folder to the one holding the solution file, then reads the
    /// map from the source tree. Moving the solution file or the map breaks this path.
    /// </summary>
    static string ShippedMapPath()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Kestrova.slnx")))
                return Path.Combine(dir.FullName, "src", "Kestrova", "content", "city.tmj");
        }
        throw new InvalidOperationException($"no folder holding Kestrova.slnx above {AppContext.BaseDirectory}");
    }

    [Fact]
    public void ShippedMap_HoldsEveryPieceTheGameCounts()
    {
        var m = Map;
        var spots = m.ParkingGroups.Sum(g => g.Spots.Count);
        var problems = new List<string>();
        if (m.Width != 90 || m.Height != 59)
            problems.Add($"map is {m.Width} x {m.Height}, expected 90 x 59");
        if (m.PursuerSpawns.Count != 13)
            problems.Add($"{m.PursuerSpawns.Count} pursuer spawns, expected 13");
        if (m.RoadBlocks.Count != 6)
            problems.Add($"{m.RoadBlocks.Count} road blocks, expected 6");
        if (spots is < 10 or > 64)
            problems.Add($"{spots} parking spots in all, expected 10 to 64 (10 civilian cars, room for 64)");
        if (m.ParkingGroups.Count != 2)
            problems.Add($"{m.ParkingGroups.Count} parking groups, expected 2");
        // With exactly two groups of at least 25 spots each, the total really has to lie between
        // 50 and 64, tighter than the range checked above.
        problems.AddRange(m.ParkingGroups.Where(g => g.Spots.Count < 25).Select(g => $"parking group {g.Name} has only {g.Spots.Count} spots"));
        if (!m.OpenGrounds.Any(o => o.Kind == GroundKind.Park))
            problems.Add("no park");
        if (!m.OpenGrounds.Any(o => o.Kind == GroundKind.Square))
            problems.Add("no square");
        problems.AddRange(m.Buildings.Where(b => b.Style is < 0 or > 5).Select(b => $"building {Show(b.Rect)} has roof style {b.Style}, expected 0..5"));
        if (m.Blocks.Count == 0 || m.Buildings.Count == 0 || m.Streets.Count == 0 || m.Trees.Count == 0)
            problems.Add("a layer of blocks, buildings, streets or trees is empty");
        NoProblems("city map contents", problems);
    }

    /// <summary>
    /// Three separate demands on the walls: thick enough, no gap along the border, and clear of the
    /// band while still enclosing the star disc.
    /// </summary>
    [Fact]
    public void Walls_CloseTheMapAndLeaveTheCameraBandAndStarDiscFree()
    {
        var m = Map;
        var problems = m.Walls.Where(w => MathF.Min(w.W, w.H) < 1).Select(w => $"wall {Show(w)} is thinner than 1 unit").ToList();

        // A closed border: every point of the map's outermost unit is wall.
        for (float t = 0.25f; t < MathF.Max(m.Width, m.Height); t += 0.5f)
        {
            // One t walks all four sides, so it runs to the longer side and the filter below drops
            // points past the shorter one. On a 90 x 59 map, t = 60.25 still tests the bottom and
            // top edges, but its left and right points lie above the map and are skipped.
            Vector2[] edge = [new(t, 0.5f), new(t, m.Height - 0.5f), new(0.5f, t), new(m.Width - 0.5f, t)];
            problems.AddRange(edge.Where(p => p.X < m.Width && p.Y < m.Height && !m.Walls.Any(w => w.Contains(p)))
                .Select(p => $"gap in the border wall at {Show(p)}"));
        }

        // RectF takes a width and height, hence the subtractions: the band runs from x 2 to 82.5
        // and from y 4 to 52.5.
        var band = new RectF(2, 4, 82.5f - 2, 52.5f - 4);
        problems.AddRange(m.Walls.Where(w => w.Overlaps(band)).Select(w => $"wall {Show(w)} cuts into the camera band {Show(band)}"));

        // Stars land anywhere in the disc of radius 30 round (45, 28). One that lands on a wall is taken away at
        // once; one beyond the walls would float off the map out of reach, so the walls must cover the disc's rim.
        for (var deg = 0; deg < 360; deg += 5)
        {
            // Samples the rim every 5 degrees. The disc's lowest point is 28 - 30 = -2, below the
            // map, and the condition lets points at or under y = 0 pass; the left, right and top
            // sides must stay within the map.
            var p = new Vector2(45, 28) + 30 * new Vector2(MathF.Cos(deg * MathF.PI / 180), MathF.Sin(deg * MathF.PI / 180));
            if (p.Y > 0 && (p.X < 0 || p.X > m.Width || p.Y > m.Height))
                problems.Add($"the star disc reaches past the walls at {Show(p)}");
        }
        NoProblems("walls", problems);
    }

    [Fact]
    public void Streets_AreSevenToTenWideAndEndAtAWallOrAnotherStreet()
    {
        var m = Map;
        var problems = new List<string>();
        foreach (var s in m.Streets)
        {
            var r = s.Rect;
            // The shorter side counts as the width, whichever way the street runs.
            var width = MathF.Min(r.W, r.H);
            if (width is < 7 or > 10)
                problems.Add($"street {Show(r)} is {width} wide, expected 7 to 10");
            // Probe points half a unit beyond the two ends, on the street's centre line.
            Vector2[] ends = s.Horizontal
                ? [new(r.X - 0.5f, r.Center.Y), new(r.Right + 0.5f, r.Center.Y)]
                : [new(r.Center.X, r.Y - 0.5f), new(r.Center.X, r.Top + 0.5f)];
            // No dead ends: a street runs into the border wall or into a crossing street.
            foreach (var e in ends)
            {
                // Steps one unit back towards the centre, to half a unit inside the end. For a
                // street ending at x = 20 the probe is 20.5 and this point 19.5: a wall must cover
                // the first, or another street the second. The street itself is excluded because
                // it contains the inner point anyway.
                var inside = e + Vector2.Normalize(r.Center - e);
                if (!m.Walls.Any(w => w.Contains(e)) && !m.Streets.Any(o => o != s && o.Rect.Contains(inside)))
                    problems.Add($"street {Show(r)} ends in a dead end near {Show(e)}");
            }
        }
        NoProblems("streets", problems);
    }

    [Fact]
    public void Buildings_SitInsideBlocksOffTheStreetsWithoutOverlapsOrCarSizedSlots()
    {
        var m = Map;
        var problems = new List<string>();
        var buildings = m.Buildings.Select(b => b.Rect).ToList();
        foreach (var b in buildings)
        {
            // The comparisons include equality, so a building may stand flush with its block's
            // edge. It must fit in a single block; two adjoining blocks that cover it together do
            // not count.
            if (!m.Blocks.Any(k => k.X <= b.X && k.Y <= b.Y && b.Right <= k.Right && b.Top <= k.Top))
                problems.Add($"building {Show(b)} does not lie within a block");
            problems.AddRange(m.Streets.Where(s => s.Rect.Overlaps(b)).Select(s => $"building {Show(b)} overlaps street {Show(s.Rect)}"));
            problems.AddRange(m.OpenGrounds.Where(o => o.Rect.Overlaps(b)).Select(o => $"building {Show(b)} stands on the {o.Kind} {Show(o.Rect)}"));
        }
        for (var i = 0; i < buildings.Count; i++)
        {
            // Starting at i + 1 visits each pair once and never compares a building with itself.
            for (var j = i + 1; j < buildings.Count; j++)
            {
                RectF a = buildings[i], b = buildings[j];
                if (a.Overlaps(b))
                {
                    problems.Add($"buildings {Show(a)} and {Show(b)} overlap");
                    continue;
                }
                // Facing walls either touch or leave an alley a car can turn round in.
                var gapX = MathF.Max(b.X - a.Right, a.X - b.Right);
                // A gap is positive when the two are apart on that axis and negative when their
                // extents overlap on it.
                var gapY = MathF.Max(b.Y - a.Top, a.Y - b.Top);
                // Walls face each other only when the buildings are apart on one axis and overlap
                // on the other. With x from 0 to 10 and from 12 to 20 and overlapping y ranges,
                // the gap is 2 and is reported as a slot. Diagonal neighbours are apart on both
                // axes and give 0, which passes.
                var facing = gapX > 0 && gapY < 0 ? gapX : gapY > 0 && gapX < 0 ? gapY : 0;
                // The bounds leave room for float rounding round the two allowed cases, touching
                // (0) and 3 units or more.
                if (facing is > 0.01f and < 2.99f)
                    problems.Add($"buildings {Show(a)} and {Show(b)} leave a {facing:0.##}-unit slot");
            }
        }
        NoProblems("buildings", problems);
    }

    [Fact]
    public void PlacedCars_StandOnTheStreetsClearOfBuildingsWallsAndOneAnother()
    {
        var m = Map;
        var solids = m.Walls.Concat(m.Buildings.Select(b => b.Rect)).ToList();
        var crossings = Crossings(m).ToList();
        var problems = new List<string>();
        var cars = PlacedCars(m).ToList();
        foreach (var (label, pose) in cars)
        {
            var p = pose.Position;
            if (!OnStreet(m, p))
                problems.Add($"{label} at {Show(p)} is not on a street");
            // Measures from the car's centre, so it catches a solid beside the car that contains
            // none of its corners.
            problems.AddRange(solids.Where(s => Distance(s, p) <= CarHalfWidth).Select(s => $"{label} at {Show(p)} is within {CarHalfWidth} of {Show(s)}"));
            problems.AddRange(Footprint(pose).Where(c => !OnStreet(m, c) || solids.Any(s => s.Contains(c)))
                .Select(c => $"{label} at {Show(p)} sticks off the street at {Show(c)}"));
        }

        // Road blocks may stand at an angle to the street, so they are left out of the heading
        // check.
        foreach (var (label, pose) in cars.Where(c => !c.Label.StartsWith("road block", StringComparison.Ordinal)))
        {
            var nose = Nose(pose.Rotation);
            // One matching street is enough, so a car in a crossing may face along either of the
            // two. The nose must have almost no component across the street: at 90° it is (-1, 0),
            // which suits a horizontal street.
            if (!m.Streets.Where(s => s.Rect.Contains(pose.Position)).Any(s => s.Horizontal ? MathF.Abs(nose.Y) < 1e-3f : MathF.Abs(nose.X) < 1e-3f))
                problems.Add($"{label} at {Show(pose.Position)} faces {pose.Rotation}°, not along its street");
        }
        foreach (var g in m.ParkingGroups)
        {
            for (var i = 0; i < g.Spots.Count; i++)
            {
                // The centre is tested along with the four corners, since a crossing could cover
                // the middle of a car and miss its corners.
                if (Footprint(g.Spots[i]).Append(g.Spots[i].Position).Any(c => crossings.Any(x => x.Contains(c))))
                    problems.Add($"{g.Name} spot {i} at {Show(g.Spots[i].Position)} reaches into a crossing");
            }
        }
        // A road block narrows a street between crossings from one kerb: it is passed, never turned across.
        for (var i = 0; i < m.RoadBlocks.Count; i++)
        {
            var pose = m.RoadBlocks[i];
            var p = pose.Position;
            var corners = Footprint(pose).ToList();
            if (corners.Append(p).Any(c => crossings.Any(x => x.Contains(c))))
                problems.Add($"road block {i} at {Show(p)} reaches into a crossing");
            foreach (var street in m.Streets.Where(s => s.Rect.Contains(p)))
            {
                var r = street.Rect;
                // The lowest and highest corner across the street give the strip the block takes
                // up, whatever its angle.
                float lo = street.Horizontal ? corners.Min(c => c.Y) : corners.Min(c => c.X);
                float hi = street.Horizontal ? corners.Max(c => c.Y) : corners.Max(c => c.X);
                // Takes the wider of the two gaps beside the block, because a car needs only one
                // way past. On a street from y 10 to 18 with a block from 10.5 to 12.7, the gaps
                // are 5.3 and 0.5, so 5.3 is free and passes.
                float free = MathF.Max(street.Horizontal ? r.Top - hi : r.Right - hi, lo - (street.Horizontal ? r.Y : r.X));
                if (free < 4f)
                    problems.Add($"road block {i} at {Show(p)} leaves only {free:0.#} units of its street free");
            }
        }
        for (var i = 0; i < cars.Count; i++)
        {
            for (var j = i + 1; j < cars.Count; j++)
            {
                // Centres must be at least 2 * 1.1 + 0.2 = 2.4 apart, a car length and a margin,
                // whichever way the cars face.
                if (Vector2.Distance(cars[i].Pose.Position, cars[j].Pose.Position) < 2 * CarHalfLength + 0.2f)
                    problems.Add($"{cars[i].Label} and {cars[j].Label} stand on top of each other");
            }
        }
        NoProblems("placed cars", problems);
    }

    [Fact]
    public void Trees_GrowOnKerbsAndParksNotOnTheAsphalt()
    {
        var m = Map;
        var problems = new List<string>();
        foreach (var t in m.Trees)
        {
            if (OnStreet(m, t))
                problems.Add($"tree at {Show(t)} is on a street");
            // Kerbs and parks are both expected inside a block, so a tree on ground that is
            // neither street nor block is reported too.
            if (!m.Blocks.Any(b => b.Contains(t)))
                problems.Add($"tree at {Show(t)} is not on a block");
            if (m.Buildings.Any(b => b.Rect.Contains(t)))
                problems.Add($"tree at {Show(t)} is inside a building");
        }
        NoProblems("trees", problems);
    }

    [Fact]
    public void EveryStreetPoint_HasAPursuerSpawnEighteenToFiftyFiveUnitsAway()
    {
        var m = Map;
        var problems = new List<string>();
        foreach (var p in StreetPoints(m, 1f))
        {
            // Points in a building or within 1 unit of a wall are skipped, since the rule only
            // matters where the player's car can be.
            if (m.Walls.Any(w => Distance(w, p) < 1) || m.Buildings.Any(b => b.Rect.Contains(p)))
                continue;
            // Both limits are inclusive, and one spawn in range is enough for a point.
            if (!m.PursuerSpawns.Any(s => Vector2.Distance(s.Position, p) is >= 18 and <= 55))
            {
                // Min and Max throw on an empty sequence of floats; the NaN lets a map without
                // spawns still produce a readable message.
                var d = m.PursuerSpawns.Select(s => Vector2.Distance(s.Position, p)).DefaultIfEmpty(float.NaN).ToList();
                problems.Add($"from {Show(p)} no pursuer spawn is 18 to 55 away (they lie {d.Min():0.#} to {d.Max():0.#} away)");
            }
        }
        NoProblems("pursuer spawn coverage (the spawner would search for ever)", problems);
    }

    /// <summary>
    /// Flood fill over a half-unit grid: mark the points where a car's centre fits, spread from the
    /// player spawn, then report the marked points never reached.
    /// </summary>
    [Fact]
    public void EveryStreetPoint_CanBeReachedFromThePlayerSpawn()
    {
        var m = Map;
        const float step = 0.5f;
        // The extra one keeps the far edge in the grid: 90 / 0.5 + 1 = 181 columns and 59 / 0.5 +
        // 1 = 119 rows.
        int cols = (int)(m.Width / step) + 1, rows = (int)(m.Height / step) + 1;
        var solids = m.Walls.Concat(m.Buildings.Select(b => b.Rect)).ToList();
        var drivable = new bool[cols, rows];
        for (var i = 0; i < cols; i++)
        {
            for (var j = 0; j < rows; j++)
            {
                var p = new Vector2(i * step, j * step);
                // Treats the car as a disc of half its width, so heading and length play no part.
                // A point exactly 0.5 from a solid counts as drivable here, while a placed car at
                // that distance is reported.
                drivable[i, j] = OnStreet(m, p)
                    && solids.All(s => Distance(s, p) >= CarHalfWidth)
                    && m.RoadBlocks.All(r => FootprintDistance(r, p) >= CarHalfWidth);
            }
        }

        var start = m.PlayerSpawn.Position;
        // Snaps the spawn to the nearest grid point: x = 20.3 gives 40.6, so column 41, which is x
        // = 20.5.
        int si = (int)MathF.Round(start.X / step), sj = (int)MathF.Round(start.Y / step);
        // The range checks come first so that a spawn off the map fails with this message instead
        // of an index error.
        Assert.True(si >= 0 && si < cols && sj >= 0 && sj < rows && drivable[si, sj], $"the player spawn {Show(start)} is not on open street");

        var reached = new bool[cols, rows];
        var queue = new Queue<(int I, int J)>();
        reached[si, sj] = true;
        queue.Enqueue((si, sj));
        while (queue.Count > 0)
        {
            var (i, j) = queue.Dequeue();
            // Only straight neighbours are followed; a diagonal step could slip between two
            // blocked points that touch at a corner.
            foreach (var (ni, nj) in new[] { (i + 1, j), (i - 1, j), (i, j + 1), (i, j - 1) })
            {
                if (ni >= 0 && ni < cols && nj >= 0 && nj < rows && drivable[ni, nj] && !reached[ni, nj])
                {
                    // Marked when queued, not when taken out, so no point enters the queue twice.
                    reached[ni, nj] = true;
                    queue.Enqueue((ni, nj));
                }
            }
        }

        var cut = new List<string>();
        for (var i = 0; i < cols; i++)
        {
            for (var j = 0; j < rows; j++)
            {
                if (drivable[i, j] && !reached[i, j])
                    cut.Add(Show(new Vector2(i * step, j * step)));
            }
        }
        NoProblems("street points cut off from the player spawn", cut);
    }

    [Fact]
    public void Parse_TurnsTiledPixelsIntoWorldUnitsWithYUp()
    {
        // A 10 x 8 map: a 3 x 1 building 1 unit from the left, 2 from the top; the player 2.5 units in, 2 up.
        var m = CityMapLoader.Parse(MapJson(
            ("buildings", $"[{RectJson(16, 32, 48, 16, """{"name":"style","type":"int","value":3}""")}]"),
            ("open", $"[{RectJson(0, 0, 32, 32, """{"name":"kind","type":"string","value":"square"}""")}]"),
            ("spawns", $"[{PointJson(40, 96, "player", """{"name":"angle","type":"float","value":90}""")}," +
                       $"{PointJson(8, 8, "pursuer", """{"name":"angle","type":"float","value":-45.5}""")}]"),
            ("parking", $"[{Spot(8, 8, "east")},{Spot(24, 8, "west")},{Spot(40, 8, "east")}]")));

        Assert.Equal((10f, 8f), (m.Width, m.Height));
        // At 16 pixels to a unit, x is 16 / 16 = 1. Tiled gives the top edge measured downwards
        // and RectF the bottom edge measured upwards, so y is 8 - (32 + 16) / 16 = 5.
        Assert.Equal(new Building(new RectF(1, 5, 3, 1), 3), Assert.Single(m.Buildings));
        Assert.Equal(new OpenGround(new RectF(0, 6, 2, 2), GroundKind.Square), Assert.Single(m.OpenGrounds));
        // A point has no height to subtract: y is 8 - 96 / 16 = 2. The angle passes through
        // unchanged.
        Assert.Equal(new Pose(new Vector2(2.5f, 2), 90), m.PlayerSpawn);
        Assert.Equal(new Pose(new Vector2(0.5f, 7.5f), -45.5f), Assert.Single(m.PursuerSpawns));
        // Groups keep the order in which their names first appear, and the third spot joins the
        // existing "east" group instead of starting another.
        Assert.Equal(new[] { "east", "west" }, m.ParkingGroups.Select(g => g.Name));
        Assert.Equal(new[] { 0.5f, 2.5f }, m.ParkingGroups[0].Spots.Select(s => s.Position.X));

        static string Spot(double x, double y, string group) => PointJson(x, y, "",
            $$"""{"name":"angle","type":"float","value":0},{"name":"group","type":"string","value":"{{group}}"}""");
    }

    public static TheoryData<string, string> MalformedMaps => new()
    {
        { "{\"width\": 10,", "not valid JSON" },
        { MapJson(("walls", null)), "no object layer \"walls\"" },
        { MapJson(("spawns", "[]")), "no \"player\" point" },
        { MapJson(("trees", $"[{RectJson(0, 0, 16, 16, "")}]")), "expected a point" },
        { MapJson(("roadblocks", $"[{PointJson(8, 8, "", "")}]")), "missing property \"angle\"" },
        { MapJson(("buildings", $"[{RectJson(0, 0, 16, 16, """{"name":"style","type":"string","value":"tall"}""")}]")), "\"style\"" },
        { MapJson(("open", $"[{RectJson(0, 0, 16, 16, """{"name":"kind","type":"string","value":"lake"}""")}]")), "\"lake\"" },
        // Valid JSON that is no text, sizes the world can't be built of, places nowhere near the map.
        { MapJson(("spawns", $"[{PointJson(8, 8, "player", """{"name":"angle","type":"float","value":0}""")},{PointJson(8, 8, "\\ud800", "")}]")),
            "object 1: \"name\" is not valid text" },
        { MapJson(("parking", $"[{PointJson(8, 8, "", """{"name":"angle","type":"float","value":0},{"name":"group","type":"string","value":"\ud800"}""")}]")),
            "\"group\" is not valid text" },
        { MapJson().Replace("\"tilewidth\":16", "\"tilewidth\":1e-40"), "\"tilewidth\" is" },
        { MapJson().Replace("\"width\":10", "\"width\":1e39"), "\"width\" is out of range" },
        { MapJson(("walls", $"[{RectJson(0, 0, 1e-45, 16, "")}]")), "layer \"walls\", object 1: " },
        { MapJson(("walls", $"[{RectJson(0, 0, 0.5, 16, "")}]")), "smaller than the 0.05 a body can be" },
        { MapJson(("walls", $"[{RectJson(1e30, 0, 16, 16, "")}]")), "far outside" },
        { MapJson(("trees", $"[{PointJson(-1e9, 8, "", "")}]")), "far outside" },
    };

    [Theory]
    [MemberData(nameof(MalformedMaps))]
    public void Parse_RejectsMalformedMapsSayingWhatIsWrong(string json, string expected)
    {
        // Throws accepts this exact exception type only, so a JSON or overflow exception escaping
        // from the loader fails the test.
        var e = Assert.Throws<InvalidDataException>(() => CityMapLoader.Parse(json));
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
    }

    // ---- fixtures ----

    static readonly string[] LayerNames = ["walls", "blocks", "buildings", "open", "streets", "trees", "spawns", "parking", "roadblocks"];

    /// <summary>A 10 x 8 Tiled map with every layer; a layer given null objects is left out.</summary>
    static string MapJson(params (string Layer, string? Objects)[] overrides)
    {
        var player = PointJson(8, 8, "player", """{"name":"angle","type":"float","value":0}""");
        var layers = new List<string>();
        foreach (var name in LayerNames)
        {
            // An override given as null is still found, so it stays null and drops the layer; only
            // a layer without an override gets the default. Overriding "spawns" also replaces the
            // default player, so a row that needs one must supply it.
            var given = overrides.Where(o => o.Layer == name).Select(o => (string?)o.Objects).DefaultIfEmpty(name == "spawns" ? $"[{player}]" : "[]").First();
            if (given is not null)
                layers.Add($$"""{"type":"objectgroup","name":"{{name}}","draworder":"topdown","objects":{{given}}}""");
        }
        // Some malformed rows edit this text with Replace, so the spelling and spacing of
        // "width":10 and "tilewidth":16 must stay as they are, or those edits change nothing.
        return $$"""
            {"type":"map","version":"1.10","orientation":"orthogonal","renderorder":"right-down","infinite":false,
             "width":10,"height":8,"tilewidth":16,"tileheight":16,"tilesets":[],"layers":[{{string.Join(",", layers)}}]}
            """;
    }

    /// <summary>
    /// The properties text goes between the brackets as it is, so an empty string gives an object
    /// without properties.
    /// </summary>
    static string RectJson(double x, double y, double w, double h, string properties) =>
        $$"""{"id":1,"name":"","type":"","x":{{x}},"y":{{y}},"width":{{w}},"height":{{h}},"rotation":0,"visible":true,"properties":[{{properties}}]}""";

    static string PointJson(double x, double y, string name, string properties) =>
        $$"""{"id":1,"name":"{{name}}","type":"{{name}}","point":true,"x":{{x}},"y":{{y}},"width":0,"height":0,"rotation":0,"visible":true,"properties":[{{properties}}]}""";

    // ---- geometry ----

    static IEnumerable<(string Label, Pose Pose)> PlacedCars(CityMap m) =>
        new[] { ("player spawn", m.PlayerSpawn) }
            .Concat(m.PursuerSpawns.Select((p, i) => ($"pursuer spawn {i}", p)))
            .Concat(m.ParkingGroups.SelectMany(g => g.Spots.Select((p, i) => ($"{g.Name} spot {i}", p))))
            .Concat(m.RoadBlocks.Select((p, i) => ($"road block {i}", p)));

    /// <summary>
    /// The shared rectangle of each overlapping horizontal and vertical street: the larger of the
    /// near edges and the smaller of the far ones. Streets at y 20 to 28 and x 30 to 38 cross in an
    /// 8 x 8 square at (30, 20).
    /// </summary>
    static IEnumerable<RectF> Crossings(CityMap m) =>
        from h in m.Streets.Where(s => s.Horizontal)
        from v in m.Streets.Where(s => !s.Horizontal)
        where h.Rect.Overlaps(v.Rect)
        let x = MathF.Max(h.Rect.X, v.Rect.X)
        let y = MathF.Max(h.Rect.Y, v.Rect.Y)
        select new RectF(x, y, MathF.Min(h.Rect.Right, v.Rect.Right) - x, MathF.Min(h.Rect.Top, v.Rect.Top) - y);

    /// <summary>
    /// Covers both edges of a street, so a width of 8 at step 1 gives 9 positions. The small
    /// addition keeps a quotient such as 7.9999 from being cut to 7. Points in a crossing come up
    /// once for each street.
    /// </summary>
    static IEnumerable<Vector2> StreetPoints(CityMap m, float step) =>
        from s in m.Streets
        from i in Enumerable.Range(0, (int)(s.Rect.W / step + 1e-3f) + 1)
        from j in Enumerable.Range(0, (int)(s.Rect.H / step + 1e-3f) + 1)
        select new Vector2(s.Rect.X + i * step, s.Rect.Y + j * step);

    static bool OnStreet(CityMap m, Vector2 p) => m.Streets.Any(s => s.Rect.Contains(p));

    /// <summary>
    /// Distance to the nearest edge or corner, 0 inside. On each axis at most one difference is
    /// positive: for x from 0 to 10 and a point at 13, max(-13, 3) gives 3.
    /// </summary>
    static float Distance(RectF r, Vector2 p)
    {
        var dx = MathF.Max(MathF.Max(r.X - p.X, p.X - r.Right), 0);
        var dy = MathF.Max(MathF.Max(r.Y - p.Y, p.Y - r.Top), 0);
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    /// <summary>
    /// Rotation 0 points up along +Y and grows anticlockwise: 90° gives (-1, 0).
    /// </summary>
    static Vector2 Nose(float degrees)
    {
        var a = degrees * MathF.PI / 180;
        return new Vector2(-MathF.Sin(a), MathF.Cos(a));
    }

    static Vector2[] Footprint(Pose pose)
    {
        var nose = Nose(pose.Rotation) * CarHalfLength;
        // The nose is already scaled to 1.1, so its perpendicular is divided back to unit length
        // before taking half the width. At rotation 0 the nose is (0, 1.1) and this is (0.5, 0).
        var right = new Vector2(nose.Y, -nose.X) / CarHalfLength * CarHalfWidth;
        var c = pose.Position;
        return [c + nose + right, c + nose - right, c - nose + right, c - nose - right];
    }

    /// <summary>
    /// Distance from a point to the turned car, 0 inside it. The offset is split into parts across
    /// and along the car, and half its size is taken off each. At rotation 0, a point 2 to the
    /// right and 0.5 ahead gives 1.5 across and 0 along, so 1.5.
    /// </summary>
    static float FootprintDistance(Pose pose, Vector2 p)
    {
        var nose = Nose(pose.Rotation);
        var d = p - pose.Position;
        var across = MathF.Max(MathF.Abs(d.X * nose.Y - d.Y * nose.X) - CarHalfWidth, 0);
        var along = MathF.Max(MathF.Abs(Vector2.Dot(d, nose)) - CarHalfLength, 0);
        return MathF.Sqrt(across * across + along * along);
    }

    static string Show(Vector2 p) => $"({p.X:0.##}, {p.Y:0.##})";

    static string Show(RectF r) => $"[{r.X:0.##}, {r.Y:0.##} {r.W:0.##}x{r.H:0.##}]";

    /// <summary>
    /// Lists the first 15 problems but states the full count, so one misplaced street does not
    /// flood the test output.
    /// </summary>
    static void NoProblems(string what, IReadOnlyCollection<string> problems) =>
        Assert.True(problems.Count == 0, $"{what}: {problems.Count} problem(s)\n  {string.Join("\n  ", problems.Take(15))}");
}
