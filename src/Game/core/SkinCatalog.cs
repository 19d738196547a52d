using System.Text.Json;
using Engine.Rendering;

namespace Game.Core;

/// <summary>One look of the player's ball: its materials (one per submesh of the ball), its price and its preview.</summary>
/// <param name="index">Place in the catalog, as the store keeps the active skin.</param>
/// <param name="id">Short stable name, as the store keeps the bought skins.</param>
/// <param name="name">What the skins screen calls it.</param>
/// <param name="price">Coins it costs; the first skin costs nothing.</param>
public sealed record Skin(int index, string id, string name, int price, IReadOnlyList<Material> materials, Sprite preview);

/// <summary>
/// The ball's skins, read from "Skins/Skins.skins.json": { "skins": [ { "id", "name", "price", "materials": [...],
/// "preview" }, ... ] }. The first skin is the ball as it comes: free and worn until another is chosen.
/// </summary>
public sealed class SkinCatalog : IAsset
{
    public const string ResourcePath = "Skins/Skins";
    public const string Extension = ".skins.json";

    /// <summary>The file's key that lists the skins.</summary>
    private const string ListKey = "skins";

    private SkinCatalog(IReadOnlyList<Skin> skins) => this.skins = skins;

    public IReadOnlyList<Skin> skins { get; }

    /// <summary>The shipped catalog; a missing one fails with the game's message for a missing file.</summary>
    public static SkinCatalog LoadShipped() =>
        Resources.Load<SkinCatalog>(ResourcePath) ?? throw new FileNotFoundException("...no file found - please check the configuration", ResourcePath + Extension);

    /// <summary>Reads a catalog file; every fault names the file and the entry.</summary>
    /// <exception cref="TemplateException">The file is not a usable catalog.</exception>
    public static SkinCatalog Load(string path, string file)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(File.ReadAllBytes(file), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException e) { throw new TemplateException(file, $"line {e.LineNumber + 1}", $"malformed JSON: {e.Message}"); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty(ListKey, out var list) || list.ValueKind != JsonValueKind.Array)
                throw new TemplateException(file, "$", "expected { \"skins\": [ ... ] }");
            var skins = new List<Skin>();
            var ids = new HashSet<string>(StringComparer.Ordinal);
            foreach (var e in list.EnumerateArray())
            {
                var at = $"$.skins[{skins.Count}]";
                if (e.ValueKind != JsonValueKind.Object) throw new TemplateException(file, at, "expected an object");
                var id = Text(e, "id", file, at);
                if (id.Length == 0 || !id.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-'))
                    throw new TemplateException(file, at + ".id", $"'{id}' is not a plain name (letters, digits, _ and -)");
                if (!ids.Add(id)) throw new TemplateException(file, at + ".id", $"'{id}' is listed twice");
                var name = Text(e, "name", file, at);
                if (!e.TryGetProperty("price", out var p) || p.ValueKind != JsonValueKind.Number || !p.TryGetInt32(out var price) || price < 0)
                    throw new TemplateException(file, at + ".price", "expected a whole number of coins, 0 or more");
                if (skins.Count == 0 && price != 0) throw new TemplateException(file, at + ".price", "the first skin is the one worn from the start and must be free");
                if (!e.TryGetProperty("materials", out var m) || m.ValueKind != JsonValueKind.Array || m.GetArrayLength() == 0)
                    throw new TemplateException(file, at + ".materials", "expected a list of material paths, one per submesh of the ball");
                var materials = new List<Material>();
                foreach (var mp in m.EnumerateArray())
                {
                    var mPath = mp.ValueKind == JsonValueKind.String ? mp.GetString()! : "";
                    materials.Add(Resources.Load<Material>(mPath)
                        ?? throw new TemplateException(file, $"{at}.materials[{materials.Count}]", $"no material at '{mPath}'"));
                }
                var previewPath = Text(e, "preview", file, at);
                var preview = Resources.Load<Sprite>(previewPath) ?? throw new TemplateException(file, at + ".preview", $"no sprite at '{previewPath}'");
                skins.Add(new Skin(skins.Count, id, name, price, materials, preview));
            }
            if (skins.Count == 0) throw new TemplateException(file, "$.skins", "lists no skin");
            return new SkinCatalog(skins);
        }
    }

    private static string Text(JsonElement e, string key, string file, string at) =>
        e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new TemplateException(file, $"{at}.{key}", "expected a text");
}
