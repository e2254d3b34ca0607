/*
 * Turns the text of a map file into a CityMap or fails with an InvalidDataException that says
 * which layer and object is wrong. Load reads the file and hands its text to Parse, which opens
 * the JSON and runs one Reader over it. The Reader first checks the map header and stores its
 * sizes, then gathers the known object layers by name, and only then converts objects, because the
 * conversions divide by the tile sizes and flip y with the map height. Nothing is repaired or
 * guessed: a missing layer, a wrong shape or a missing property stops the load.
 */
using System.Numerics;
using System.Text.Json;

namespace Kestrova.SceneSetup;

/// <summary>
/// Reads content/city.tmj, a Tiled JSON map of object layers, into world units. One tile is one world unit;
/// Tiled counts pixels from the top-left with y down, the game counts units from the bottom-left with y up.
/// Points carry their facing as a float property "angle" (world degrees, counter-clockwise, 0 = +y) rather
/// than Tiled's clockwise rotation, which Tiled does not show for points anyway.
/// </summary>
public static class CityMapLoader
{
    /// <summary>
    /// The object layers the Reader keeps; any other name is skipped silently. Each of these is
    /// also asked for through Objects, so a map must contain all nine, though a layer may be empty
    /// except for "spawns", which needs its player. A new layer has to be named here before Objects
    /// can find it.
    /// </summary>
    static readonly string[] LayerNames =
        ["walls", "blocks", "buildings", "open", "streets", "trees", "spawns", "parking", "roadblocks"];

    /// <summary>
    /// Adds the path to content errors only. Errors from opening or reading the file itself pass
    /// through unchanged.
    /// </summary>
    public static CityMap Load(string path)
    {
        var json = File.ReadAllText(path);
        try
        {
            return Parse(json);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"{path}: {e.Message}", e);
        }
    }

    /// <summary>
    /// Throws InvalidDataException for bad syntax as well as bad content, so that callers such as
    /// Load have one type to catch.
    /// </summary>
    public static CityMap Parse(string json)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"city map is not valid JSON: {e.Message}", e);
        }
        // The elements the Reader holds are views into this document and can't be read after it is
        // disposed. Read therefore turns every sequence into a list before it returns; a lazy
        // Select left in the CityMap would fail here.
        using (document)
        {
            return new Reader(document.RootElement).Read();
        }
    }

    /// <summary>
    /// Good for one Read: a second call would find the layers already collected and report them as
    /// duplicates.
    /// </summary>
    sealed class Reader(JsonElement root)
    {
        /// <summary>
        /// Layer name to its "objects" array, filled by CollectLayers and read by Objects.
        /// </summary>
        readonly Dictionary<string, JsonElement> layers = [];
        /// <summary>
        /// Map size in tiles, tile size in pixels. Read sets all four, each checked to be above
        /// zero, before Rect or Point uses them.
        /// </summary>
        float width, height, tileWidth, tileHeight;

        public CityMap Read()
        {
            if (root.ValueKind != JsonValueKind.Object)
                throw Fail("city map is not a JSON object");
            // A missing or non-text "type" comes back as an empty string and is let through; only
            // a different stated type is refused. The orientation check works the same way.
            if (StringField(root, "type") is { Length: > 0 } type && type != "map")
                throw Fail($"city map has type \"{type}\", expected \"map\"");
            if (StringField(root, "orientation") is { Length: > 0 } orientation && orientation != "orthogonal")
                throw Fail($"city map is {orientation}, only orthogonal maps are supported");
            width = PositiveNumber(root, "width", "city map");
            height = PositiveNumber(root, "height", "city map");
            tileWidth = PositiveNumber(root, "tilewidth", "city map");
            tileHeight = PositiveNumber(root, "tileheight", "city map");
            if (!root.TryGetProperty("layers", out var all) || all.ValueKind != JsonValueKind.Array)
                throw Fail("city map has no \"layers\" array");
            CollectLayers(all);

            // Read ahead of the initializer because one pass over the layer yields two of the
            // map's values.
            var spawns = ReadSpawns();
            return new CityMap
            {
                Width = width,
                Height = height,
                Walls = Objects("walls").Select(o => Rect(o, "walls")).ToList(),
                Blocks = Objects("blocks").Select(o => Rect(o, "blocks")).ToList(),
                Buildings = Objects("buildings")
                    .Select(o => new Building(Rect(o, "buildings"), IntProperty(o, "buildings", "style"))).ToList(),
                OpenGrounds = Objects("open").Select(o => new OpenGround(Rect(o, "open"), Kind(o))).ToList(),
                Streets = Objects("streets").Select(o => new Street(Rect(o, "streets"))).ToList(),
                Trees = Objects("trees").Select(o => Point(o, "trees")).ToList(),
                PlayerSpawn = spawns.Player,
                PursuerSpawns = spawns.Pursuers,
                ParkingGroups = ReadParking(),
                RoadBlocks = Objects("roadblocks").Select(o => PointPose(o, "roadblocks")).ToList(),
            };
        }

        // Group layers are only folders in the editor: their object layers count as if they stood at the top.
        void CollectLayers(JsonElement list)
        {
            foreach (var layer in list.EnumerateArray())
            {
                if (layer.ValueKind != JsonValueKind.Object)
                    throw Fail("city map has a layer that is not a JSON object");
                var kind = StringField(layer, "type");
                // A group without a "layers" array falls through to the next test and is skipped
                // like a tile or image layer.
                if (kind == "group" && layer.TryGetProperty("layers", out var inner) && inner.ValueKind == JsonValueKind.Array)
                {
                    CollectLayers(inner);
                    continue;
                }
                if (kind != "objectgroup")
                    continue;
                var name = StringField(layer, "name");
                if (!LayerNames.Contains(name))
                    continue;
                if (!layer.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
                    throw Fail($"layer \"{name}\" has no \"objects\" array");
                // The dictionary is shared by the whole recursion, so "trees" at the top and
                // "trees" inside a group also count as two.
                if (!layers.TryAdd(name, objects))
                    throw Fail($"city map has two object layers named \"{name}\"");
            }
        }

        // Hidden layers and objects are read too: hiding is an editing convenience, not a way to delete.
        IEnumerable<JsonElement> Objects(string layer)
        {
            // As an iterator this runs only when enumerated, so a missing layer is reported at the
            // caller's foreach or ToList, not at the call.
            if (!layers.TryGetValue(layer, out var objects))
                throw Fail($"city map has no object layer \"{layer}\"");
            foreach (var o in objects.EnumerateArray())
                yield return o.ValueKind == JsonValueKind.Object ? o : throw Fail($"layer \"{layer}\" holds an entry that is not an object");
        }

        (Pose Player, List<Pose> Pursuers) ReadSpawns()
        {
            Pose? player = null;
            var pursuers = new List<Pose>();
            foreach (var o in Objects("spawns"))
            {
                var name = StringField(o, "name");
                // The first non-empty of "type", "class" and the name decides the role. A point
                // named "north" with type "pursuer" is a pursuer. The name is tested beside the
                // role below, player first, so a point named "player" with type "pursuer" is the
                // player.
                var role = StringField(o, "type") is { Length: > 0 } t ? t : StringField(o, "class") is { Length: > 0 } c ? c : name;
                if (name == "player" || role == "player")
                {
                    if (player is not null)
                        throw Fail($"{Where(o, "spawns")}: a second player spawn");
                    player = PointPose(o, "spawns");
                }
                else if (name == "pursuer" || role == "pursuer")
                    pursuers.Add(PointPose(o, "spawns"));
                else
                    throw Fail($"{Where(o, "spawns")}: neither \"player\" nor \"pursuer\"");
            }
            return (player ?? throw Fail("layer \"spawns\" has no \"player\" point"), pursuers);
        }

        /// <summary>
        /// Gathers spots by their "group" property. The separate list keeps groups in order of
        /// first appearance, which a dictionary doesn't promise: spots marked B, A, B give group B
        /// with two poses, then A with one.
        /// </summary>
        List<ParkingGroup> ReadParking()
        {
            var order = new List<string>();
            var spots = new Dictionary<string, List<Pose>>();
            foreach (var o in Objects("parking"))
            {
                var group = StringProperty(o, "parking", "group");
                if (!spots.TryGetValue(group, out var list))
                {
                    spots[group] = list = [];
                    order.Add(group);
                }
                list.Add(PointPose(o, "parking"));
            }
            return order.Select(g => new ParkingGroup(g, spots[g])).ToList();
        }

        /// <summary>
        /// The match is exact, including case, so "Park" is refused.
        /// </summary>
        GroundKind Kind(JsonElement o) => StringProperty(o, "open", "kind") switch
        {
            "park" => GroundKind.Park,
            "square" => GroundKind.Square,
            var other => throw Fail($"{Where(o, "open")}: kind \"{other}\" is neither \"park\" nor \"square\""),
        };

        /// <summary>
        /// Tiled gives the top-left corner, while the result starts at the bottom-left, so the
        /// height is added before y is flipped. With 32-pixel tiles and a map 100 tiles high, x 64,
        /// y 96, width 128, height 64 becomes x 2, y 100 - 160 / 32 = 95, width 4, height 2.
        /// </summary>
        RectF Rect(JsonElement o, string layer)
        {
            // Tiled marks the other shapes by an extra field and a plain rectangle by having none
            // of them.
            if (IsPoint(o) || o.TryGetProperty("ellipse", out _) || o.TryGetProperty("polygon", out _)
                || o.TryGetProperty("polyline", out _) || o.TryGetProperty("text", out _))
                throw Fail($"{Where(o, layer)}: expected a rectangle");
            if (o.TryGetProperty("rotation", out var r) && r.ValueKind == JsonValueKind.Number && r.GetDouble() != 0)
                throw Fail($"{Where(o, layer)}: rotated rectangles are not supported");
            float x = Number(o, "x", Where(o, layer)), y = Number(o, "y", Where(o, layer));
            float w = PositiveNumber(o, "width", Where(o, layer)), h = PositiveNumber(o, "height", Where(o, layer));
            return new RectF(x / tileWidth, height - (y + h) / tileHeight, w / tileWidth, h / tileHeight);
        }

        /// <summary>
        /// A point has no height to add before the flip: with 32-pixel tiles and a map 100 tiles
        /// high, pixel (64, 96) becomes (2, 97).
        /// </summary>
        Vector2 Point(JsonElement o, string layer)
        {
            if (!IsPoint(o))
                throw Fail($"{Where(o, layer)}: expected a point");
            return new Vector2(Number(o, "x", Where(o, layer)) / tileWidth, height - Number(o, "y", Where(o, layer)) / tileHeight);
        }

        /// <summary>
        /// The "angle" property is required, so a point without one fails instead of facing a
        /// default way.
        /// </summary>
        Pose PointPose(JsonElement o, string layer) => new(Point(o, layer), FloatProperty(o, layer, "angle"));

        static bool IsPoint(JsonElement o) => o.TryGetProperty("point", out var p) && p.ValueKind == JsonValueKind.True;

        /// <summary>
        /// For optional text: a missing field and one of another JSON type both read as empty. The
        /// element must be an object, or TryGetProperty throws.
        /// </summary>
        static string StringField(JsonElement o, string field) =>
            o.TryGetProperty(field, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";

        /// <summary>
        /// Custom properties are an array of entries such as {"name": "angle", "value": 90}, so
        /// they are searched, not looked up. The first entry with the name and a value wins; its
        /// type is left to the typed readers below.
        /// </summary>
        static JsonElement Property(JsonElement o, string layer, string name)
        {
            if (o.TryGetProperty("properties", out var list) && list.ValueKind == JsonValueKind.Array)
            {
                foreach (var p in list.EnumerateArray())
                {
                    if (p.ValueKind == JsonValueKind.Object && p.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String && n.GetString() == name
                        && p.TryGetProperty("value", out var value))
                        return value;
                }
            }
            throw Fail($"{Where(o, layer)}: missing property \"{name}\"");
        }

        /// <summary>
        /// Whole numbers are accepted too. The check is made after narrowing to float, where a
        /// value such as 1e300 becomes infinity.
        /// </summary>
        static float FloatProperty(JsonElement o, string layer, string name)
        {
            var v = Property(o, layer, name);
            return v.ValueKind == JsonValueKind.Number && float.IsFinite((float)v.GetDouble())
                ? (float)v.GetDouble()
                : throw Fail($"{Where(o, layer)}: property \"{name}\" is {v.ValueKind}, expected a number");
        }

        /// <summary>
        /// A fraction such as 2.5 is refused, not rounded.
        /// </summary>
        static int IntProperty(JsonElement o, string layer, string name)
        {
            var v = Property(o, layer, name);
            return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i)
                ? i
                : throw Fail($"{Where(o, layer)}: property \"{name}\" is {v}, expected a whole number");
        }

        /// <summary>
        /// The property must exist, but its text may be empty; an empty parking group is a group
        /// like any other.
        /// </summary>
        static string StringProperty(JsonElement o, string layer, string name)
        {
            var v = Property(o, layer, name);
            return v.ValueKind == JsonValueKind.String
                ? v.GetString() ?? ""
                : throw Fail($"{Where(o, layer)}: property \"{name}\" is {v.ValueKind}, expected a string");
        }

        /// <summary>
        /// Zero and negative values pass, and positions are not compared with the map's size, so an
        /// object may lie beyond its edges.
        /// </summary>
        static float Number(JsonElement o, string field, string where)
        {
            if (!o.TryGetProperty(field, out var v) || v.ValueKind != JsonValueKind.Number)
                throw Fail($"{where}: missing number \"{field}\"");
            var f = (float)v.GetDouble();
            return float.IsFinite(f) ? f : throw Fail($"{where}: \"{field}\" is out of range");
        }

        /// <summary>
        /// For sizes: a zero tile size would make the conversions divide by zero, and a zero width
        /// or height would give an empty rectangle.
        /// </summary>
        static float PositiveNumber(JsonElement o, string field, string where)
        {
            var f = Number(o, field, where);
            return f > 0 ? f : throw Fail($"{where}: \"{field}\" must be positive, is {f}");
        }

        /// <summary>
        /// Names an object for error messages, for example: layer "trees", object 12 "oak". A
        /// missing id shows as a question mark.
        /// </summary>
        static string Where(JsonElement o, string layer)
        {
            var id = o.TryGetProperty("id", out var i) ? i.ToString() : "?";
            var name = StringField(o, "name");
            return name.Length > 0 ? $"layer \"{layer}\", object {id} \"{name}\"" : $"layer \"{layer}\", object {id}";
        }

        /// <summary>
        /// Returns the exception instead of throwing it, so that callers can write throw inside
        /// conditional and switch expressions.
        /// </summary>
        static InvalidDataException Fail(string message) => new(message);
    }
}
