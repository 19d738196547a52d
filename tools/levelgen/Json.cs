using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace LevelGen;

/// <summary>Small helpers for writing template JSON with stable formatting.</summary>
internal static class J
{
    public static JsonArray V(Vector3 v) => [R(v.X), R(v.Y), R(v.Z)];

    public static JsonArray V(float x, float y, float z) => V(new Vector3(x, y, z));

    public static JsonNode R(float v)
    {
        var d = Math.Round((double)v, 3);
        if (d == 0) d = 0;
        return JsonValue.Create(d)!;
    }

    public static JsonArray Strings(IEnumerable<string> items) => new(items.Select(s => (JsonNode)JsonValue.Create(s)!).ToArray());

    public static JsonObject Component(string type, params (string Key, JsonNode? Value)[] fields)
    {
        var o = new JsonObject { ["type"] = type };
        foreach (var (k, v) in fields) o[k] = v;
        return o;
    }

    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    /// <summary>Indented JSON with a trailing line feed.</summary>
    public static string Pretty(JsonNode node) => node.ToJsonString(Indented).Replace("\r\n", "\n") + "\n";

    /// <summary>
    /// A node tree written with one line per leaf object: the nodes of "children" arrays that have no children of their
    /// own go on single lines, so that a level of a few hundred objects stays readable and diffs line by line.
    /// </summary>
    public static string Level(JsonObject root)
    {
        var sb = new StringBuilder();
        Write(sb, root, 0);
        sb.Append('\n');
        return sb.ToString();
    }

    private static void Write(StringBuilder sb, JsonObject node, int depth)
    {
        var pad = new string(' ', depth * 2);
        if (node["children"] is not JsonArray children || children.Count == 0)
        {
            sb.Append(node.ToJsonString());
            return;
        }
        sb.Append("{\n");
        foreach (var (k, v) in node)
        {
            if (k == "children") continue;
            sb.Append(pad).Append("  ").Append(JsonSerializer.Serialize(k)).Append(": ").Append(v!.ToJsonString()).Append(",\n");
        }
        sb.Append(pad).Append("  \"children\": [\n");
        for (int i = 0; i < children.Count; i++)
        {
            sb.Append(pad).Append("    ");
            Write(sb, (JsonObject)children[i]!, depth + 2);
            sb.Append(i + 1 < children.Count ? ",\n" : "\n");
        }
        sb.Append(pad).Append("  ]\n").Append(pad).Append('}');
    }

    public static string Num(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}
