/*
 * Makes JSON text for fuzz targets from a well-formed example, drawing on the caller's Random so
 * that a seed can repeat a body. Body either passes the example's bytes to Inputs.Bytes or parses
 * them and runs the tree through Mutate one to three times. Mutate lists the nodes with Collect,
 * picks one and edits the tree in place or returns a new root, so its result must replace the
 * caller's root.
 */
using System.Text;
using System.Text.Json.Nodes;

namespace Fuzz.Tests;

/// <summary>
/// JSON request bodies: a well-formed example with a few of its values swapped for ones that readers trip on (null,
/// the edges of the number types, the wrong type, a long text), a property dropped or added; or, one time in five,
/// the example's text mutated byte by byte.
/// </summary>
public static class JsonInputs
{
    /// <summary>Every property name the backend's requests know, for properties added where they do not belong.</summary>
    private static readonly string[] Names =
    [
        "name", "maxPlayers", "isPrivate", "isLocked", "data", "player", "value", "visibility", "index", "id", "allocationId",
        "connectionInfo", "filters", "order", "field", "op", "count", "skip", "asc", "sessionToken", "code", "joinCode",
        "maxConnections", "region", "score", "playerIds", "fromVersion",
    ];

    /// <summary>
    /// These are factories, not ready nodes, because a JsonNode can have only one parent: a shared
    /// instance would throw when put into a second place.
    /// </summary>
    private static readonly Func<JsonNode?>[] Values =
    [
        () => null, () => true, () => 0, () => -1, () => 1, () => int.MaxValue, () => 2147483648L, () => int.MinValue,
        () => -2147483649L, () => long.MaxValue, () => 1e308, () => -1e308, () => 0.5, () => "", () => "x",
        () => new string('a', 3000), () => "S1", () => "N1", () => "Name", () => "Created", () => "AvailableSlots", () => "CONTAINS",
        () => "EQ", () => "public", () => "member", () => "private", () => "none", () => "\u0000\n\u202E", () => "1e999", () => "NaN",
        () => new JsonArray(), () => new JsonArray((JsonNode?)null), () => new JsonObject(), () => new JsonObject { ["k"] = null },
        () => new JsonArray(new JsonObject { ["field"] = null, ["op"] = null, ["value"] = null }),
        () => new JsonObject { ["k"] = new JsonObject { ["value"] = null, ["visibility"] = null, ["index"] = null } },
        () => Deep(24),
    ];

    public static string Body(Random r, string example)
    {
        if (r.Next(5) == 0) return Encoding.UTF8.GetString(Inputs.Bytes(r, [Encoding.UTF8.GetBytes(example)], 64));
        var root = JsonNode.Parse(example);
        var changes = r.Next(1, 4);
        for (var i = 0; i < changes; i++) root = Mutate(r, root);
        return root?.ToJsonString() ?? "null";
    }

    private static JsonNode? Mutate(Random r, JsonNode? root)
    {
        var nodes = new List<JsonNode>();
        Collect(root, nodes);
        // A root of JSON null yields no nodes, so only a fresh value can take its place; otherwise
        // the whole body is replaced one time in twelve.
        if (nodes.Count == 0 || r.Next(12) == 0) return Value(r);
        var node = nodes[r.Next(nodes.Count)];
        switch (r.Next(4))
        {
            // A case whose guard fails falls to default, so rolling 0 on a string replaces that
            // string.
            case 0 when node is JsonObject o:
                o[Names[r.Next(Names.Length)]] = Value(r);
                break;
            case 1 when node is JsonObject o && o.Count > 0:
                o.Remove(o.ElementAt(r.Next(o.Count)).Key);
                break;
            case 2 when node is JsonArray a:
                // The picked element already has this array as its parent, so it must be cloned
                // before it is added again.
                a.Add(r.Next(2) == 0 && a.Count > 0 ? a[r.Next(a.Count)]?.DeepClone() : Value(r));
                break;
            default:
                // A node without a parent is the root, which cannot be swapped in place, so the
                // new value is returned instead.
                if (node.Parent is JsonObject parent) parent[node.GetPropertyName()] = Value(r);
                else if (node.Parent is JsonArray array) array[node.GetElementIndex()] = Value(r);
                else return Value(r);
                break;
        }
        return root;
    }

    private static void Collect(JsonNode? node, List<JsonNode> into)
    {
        // JSON null is a C# null here and has no Parent to be replaced through, so null members
        // are left out.
        if (node is null) return;
        into.Add(node);
        if (node is JsonObject o)
            foreach (var (_, child) in o) Collect(child, into);
        else if (node is JsonArray a)
            foreach (var child in a) Collect(child, into);
    }

    private static JsonNode? Value(Random r) => Values[r.Next(Values.Length)]();

    private static JsonNode Deep(int depth)
    {
        JsonNode node = new JsonArray();
        for (var i = 0; i < depth; i++) node = new JsonArray(node);
        return node;
    }
}
