/*
 * Makes one changed copy of an input from draws on the Random it is given. Mutate may first have
 * Structural edit the parsed JSON tree, then applies a few random edits to the raw bytes, and
 * returns a new array, so the caller's input stays as it was. Structural gathers the tree's nodes
 * with Collect, edits some of them and serialises the result. The draws decide everything, so
 * adding or reordering one, or an entry in the tables they index, changes what a given seed
 * yields.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kestrova.Fuzz;

/// <summary>
/// Turns a sound input into a nearby broken one: flipped bits, odd bytes, cut, doubled or spliced runs,
/// and for text formats tokens that readers trip on (huge and non-finite numbers, lone surrogates, nulls,
/// deep nesting, duplicate keys). Seeded, so a run repeats exactly.
/// </summary>
public sealed class Mutator(Random random)
{
    private static readonly byte[] Interesting = [0, 1, 0x7F, 0x80, 0xFF, (byte)'"', (byte)'\\', (byte)'{', (byte)'}', (byte)'[',
        (byte)']', (byte)',', (byte)':', (byte)'-', (byte)'.', (byte)'e', (byte)'0', (byte)'9', 0xC0, 0xED, 0xF4];

    /// <summary>
    /// Inserted as raw UTF-8 bytes, not through a JSON writer, so entries such as NaN or a bare
    /// comma can break the syntax. The surrogates are spelled as backslash escapes, plain ASCII
    /// here, and so reach the reader intact.
    /// </summary>
    private static readonly string[] Tokens =
    [
        "null", "true", "false", "0", "-1", "-0", "1e400", "-1e400", "1e-45", "1e-400", "NaN", "Infinity", "2147483648",
        "-2147483649", "9223372036854775808", "1.5", "\"\"", "\"\\ud800\"", "\"\\udc00\"", "\"\\u0000\"", "[]", "{}", "[null]",
        "{\"a\":1}", "\"x\"", "[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[1]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]",
        ",", ":", "\"Muted\":1,", "\"version\":1,", "\"id\":null,", "1e-40", "0.0000001", "-100000000",
    ];

    public byte[] Mutate(byte[] input, bool text)
    {
        // Half the text inputs change shape first (a value nulled, retyped, dropped or doubled), so readers meet
        // well-formed JSON that says odd things, not only JSON that fails to parse.
        if (text && random.Next(2) == 0 && Structural(input) is { } reshaped)
        {
            if (random.Next(2) == 0) return reshaped;
            input = reshaped;
        }
        var bytes = new List<byte>(input);
        // The inner draw picks the range: 1 or 2 rounds half the time, 1 to 8 otherwise, so light
        // damage is the more common.
        int rounds = 1 + random.Next(random.Next(2) == 0 ? 2 : 8);
        for (int r = 0; r < rounds; r++)
        {
            int op = random.Next(text ? 9 : 7);
            int n = bytes.Count;
            // An operation whose guard fails matches no case, and the round passes without an
            // edit. On an empty list that leaves 4, which cuts nothing, and the insertions 6 and
            // 7.
            switch (op)
            {
                case 0 when n > 0:
                    bytes[random.Next(n)] ^= (byte)(1 << random.Next(8));
                    break;
                case 1 when n > 0:
                    bytes[random.Next(n)] = Interesting[random.Next(Interesting.Length)];
                    break;
                case 2 when n > 0:
                {
                    int at = random.Next(n);
                    bytes.RemoveRange(at, Math.Min(n - at, 1 + random.Next(Math.Max(1, n / 8))));
                    break;
                }
                case 3 when n > 0:
                {
                    int at = random.Next(n), len = Math.Min(n - at, 1 + random.Next(64));
                    bytes.InsertRange(random.Next(n + 1), bytes.GetRange(at, len));
                    break;
                }
                case 4:
                {
                    // Cut short, as by a full disk.
                    int cut = random.Next(n + 1);
                    bytes.RemoveRange(cut, n - cut);
                    break;
                }
                case 5 when n > 3:
                {
                    // A little-endian integer somewhere set to an edge value.
                    int at = random.Next(n - 3);
                    int v = random.Next(6) switch { 0 => 0, 1 => -1, 2 => int.MaxValue, 3 => int.MinValue, 4 => 8, _ => random.Next() };
                    BitConverter.GetBytes(v).CopyTo(CollectionsMarshalSpan(bytes, at, 4));
                    break;
                }
                case 6:
                    bytes.Insert(random.Next(n + 1), (byte)random.Next(256));
                    break;
                case 7:
                    bytes.InsertRange(random.Next(n + 1), Encoding.UTF8.GetBytes(Tokens[random.Next(Tokens.Length)]));
                    break;
                // In {"a":12} a start at index 5 runs to the brace and swaps 12 for the token; a
                // start on a delimiter removes nothing and only inserts.
                case 8 when n > 0:
                {
                    // A number, a string or a literal replaced by a token.
                    int at = random.Next(n), end = at;
                    while (end < n && end - at < 24 && bytes[end] is not (byte)',' and not (byte)'}' and not (byte)']') end++;
                    bytes.RemoveRange(at, end - at);
                    bytes.InsertRange(at, Encoding.UTF8.GetBytes(Tokens[random.Next(Tokens.Length)]));
                    break;
                }
            }
        }
        return [.. bytes];
    }

    /// <summary>
    /// Factories, not nodes, because a JsonNode can have only one parent: a shared instance would
    /// throw when placed a second time.
    /// </summary>
    private static readonly Func<JsonNode?>[] Values =
    [
        () => null, () => JsonValue.Create(0), () => JsonValue.Create(-1), () => JsonValue.Create(int.MaxValue),
        () => JsonValue.Create(int.MinValue), () => JsonValue.Create(1e308), () => JsonValue.Create(-1e-300), () => JsonValue.Create(1e-40),
        () => JsonValue.Create(0.5), () => JsonValue.Create(long.MaxValue), () => JsonValue.Create(""), () => JsonValue.Create("x"),
        () => JsonValue.Create(new string('w', 300)), () => JsonValue.Create(true), () => new JsonArray(), () => new JsonObject(),
        () => new JsonArray(JsonValue.Create(1), null), () => new JsonObject { ["id"] = null },
    ];

    private byte[]? Structural(byte[] input)
    {
        // The services' seeds carry their file's name on a first line of their own.
        int nl = Array.IndexOf(input, (byte)'\n');
        // A first line of profile.json gives nl = 12 and start = 13. Indented JSON, whose first
        // newline follows its brace, fails the test on input[0] and is parsed from 0.
        int start = nl > 0 && nl < 40 && input[0] != (byte)'{' ? nl + 1 : 0;
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(input.AsSpan(start));
        }
        catch (JsonException)
        {
            return null;
        }
        if (root == null) return null;
        var all = new List<JsonNode>();
        Collect(root, all);
        int edits = 1 + random.Next(3);
        for (int e = 0; e < edits && all.Count > 1; e++)
        {
            // Index 0 is the root, which has no parent to edit it through, so the draw begins at
            // 1.
            var node = all[1 + random.Next(all.Count - 1)];
            var parent = node.Parent;
            if (parent == null) continue;
            switch (random.Next(4))
            {
                case 0 or 1:
                    Replace(parent, node, Values[random.Next(Values.Length)]());
                    break;
                case 2 when parent is JsonArray a:
                    a.Insert(a.IndexOf(node), node.DeepClone());
                    break;
                case 2 when parent is JsonObject o:
                    o.Remove(node.GetPropertyName());
                    break;
                default:
                    Replace(parent, node, null);
                    break;
            }
            // An edit can detach a whole subtree; without a fresh list a later edit could land on
            // a node no longer in the output.
            all.Clear();
            Collect(root, all);
        }
        var text = root.ToJsonString();
        return [.. input.AsSpan(0, start), .. Encoding.UTF8.GetBytes(text)];
    }

    private static void Replace(JsonNode parent, JsonNode node, JsonNode? with)
    {
        if (parent is JsonArray a) a[a.IndexOf(node)] = with;
        else if (parent is JsonObject o) o[node.GetPropertyName()] = with;
    }

    /// <summary>
    /// Parents come before children, so the root is first. JSON nulls are null references here,
    /// have no node to edit, and are left out.
    /// </summary>
    private static void Collect(JsonNode node, List<JsonNode> into)
    {
        into.Add(node);
        if (node is JsonArray a)
            foreach (var c in a) if (c != null) Collect(c, into);
        if (node is JsonObject o)
            foreach (var (_, c) in o) if (c != null) Collect(c, into);
    }

    /// <summary>
    /// The span is a view of the list's own storage, so writes change the list; it must not be used
    /// after the list grows or shrinks.
    /// </summary>
    private static Span<byte> CollectionsMarshalSpan(List<byte> list, int at, int length) =>
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list).Slice(at, length);
}
