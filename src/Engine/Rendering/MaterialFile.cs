/*
 * Builds a Material from a JSON file: Load parses the bytes, creates the material, then walks the
 * root's keys and passes each value to the material's setters, while Obj checks that a group is an
 * object. The first malformed or unknown entry ends the load with a TemplateException naming the
 * file and the place, so a caller gets a complete material or none. Sprites are resolved through
 * Resources during the load.
 */
using System.Text.Json;

namespace Engine.Rendering;

/// <summary>Reads materials from "X.material.json" files.</summary>
internal static class MaterialFile
{
    /// <summary>
    /// The last segment of path becomes the material's name; file is what gets read and what errors
    /// report.
    /// </summary>
    public static Material Load(string path, string file)
    {
        JsonDocument doc;
        // Only JSON syntax errors are translated; a failed read passes through unchanged.
        // LineNumber counts from zero, hence the + 1.
        try { doc = JsonDocument.Parse(File.ReadAllBytes(file), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException e) { throw new TemplateException(file, $"line {e.LineNumber + 1}", $"malformed JSON: {e.Message}"); }
        // The elements are views into the document's memory, so all reading has to finish before
        // it is disposed.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new TemplateException(file, "$", "a material must be a JSON object");
            // The shader is read ahead of the loop because the constructor takes it; a missing or
            // non-string value gives "Toon".
            var m = new Material(root.TryGetProperty("shader", out var sh) && sh.ValueKind == JsonValueKind.String ? sh.GetString()! : "Toon", System.IO.Path.GetFileName(path));
            foreach (var p in root.EnumerateObject())
            {
                switch (p.Name)
                {
                    // Already handled above; without this case the key would reach the default and
                    // throw.
                    case "shader": break;
                    case "renderQueue":
                        // TryGetInt32 also refuses fractions and values beyond 32 bits, such as
                        // 2000.5 or 3000000000.
                        m.renderQueue = p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var queue) ? queue : throw new TemplateException(file, "$.renderQueue", "expected a whole number");
                        break;
                    case "colors":
                        foreach (var c in Obj(p.Value, file, "$.colors"))
                        {
                            if (c.Value.ValueKind != JsonValueKind.String || !Color.TryParseHtml(c.Value.GetString(), out var col))
                                throw new TemplateException(file, $"$.colors.{c.Name}", "expected a colour like \"#FFF562\"");
                            m.SetColor(c.Name, col);
                        }
                        break;
                    case "floats":
                        foreach (var f in Obj(p.Value, file, "$.floats"))
                        {
                            if (f.Value.ValueKind != JsonValueKind.Number) throw new TemplateException(file, $"$.floats.{f.Name}", "expected a number");
                            var value = (float)f.Value.GetDouble();
                            // The cast turns a double beyond float range, such as 1e39, into
                            // infinity, which is caught here.
                            if (!float.IsFinite(value)) throw new TemplateException(file, $"$.floats.{f.Name}", $"{f.Value.GetRawText()} is not a finite 32-bit float");
                            m.SetFloat(f.Name, value);
                        }
                        break;
                    case "textures":
                        foreach (var t in Obj(p.Value, file, "$.textures"))
                        {
                            // A value that is not a string becomes null and so fails like a
                            // missing sprite.
                            var sp = t.Value.ValueKind == JsonValueKind.String ? Resources.Load<Sprite>(t.Value.GetString()!) : null;
                            m.SetTexture(t.Name, sp ?? throw new TemplateException(file, $"$.textures.{t.Name}", "no sprite at that path"));
                        }
                        break;
                    default:
                        throw new TemplateException(file, $"$.{p.Name}", "unknown key (expected shader, renderQueue, colors, floats, textures)");
                }
            }
            return m;
        }
    }

    private static JsonElement.ObjectEnumerator Obj(JsonElement e, string file, string path) =>
        e.ValueKind == JsonValueKind.Object ? e.EnumerateObject() : throw new TemplateException(file, path, "expected an object");
}
