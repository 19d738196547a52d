/*
 * Turns JSON text into trees of template objects in two passes over one parsed document. BuildNode
 * first creates the objects and components, records ids and queues the field values; ApplyFields
 * then converts the queued values and stores them by reflection, so a reference can point to an
 * object that stands later in the file. Both passes share a Context, made anew for each document,
 * and the document must stay open until the second pass ends. Other templates are fetched through
 * Resources, which comes back to LoadTemplate for those it has not cached. Faults in the content
 * surface as TemplateException with the place in the JSON.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Engine;

/// <summary>A template or scene file that cannot be used, with the file and the JSON path of the fault.</summary>
public sealed class TemplateException(string file, string jsonPath, string problem, Exception? cause = null)
    : Exception($"{file}: {jsonPath}: {problem}", cause)
{
    public string File { get; } = file;
    public string JsonPath { get; } = jsonPath;
    public string Problem { get; } = problem;
}

/// <summary>
/// Reads object trees from JSON. A node:
/// <code>
/// { "name": "Crate", "tag": "Absorbable", "active": true, "layer": 0, "id": "crate1",
///   "position": [x, y, z], "rotation": [x, y, z] (Euler degrees), "scale": [x, y, z] or s,
///   "template": "Prefabs/Props/Crate"   (start from a copy of another template; the keys here override it),
///   "set": { "ComponentType": { "field": value } }   (field overrides on that template's root components),
///   "components": [ { "type": "ComponentType", "enabled": true, "field": value, ... } ],
///   "children": [ node, ... ] }
/// </code>
/// Field values: numbers, booleans, texts, enum names, [x, y, z] vectors, "#RRGGBB" colours, arrays, objects for data
/// classes and maps, resource paths for assets, and { "ref": "id" } for an object or component of the same file
/// (or { "template": "path" } for another template). A scene file is { "objects": [ node, ... ] }.
/// </summary>
public static class TemplateLoader
{
    /// <summary>
    /// Resource paths being loaded on this thread, outermost first. A field initializer would run
    /// for one thread only, so WithCycleGuard creates the stack on first use. Being per thread, it
    /// does not mistake two threads loading the same template for a cycle.
    /// </summary>
    [ThreadStatic] private static Stack<string>? t_loading;

    /// <summary>
    /// Resources calls this on a cache miss and stores the result only after it returns, so the
    /// cache cannot stop a template that leads back to itself; the guard does. Both passes run
    /// inside the guard, because field values can load templates too.
    /// </summary>
    internal static GameObject LoadTemplate(string resourcePath, string file)
    {
        var ctx = new Context(resourcePath, DisplayName(file));
        using var doc = Parse(file, ctx.File);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new TemplateException(ctx.File, "$", "a template must be a JSON object");
        return WithCycleGuard(resourcePath, ctx.File, () =>
        {
            var go = ctx.BuildNode(root, "$", null);
            ctx.ApplyFields();
            return go;
        });
    }

    /// <summary>Reads a scene file into template objects, one per root object, ready for <see cref="Scene.InstantiateAll"/>.</summary>
    public static IReadOnlyList<GameObject> LoadSceneObjects(string resourcePath)
    {
        var file = Resources.FileFor(resourcePath, ".json")
                   ?? throw new FileNotFoundException($"scene '{resourcePath}' not found under {Resources.Root}");
        // One Context serves all root objects, so ids are unique across the scene and a field
        // under one root can refer to an object under another.
        var ctx = new Context(resourcePath, DisplayName(file));
        using var doc = Parse(file, ctx.File);
        if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
            throw new TemplateException(ctx.File, "$", "a scene needs an \"objects\" array");
        var list = new List<GameObject>();
        int i = 0;
        foreach (var node in objects.EnumerateArray())
        {
            list.Add(ctx.BuildNode(node, $"$.objects[{i}]", null));
            i++;
        }
        // Runs once after the loop, when the ids of every root are known, and before the document
        // is disposed on return.
        ctx.ApplyFields();
        return list;
    }

    /// <summary>Builds a template from JSON text (tests use it for small fixtures).</summary>
    public static GameObject FromJson(string json, string displayName = "<inline>")
    {
        // The display name doubles as the resource path, so it is also what LoadOther compares
        // with to detect a template naming itself.
        var ctx = new Context(displayName, displayName);
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, Options); }
        catch (JsonException e) { throw new TemplateException(displayName, "$", $"malformed JSON: {e.Message}"); }
        using (doc)
        {
            var go = ctx.BuildNode(doc.RootElement, "$", null);
            ctx.ApplyFields();
            return go;
        }
    }

    /// <summary>
    /// Used for files and inline text alike, so both accept the same comments and trailing commas.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    private static JsonDocument Parse(string file, string display)
    {
        try
        {
            return JsonDocument.Parse(File.ReadAllBytes(file), Options);
        }
        catch (JsonException e)
        {
            throw new TemplateException(display, $"line {e.LineNumber + 1}", $"malformed JSON: {e.Message}");
        }
    }

    private static string DisplayName(string file)
    {
        var root = Resources.Root;
        // With a root of /game/assets/, the file /game/assets/Props/Crate.json shows as
        // "assets/Props/Crate.json". A file outside the root, such as one from the overlay folder,
        // keeps its full path.
        return file.StartsWith(root, StringComparison.Ordinal) ? "assets/" + file[root.Length..].TrimStart('/', '\\') : file;
    }

    /// <summary>
    /// If A uses B and B uses A, the stack holds A and B when A is asked for again, and the load
    /// fails instead of recursing until the stack overflows. The finally pops the path after a
    /// failure too, so a later attempt on this thread is not taken for a cycle.
    /// </summary>
    private static T WithCycleGuard<T>(string path, string file, Func<T> build)
    {
        t_loading ??= new Stack<string>();
        if (t_loading.Contains(path)) throw new TemplateException(file, "$", $"template '{path}' contains itself");
        t_loading.Push(path);
        try { return build(); }
        finally { t_loading.Pop(); }
    }

    private sealed class Context(string resourcePath, string file)
    {
        public readonly string File = file;
        /// <summary>
        /// Filled by BuildNode and read by ReadObjectRef. Objects inside a copied template are not
        /// listed, since that template was read with a Context of its own.
        /// </summary>
        private readonly Dictionary<string, GameObject> _ids = new(StringComparer.Ordinal);
        /// <summary>
        /// Field values waiting for ApplyFields, in file order. Skip names the keys that are not
        /// fields of the target. The JsonElements are views into the document and become unusable
        /// once it is disposed.
        /// </summary>
        private readonly List<(object Target, JsonElement Json, string Path, HashSet<string> Skip)> _pending = [];

        /// <summary>
        /// Creates the node and, by recursion, its children, leaving component fields queued. Keys
        /// are applied in file order, except "template", which supplies the object that the other
        /// keys change.
        /// </summary>
        public GameObject BuildNode(JsonElement node, string path, Transform? parent)
        {
            if (node.ValueKind != JsonValueKind.Object) throw Fail(path, "an object node must be a JSON object");
            GameObject go;
            // Looked up ahead of the loop so that the key may stand anywhere in the node; a copy
            // made later would lose the keys applied before it.
            if (node.TryGetProperty("template", out var tpl))
            {
                if (tpl.ValueKind != JsonValueKind.String) throw Fail(path + ".template", "expected a resource path");
                var proto = LoadOther(tpl.GetString()!, path + ".template");
                // The prototype is the instance held in the Resources cache, so it is copied
                // before this node's keys change it. Its own fields were already set by its own
                // load.
                go = Cloner.Clone(proto, null);
            }
            else
            {
                go = GameObject.CreateTemplate("GameObject");
            }
            if (parent is not null) parent.AttachChildUnchecked(go.transform);

            foreach (var prop in node.EnumerateObject())
            {
                var p = $"{path}.{prop.Name}";
                var v = prop.Value;
                switch (prop.Name)
                {
                    // Handled above; without this case the key would be rejected as unknown.
                    case "template": break;
                    case "name": go.name = String(v, p); break;
                    case "tag": go.tag = String(v, p); break;
                    case "layer": go.layer = (int)Number(v, p, integer: true); break;
                    case "active": go.SetActiveSilently(Bool(v, p)); break;
                    case "id":
                        var id = String(v, p);
                        // Registered at once but not looked up until ApplyFields, so the order of
                        // ids and references in the file does not matter.
                        if (!_ids.TryAdd(id, go)) throw Fail(p, $"the id '{id}' is used twice");
                        break;
                    case "position": go.transform.localPosition = Vec3(v, p); break;
                    case "rotation": go.transform.localRotation = ReadRotation(v, p); break;
                    case "scale":
                        // A single number scales all axes alike: 2 gives (2, 2, 2).
                        go.transform.localScale = v.ValueKind == JsonValueKind.Number ? new Vector3(Float(v, p)) : Vec3(v, p);
                        break;
                    case "components":
                        if (v.ValueKind != JsonValueKind.Array) throw Fail(p, "expected an array of components");
                        int ci = 0;
                        foreach (var c in v.EnumerateArray()) AddComponent(go, c, $"{p}[{ci++}]");
                        break;
                    case "set":
                        if (v.ValueKind != JsonValueKind.Object) throw Fail(p, "expected an object of component overrides");
                        foreach (var o in v.EnumerateObject())
                        {
                            var type = ResolveType(o.Name, $"{p}.{o.Name}");
                            // The component must exist by now, either from the copied template or
                            // from a "components" key that stands before "set".
                            var comp = go.GetComponent(type) ?? throw Fail($"{p}.{o.Name}", $"the object has no {o.Name} to override");
                            if (o.Value.ValueKind != JsonValueKind.Object) throw Fail($"{p}.{o.Name}", "expected an object of fields");
                            // Nothing is skipped here, so each key, "type" and "enabled" included,
                            // must name a stored field. When a component is queued more than once,
                            // the later entry in the file wins.
                            _pending.Add((comp, o.Value, $"{p}.{o.Name}", []));
                        }
                        break;
                    case "children":
                        if (v.ValueKind != JsonValueKind.Array) throw Fail(p, "expected an array of nodes");
                        int i = 0;
                        // Paths grow with the depth, for example "$.children[0].children[2]".
                        // Children share this Context and with it the ids.
                        foreach (var child in v.EnumerateArray()) BuildNode(child, $"{p}[{i++}]", go.transform);
                        break;
                    default:
                        // Unknown keys fail rather than being ignored, so a misspelt key is
                        // reported at its place.
                        throw Fail(p, $"unknown key '{prop.Name}' (expected name, tag, active, layer, id, position, rotation, scale, template, set, components, children)");
                }
            }
            return go;
        }

        private void AddComponent(GameObject go, JsonElement c, string path)
        {
            if (c.ValueKind != JsonValueKind.Object) throw Fail(path, "a component must be a JSON object");
            if (!c.TryGetProperty("type", out var typeName) || typeName.ValueKind != JsonValueKind.String)
                throw Fail(path, "a component needs a \"type\"");
            var type = ResolveType(typeName.GetString()!, path + ".type");
            if (type == typeof(Transform)) throw Fail(path + ".type", "the transform is given by position, rotation and scale");
            Component comp;
            // Where the type allows one instance, a component that came with the copied template
            // is reused and the values here are laid over it. Other types get an additional
            // component, even if the template has one.
            if (type.IsDefined(typeof(DisallowMultipleAttribute), true) && go.GetComponent(type) is { } existing) comp = existing;
            else
            {
                comp = ComponentFactory.Create(type);
                go.AttachComponent(comp);
            }
            // Set directly and not through the field lookup, which is why "enabled" is in the skip
            // list together with "type".
            if (c.TryGetProperty("enabled", out var en)) comp.enabled = Bool(en, path + ".enabled");
            _pending.Add((comp, c, path, ["type", "enabled"]));
        }

        private Type ResolveType(string name, string path)
        {
            Type? t;
            // Rethrown as a TemplateException so that an ambiguous name is reported with its file
            // and JSON path.
            try { t = ComponentTypes.Find(name); }
            catch (AmbiguousMatchException e) { throw Fail(path, e.Message); }
            return t ?? throw Fail(path, $"unknown component type '{name}'");
        }

        /// <summary>
        /// Call only after every node of the document is built, since an id not yet recorded would
        /// count as missing. Converting a value may load other templates, but those queue in their
        /// own Context, so _pending does not change during the loop.
        /// </summary>
        public void ApplyFields()
        {
            foreach (var (target, json, path, skip) in _pending)
                SetFields(target, json, path, skip);
            _pending.Clear();
        }

        private void SetFields(object target, JsonElement json, string path, HashSet<string> skip)
        {
            var type = target.GetType();
            foreach (var prop in json.EnumerateObject())
            {
                if (skip.Contains(prop.Name)) continue;
                var p = $"{path}.{prop.Name}";
                // An unknown field name is an error, as unknown node keys are. The value is
                // converted to the declared type of the field, not guessed from the JSON.
                var field = SerializedFields.Find(type, prop.Name) ?? throw Fail(p, $"{type.Name} has no stored field '{prop.Name}'");
                field.SetValue(target, Convert(prop.Value, field.FieldType, p));
            }
        }

        /// <summary>
        /// Picks the conversion by the target type, and the order of the tests matters: the
        /// engine's vector, rotation and colour structs must be caught before the general struct
        /// case near the end, which expects a JSON object. Arrays, lists, maps and data classes
        /// call back here for their elements, extending the path each time.
        /// </summary>
        private object? Convert(JsonElement v, Type t, string path)
        {
            var nullable = Nullable.GetUnderlyingType(t);
            // An int? field takes null as null and 5 as a plain 5; reflection stores the boxed
            // value in the nullable field.
            if (nullable is not null)
                return v.ValueKind == JsonValueKind.Null ? null : Convert(v, nullable, path);

            if (t == typeof(float)) return Float(v, path);
            if (t == typeof(double)) return Number(v, path);
            if (t == typeof(int)) return (int)Number(v, path, integer: true);
            if (t == typeof(long)) return (long)Number(v, path, integer: true);
            if (t == typeof(bool)) return Bool(v, path);
            if (t == typeof(string)) return v.ValueKind == JsonValueKind.Null ? null : String(v, path);
            if (t.IsEnum) return EnumValue(v, t, path);
            if (t == typeof(Vector2)) { var a = Floats(v, path, 2, 2); return new Vector2(a[0], a[1]); }
            if (t == typeof(Vector3)) return Vec3(v, path);
            if (t == typeof(Vector4)) { var a = Floats(v, path, 4, 4); return new Vector4(a[0], a[1], a[2], a[3]); }
            if (t == typeof(Quaternion)) return ReadRotation(v, path);
            if (t == typeof(Color)) return ReadColor(v, path);

            // Types tested above deal with null themselves: a text accepts it, a number refuses
            // it. From here on null clears a reference and is refused for a struct.
            if (v.ValueKind == JsonValueKind.Null)
            {
                if (t.IsValueType) throw Fail(path, $"null is not a {t.Name}");
                return null;
            }
            if (typeof(GameObject) == t) return ReadObjectRef(v, path);
            if (typeof(Component).IsAssignableFrom(t))
            {
                var go = ReadObjectRef(v, path);
                // The reference names the object; the declared type of the field selects which of
                // its components is stored.
                return go.GetComponent(t) ?? throw Fail(path, $"'{go.name}' has no {t.Name}");
            }
            if (typeof(IAsset).IsAssignableFrom(t))
            {
                var assetPath = String(v, path);
                object? asset;
                try { asset = Resources.Load(t, assetPath); }
                catch (TemplateException) { throw; }
                catch (Exception e) { throw new TemplateException(File, path, $"cannot read {t.Name} '{assetPath}': {e.Message}", e); }
                return asset ?? throw Fail(path, $"no {t.Name} found at '{assetPath}'");
            }
            if (t.IsArray)
            {
                if (v.ValueKind != JsonValueKind.Array) throw Fail(path, $"expected an array of {t.GetElementType()!.Name}");
                var et = t.GetElementType()!;
                var arr = Array.CreateInstance(et, v.GetArrayLength());
                int i = 0;
                foreach (var e in v.EnumerateArray()) { arr.SetValue(Convert(e, et, $"{path}[{i}]"), i); i++; }
                return arr;
            }
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            {
                if (v.ValueKind != JsonValueKind.Array) throw Fail(path, "expected an array");
                var et = t.GetGenericArguments()[0];
                var list = (IList)Activator.CreateInstance(t)!;
                int i = 0;
                foreach (var e in v.EnumerateArray()) list.Add(Convert(e, et, $"{path}[{i++}]"));
                return list;
            }
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Dictionary<,>) && t.GetGenericArguments()[0] == typeof(string))
            {
                if (v.ValueKind != JsonValueKind.Object) throw Fail(path, "expected an object");
                var vt = t.GetGenericArguments()[1];
                var dict = (IDictionary)Activator.CreateInstance(t)!;
                // The indexer lets a repeated key overwrite the earlier value, where Add would
                // throw.
                foreach (var e in v.EnumerateObject()) dict[e.Name] = Convert(e.Value, vt, $"{path}.{e.Name}");
                return dict;
            }
            if (SerializedFields.IsDataClass(t) || (t.IsValueType && !t.IsPrimitive))
            {
                if (v.ValueKind != JsonValueKind.Object) throw Fail(path, $"expected an object for {t.Name}");
                // Kept as object so that a struct stays in one box and SetValue changes that box.
                // Fields absent from the JSON keep the values they have after creation.
                var obj = Activator.CreateInstance(t)!;
                foreach (var prop in v.EnumerateObject())
                {
                    var p = $"{path}.{prop.Name}";
                    var f = SerializedFields.Find(t, prop.Name) ?? throw Fail(p, $"{t.Name} has no stored field '{prop.Name}'");
                    f.SetValue(obj, Convert(prop.Value, f.FieldType, p));
                }
                return obj;
            }
            throw Fail(path, $"fields of type {t.Name} cannot be stored in a template");
        }

        /// <summary>
        /// "ref" is tried first and wins if both keys are present. "template" yields the cached
        /// prototype itself and not a copy, so the loads that name the same path share one object.
        /// </summary>
        private GameObject ReadObjectRef(JsonElement v, string path)
        {
            if (v.ValueKind != JsonValueKind.Object) throw Fail(path, "expected { \"ref\": id } or { \"template\": path }");
            if (v.TryGetProperty("ref", out var r))
            {
                var id = String(r, path + ".ref");
                return _ids.TryGetValue(id, out var go) ? go : throw Fail(path + ".ref", $"no object with id '{id}' in this file");
            }
            if (v.TryGetProperty("template", out var tp))
                return LoadOther(String(tp, path + ".template"), path + ".template");
            throw Fail(path, "expected { \"ref\": id } or { \"template\": path }");
        }

        private GameObject LoadOther(string path, string jsonPath)
        {
            // Catches a file that names itself directly. Scenes and inline text do not enter the
            // cycle guard, so for them this is the check that applies; longer chains of templates
            // are left to WithCycleGuard.
            if (path == resourcePath) throw Fail(jsonPath, $"template '{path}' contains itself");
            GameObject? proto;
            try { proto = Resources.Load<GameObject>(path); }
            catch (TemplateException) { throw; }
            catch (Exception e) { throw new TemplateException(File, jsonPath, $"cannot read template '{path}': {e.Message}", e); }
            return proto ?? throw Fail(jsonPath, $"no template found at '{path}'");
        }

        private object EnumValue(JsonElement v, Type t, string path)
        {
            if (v.ValueKind == JsonValueKind.String)
            {
                var s = v.GetString()!;
                // TryParse also accepts digits in a text, so "7" would parse even with no such
                // member; IsDefined turns that away. Case must match.
                if (Enum.TryParse(t, s, ignoreCase: false, out var e) && Enum.IsDefined(t, e!)) return e!;
                throw Fail(path, $"'{s}' is not one of {string.Join(", ", Enum.GetNames(t))}");
            }
            // TryGetInt32 is false for 2.5 or a value beyond 32 bits, which then ends in the error
            // below.
            if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n)) return Enum.ToObject(t, n);
            throw Fail(path, $"expected a {t.Name} name");
        }

        private Quaternion ReadRotation(JsonElement v, string path)
        {
            var a = Floats(v, path, 3, 4);
            // Three numbers are Euler angles; four are a quaternion in x, y, z, w order, scaled to
            // unit length, so [0, 0, 0, 2] becomes (0, 0, 0, 1).
            return a.Length == 3 ? MathX.Euler(a[0], a[1], a[2]) : Quaternion.Normalize(new Quaternion(a[0], a[1], a[2], a[3]));
        }

        private Color ReadColor(JsonElement v, string path)
        {
            if (v.ValueKind == JsonValueKind.String)
                return Color.TryParseHtml(v.GetString(), out var c) ? c : throw Fail(path, $"'{v.GetString()}' is not a colour like \"#FFF562\"");
            var a = Floats(v, path, 3, 4);
            // Without a fourth number alpha is 1.
            return new Color(a[0], a[1], a[2], a.Length == 4 ? a[3] : 1f);
        }

        private Vector3 Vec3(JsonElement v, string path)
        {
            var a = Floats(v, path, 3, 3);
            return new Vector3(a[0], a[1], a[2]);
        }

        /// <summary>
        /// Both bounds are inclusive, so callers may index up to min - 1 unchecked and must test
        /// the length beyond that. A bad element is reported by its index, such as "position[1]".
        /// </summary>
        private float[] Floats(JsonElement v, string path, int min, int max)
        {
            if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() < min || v.GetArrayLength() > max)
                throw Fail(path, min == max ? $"expected an array of {min} numbers" : $"expected an array of {min} to {max} numbers");
            var a = new float[v.GetArrayLength()];
            int i = 0;
            foreach (var e in v.EnumerateArray()) { a[i] = Float(e, $"{path}[{i}]"); i++; }
            return a;
        }

        private double Number(JsonElement v, string path, bool integer = false)
        {
            if (v.ValueKind != JsonValueKind.Number) throw Fail(path, $"expected a number, got {Describe(v)}");
            var d = v.GetDouble();
            // System.Text.Json reads 1e400 as infinity; physics and layout would then fail far from the file.
            if (!double.IsFinite(d)) throw Fail(path, $"{v.GetRawText()} is not a finite number");
            // Judged by value and not by spelling: 2.0 and 1e3 pass, 2.5 fails. The range limit
            // keeps the casts to int in the callers from overflowing.
            if (integer && (d != Math.Floor(d) || d < int.MinValue || d > int.MaxValue)) throw Fail(path, $"expected a whole number, got {v.GetRawText()}");
            return d;
        }

        private float Float(JsonElement v, string path)
        {
            var f = (float)Number(v, path);
            // A finite double can still overflow the cast: 1e39 passes Number but becomes infinity
            // as a float.
            return float.IsFinite(f) ? f : throw Fail(path, $"{v.GetRawText()} is too large for a 32-bit float");
        }

        private bool Bool(JsonElement v, string path) =>
            v.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Fail(path, $"expected true or false, got {Describe(v)}"),
            };

        private string String(JsonElement v, string path) =>
            v.ValueKind == JsonValueKind.String ? v.GetString()! : throw Fail(path, $"expected a text, got {Describe(v)}");

        private static string Describe(JsonElement v) => v.ValueKind switch
        {
            JsonValueKind.String => "a text",
            JsonValueKind.Number => "a number",
            JsonValueKind.Array => "an array",
            JsonValueKind.Object => "an object",
            JsonValueKind.True or JsonValueKind.False => "a boolean",
            _ => "null",
        };

        /// <summary>
        /// Returns the exception instead of throwing it, so callers can write "throw Fail(...)"
        /// inside ?? and conditional expressions and the compiler sees that the path ends there.
        /// </summary>
        private TemplateException Fail(string path, string problem) => new(File, path, problem);
    }
}
