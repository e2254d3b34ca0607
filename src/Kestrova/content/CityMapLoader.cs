/*
 * Turns the bytes of a city map into a CityMap, or stops at the first thing it can't use. Load
 * reads the file and passes the bytes to Parse, which parses the JSON and gives the document to a
 * Reader made for that one run. The Reader checks the map's header, keeps the object arrays of the
 * layers it knows, then converts their objects to rectangles, points and poses. Its sizes and
 * layer table are shared by the converting methods, so they must be filled first. Parse reports
 * bad content as an InvalidDataException, and Load turns that into a ContentException carrying the
 * path.
 */
using System.Numerics;
using System.Text.Json;

namespace Kestrova.Content;

/// <summary>
/// Reads content/city.tmj, a Tiled JSON map of object layers, into world units. One tile is one world unit;
/// Tiled counts pixels from the top-left with y down, the game counts units from the bottom-left with y up.
/// Points carry their facing as a float property "angle" (world degrees, counter-clockwise, 0 = +y) rather
/// than Tiled's clockwise rotation, which Tiled does not show for points anyway.
/// </summary>
public static class CityMapLoader
{
    /// <summary>
    /// Reader.Read asks for each of these, so a map must hold them all, though a layer may be
    /// empty. A new layer needs its name here as well as a call to Objects: CollectLayers drops a
    /// name that is not listed, and Objects would then report it missing.
    /// </summary>
    static readonly string[] LayerNames =
        ["walls", "blocks", "buildings", "open", "streets", "trees", "spawns", "parking", "roadblocks"];

    /// <summary>Tile sizes and map sizes the game can play on; beyond them the world's numbers stop meaning anything.</summary>
    public const float MinTileSize = 1f, MaxTileSize = 4096f, MaxMapTiles = 10_000f;

    /// <summary>The smallest rectangle the physics can make a body of, in world units.</summary>
    public const float MinRectSize = 0.05f;

    /// <summary>The map in <paramref name="path"/>; an <see cref="InvalidDataException"/> naming the file, the object and the reason otherwise.</summary>
    public static CityMap Load(string path)
    {
        // Stays outside the try because a failed read already throws a ContentException with the
        // path.
        var bytes = ContentFile.Read(path);
        try
        {
            return Parse(bytes);
        }
        catch (InvalidDataException e)
        {
            // The place is left empty because the message already names the layer and object, or
            // the line and byte of a JSON error.
            throw new ContentException(path, "", e.Message);
        }
    }

    public static CityMap Parse(byte[] json)
    {
        JsonDocument document;
        try
        {
            // Default options apply here, so comments and trailing commas are errors, unlike in
            // the content files read through ContentJson.
            document = JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{ContentFile.PlaceOf(e)}: city map is not valid JSON: {ContentFile.ReasonOf(e)}", e);
        }
        return Read(document);
    }

    public static CityMap Parse(string json) => Parse(System.Text.Encoding.UTF8.GetBytes(json));

    /// <summary>
    /// Takes over the document and disposes it. JsonElements are views into the document, so
    /// nothing lazy may leave this method; the ToList calls in Reader.Read finish the work before
    /// the using block ends.
    /// </summary>
    private static CityMap Read(JsonDocument document)
    {
        using (document)
        {
            try
            {
                return new Reader(document.RootElement).Read();
            }
            catch (Exception e) when (e is InvalidOperationException or FormatException)
            {
                // A value the reader did not expect to check (text that is not valid, a number beyond any type).
                throw new InvalidDataException($"city map holds a value that can't be read: {e.Message}", e);
            }
        }
    }

    /// <summary>
    /// Good for one Read: a second would find its layer names already taken and fail as if the map
    /// had duplicates.
    /// </summary>
    sealed class Reader(JsonElement root)
    {
        /// <summary>
        /// Layer name to its "objects" array, filled by CollectLayers before Objects looks anything
        /// up.
        /// </summary>
        readonly Dictionary<string, JsonElement> layers = [];
        /// <summary>
        /// Map size in tiles, which is also its size in world units, and tile size in pixels. Rect
        /// and Point divide by the tile size, so these are set and range-checked before either
        /// runs.
        /// </summary>
        float width, height, tileWidth, tileHeight;

        public CityMap Read()
        {
            // Comes first because looking up a property on anything but an object throws.
            if (root.ValueKind != JsonValueKind.Object)
                throw Fail("city map is not a JSON object");
            // A missing or non-text type passes, as StringField gives "" for it; a different
            // non-empty type is refused. The orientation check works the same way.
            if (StringField(root, "type") is { Length: > 0 } type && type != "map")
                throw Fail($"city map has type \"{type}\", expected \"map\"");
            if (StringField(root, "orientation") is { Length: > 0 } orientation && orientation != "orthogonal")
                throw Fail($"city map is {orientation}, only orthogonal maps are supported");
            width = InRange(root, "width", "city map", 1f, MaxMapTiles);
            height = InRange(root, "height", "city map", 1f, MaxMapTiles);
            tileWidth = InRange(root, "tilewidth", "city map", MinTileSize, MaxTileSize);
            tileHeight = InRange(root, "tileheight", "city map", MinTileSize, MaxTileSize);
            if (!root.TryGetProperty("layers", out var all) || all.ValueKind != JsonValueKind.Array)
                throw Fail("city map has no \"layers\" array");
            CollectLayers(all);

            // One pass gives both the player and the pursuers, so it runs ahead of the
            // initializer; a bad spawn is therefore reported before a bad wall.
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
                // like any other layer that holds no objects.
                if (kind == "group" && layer.TryGetProperty("layers", out var inner) && inner.ValueKind == JsonValueKind.Array)
                {
                    CollectLayers(inner);
                    continue;
                }
                if (kind != "objectgroup")
                    continue;
                var name = StringField(layer, "name");
                // Unknown layers are ignored rather than refused, so a map can carry extra object
                // layers. An unnamed layer has the name "" and is skipped too.
                if (!LayerNames.Contains(name))
                    continue;
                if (!layer.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
                    throw Fail($"layer \"{name}\" has no \"objects\" array");
                // The table spans all groups, so two layers of one name clash even when they sit
                // in different folders. Merging them silently would hide the mistake.
                if (!layers.TryAdd(name, objects))
                    throw Fail($"city map has two object layers named \"{name}\"");
            }
        }

        // Hidden layers and objects are read too: hiding is an editing convenience, not a way to delete.
        IEnumerable<JsonElement> Objects(string layer)
        {
            // This is an iterator, so the check runs when the caller starts enumerating, not when
            // Objects is called.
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
                // The first non-empty text of "type", "class" and "name" is the role. An object
                // with an empty type and class "pursuer" gets the role "pursuer".
                var role = StringField(o, "type") is { Length: > 0 } t ? t : StringField(o, "class") is { Length: > 0 } c ? c : name;
                // Either the name or the role is enough, and player is tested first: an object
                // named "pursuer" with type "player" becomes the player.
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
            // The player is required, while a map without pursuers gives an empty list.
            return (player ?? throw Fail("layer \"spawns\" has no \"player\" point"), pursuers);
        }

        List<ParkingGroup> ReadParking()
        {
            // Keeps the groups in the order they first appear in the file, since a Dictionary
            // promises no order. Spots keep file order within their group.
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
        /// The match is exact, so "Park" is refused.
        /// </summary>
        GroundKind Kind(JsonElement o) => StringProperty(o, "open", "kind") switch
        {
            "park" => GroundKind.Park,
            "square" => GroundKind.Square,
            var other => throw Fail($"{Where(o, "open")}: kind \"{other}\" is neither \"park\" nor \"square\""),
        };

        /// <summary>
        /// Flips y by measuring from the object's lower edge, since RectF starts at the
        /// bottom-left. With 32-pixel tiles on a map 100 high, x 64, y 64, width 64 and height 32
        /// give X 2, Y 100 - 96/32 = 97, W 2 and H 1.
        /// </summary>
        RectF Rect(JsonElement o, string layer)
        {
            // A plain rectangle is recognised by having none of the other shapes' markers; for
            // these four the mere presence of the key counts, whatever its value.
            if (IsPoint(o) || o.TryGetProperty("ellipse", out _) || o.TryGetProperty("polygon", out _)
                || o.TryGetProperty("polyline", out _) || o.TryGetProperty("text", out _))
                throw Fail($"{Where(o, layer)}: expected a rectangle");
            // RectF is axis-aligned, so a rotation would be lost without notice.
            if (o.TryGetProperty("rotation", out var r) && r.ValueKind == JsonValueKind.Number && r.GetDouble() != 0)
                throw Fail($"{Where(o, layer)}: rotated rectangles are not supported");
            float x = Number(o, "x", Where(o, layer)), y = Number(o, "y", Where(o, layer));
            float w = PositiveNumber(o, "width", Where(o, layer)), h = PositiveNumber(o, "height", Where(o, layer));
            var rect = new RectF(x / tileWidth, height - (y + h) / tileHeight, w / tileWidth, h / tileHeight);
            // A positive pixel size can still be too small: 1 pixel on a 32-pixel tile is 0.03125
            // units. The negated form also refuses NaN, for which every >= is false.
            if (!(rect.W >= MinRectSize && rect.H >= MinRectSize))
                throw Fail($"{Where(o, layer)}: {rect.W} × {rect.H} units, smaller than the {MinRectSize} a body can be");
            // Tests both corners, so a rectangle that starts near the map but runs far past it is
            // refused. Near also catches an infinity from adding two huge numbers.
            if (!Near(rect.X, width) || !Near(rect.Y, height) || !Near(rect.X + rect.W, width) || !Near(rect.Y + rect.H, height))
                throw Fail($"{Where(o, layer)}: lies far outside the {width} × {height} map");
            return rect;
        }

        // Within a map's size of the map on every side: a wall may stand just outside, nothing sensible lies further.
        static bool Near(float v, float size) => float.IsFinite(v) && v >= -size && v <= 2 * size;

        /// <summary>
        /// Same flip as Rect without a height to add: on a map 100 high with 32-pixel tiles, y 0
        /// becomes 100 and y 64 becomes 98.
        /// </summary>
        Vector2 Point(JsonElement o, string layer)
        {
            if (!IsPoint(o))
                throw Fail($"{Where(o, layer)}: expected a point");
            var p = new Vector2(Number(o, "x", Where(o, layer)) / tileWidth, height - Number(o, "y", Where(o, layer)) / tileHeight);
            if (!Near(p.X, width) || !Near(p.Y, height))
                throw Fail($"{Where(o, layer)}: lies far outside the {width} × {height} map");
            return p;
        }

        /// <summary>
        /// The angle is kept as written, so 450 stays 450 and is not brought into one turn.
        /// </summary>
        Pose PointPose(JsonElement o, string layer) => new(Point(o, layer), FloatProperty(o, layer, "angle"));

        static bool IsPoint(JsonElement o) => o.TryGetProperty("point", out var p) && p.ValueKind == JsonValueKind.True;

        /// <summary>
        /// A missing field and one of another type both come back as "", so callers test for length
        /// instead of presence.
        /// </summary>
        static string StringField(JsonElement o, string field) =>
            o.TryGetProperty(field, out var v) && v.ValueKind == JsonValueKind.String ? Text(o, field, v) : "";

        // Text with a lone surrogate is valid JSON but no string: the object is named by its raw id instead.
        static string Text(JsonElement o, string field, JsonElement v)
        {
            try
            {
                return v.GetString() ?? "";
            }
            catch (InvalidOperationException)
            {
                var id = o.TryGetProperty("id", out var i) ? i.GetRawText() : "?";
                throw Fail($"object {id}: \"{field}\" is not valid text");
            }
        }

        /// <summary>
        /// Searches the object's list of name and value entries. The first entry with this name and
        /// a value wins, and there is no default: an absent property stops the load.
        /// </summary>
        static JsonElement Property(JsonElement o, string layer, string name)
        {
            if (o.TryGetProperty("properties", out var list) && list.ValueKind == JsonValueKind.Array)
            {
                foreach (var p in list.EnumerateArray())
                {
                    if (p.ValueKind == JsonValueKind.Object && p.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String
                        && n.ValueEquals(name) && p.TryGetProperty("value", out var value))
                        return value;
                }
            }
            throw Fail($"{Where(o, layer)}: missing property \"{name}\"");
        }

        static float FloatProperty(JsonElement o, string layer, string name)
        {
            var v = Property(o, layer, name);
            // Finite is tested after the cast to float, because 1e300 fits a double but becomes
            // infinity as a float.
            return v.ValueKind == JsonValueKind.Number && float.IsFinite((float)v.GetDouble())
                ? (float)v.GetDouble()
                : throw Fail($"{Where(o, layer)}: property \"{name}\" is {v.ValueKind}, expected a number");
        }

        static int IntProperty(JsonElement o, string layer, string name)
        {
            var v = Property(o, layer, name);
            // Refuses fractions such as 2.5 and numbers beyond an int. The range is left open, so
            // a negative style passes.
            return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i)
                ? i
                : throw Fail($"{Where(o, layer)}: property \"{name}\" is {v.ValueKind}, expected a whole number");
        }

        /// <summary>
        /// Empty text is accepted, so parking spots whose group is "" form a group of their own.
        /// </summary>
        static string StringProperty(JsonElement o, string layer, string name)
        {
            var v = Property(o, layer, name);
            return v.ValueKind == JsonValueKind.String
                ? Text(o, name, v)
                : throw Fail($"{Where(o, layer)}: property \"{name}\" is {v.ValueKind}, expected a string");
        }

        static float Number(JsonElement o, string field, string where)
        {
            if (!o.TryGetProperty(field, out var v) || v.ValueKind != JsonValueKind.Number)
                throw Fail($"{where}: missing number \"{field}\"");
            // Narrowing to float can overflow to infinity, which the next line refuses.
            var f = (float)v.GetDouble();
            return float.IsFinite(f) ? f : throw Fail($"{where}: \"{field}\" is out of range");
        }

        /// <summary>
        /// Both ends are allowed. Fractions are too, so a width of 10.5 tiles passes.
        /// </summary>
        static float InRange(JsonElement o, string field, string where, float min, float max)
        {
            var f = Number(o, field, where);
            return f >= min && f <= max ? f : throw Fail($"{where}: \"{field}\" is {f}, must be from {min} to {max}");
        }

        static float PositiveNumber(JsonElement o, string field, string where)
        {
            var f = Number(o, field, where);
            return f > 0 ? f : throw Fail($"{where}: \"{field}\" must be positive, is {f}");
        }

        /// <summary>
        /// Names an object for messages, such as: layer "trees", object 12 "oak". It takes the raw
        /// JSON text, escapes included, so a name that can't be decoded does not raise a second
        /// error while the first is being reported.
        /// </summary>
        static string Where(JsonElement o, string layer)
        {
            var id = o.TryGetProperty("id", out var i) ? i.GetRawText() : "?";
            var name = o.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetRawText().Trim('"') : "";
            return name.Length > 0 ? $"layer \"{layer}\", object {id} \"{name}\"" : $"layer \"{layer}\", object {id}";
        }

        /// <summary>
        /// Returns the exception instead of throwing it, so that "throw Fail(...)" can stand inside
        /// ?? and ?: expressions and switch arms.
        /// </summary>
        static InvalidDataException Fail(string message) => new(message);
    }
}
