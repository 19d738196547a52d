using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// Which fields of a component (or of a data class inside one) templates store and instantiation copies:
/// public instance fields, and private ones marked <see cref="SerializeFieldAttribute"/>; never readonly,
/// delegate-typed or <see cref="NotSerializedAttribute"/> fields. Every other field keeps its constructor value.
/// </summary>
public static class SerializedFields
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_cache = new();

    public static FieldInfo[] For(Type type) => s_cache.GetOrAdd(type, Collect);

    public static FieldInfo? Find(Type type, string name)
    {
        foreach (var f in For(type))
            if (f.Name == name) return f;
        return null;
    }

    private static FieldInfo[] Collect(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(object) && t != typeof(Component) && t != typeof(Behaviour)
             && t != typeof(MonoBehaviour) && t != typeof(EngineObject); t = t.BaseType)
            chain.Add(t);
        chain.Reverse();
        var fields = new List<FieldInfo>();
        foreach (var t in chain)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsLiteral) continue;
                if (f.IsDefined(typeof(NotSerializedAttribute)) || f.IsDefined(typeof(NonSerializedAttribute))) continue;
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                if (f.Name.Contains('<')) continue; // compiler-generated backing fields
                if (f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute))) fields.Add(f);
            }
        }
        return fields.ToArray();
    }

    /// <summary>Whether a class is copied field by field (a plain data class) rather than shared.</summary>
    public static bool IsDataClass(Type t) =>
        t.IsClass && !typeof(EngineObject).IsAssignableFrom(t) && !typeof(IAsset).IsAssignableFrom(t) &&
        t != typeof(string) && !typeof(Delegate).IsAssignableFrom(t) && t.IsDefined(typeof(SerializableAttribute), false) &&
        t.GetConstructor(Type.EmptyTypes) is not null;

    /// <summary>Copies a field value for an instance: objects of the copied tree are remapped, lists and data classes copied, assets shared.</summary>
    internal static object? CopyValue(object? value, IReadOnlyDictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case null:
                return null;
            case string or IAsset:
                return value;
            case EngineObject eo:
                return map.TryGetValue(eo, out var mapped) ? mapped : eo;
        }
        var t = value.GetType();
        if (t.IsValueType) return value;
        if (t.IsArray)
        {
            var src = (Array)value;
            var dst = Array.CreateInstance(t.GetElementType()!, src.Length);
            for (int i = 0; i < src.Length; i++) dst.SetValue(CopyValue(src.GetValue(i), map), i);
            return dst;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var src = (IList)value;
            var dst = (IList)Activator.CreateInstance(t, src.Count)!;
            foreach (var item in src) dst.Add(CopyValue(item, map));
            return dst;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Dictionary<,>))
        {
            var src = (IDictionary)value;
            var dst = (IDictionary)Activator.CreateInstance(t)!;
            foreach (DictionaryEntry e in src) dst[e.Key] = CopyValue(e.Value, map);
            return dst;
        }
        if (IsDataClass(t))
        {
            var dst = Activator.CreateInstance(t)!;
            foreach (var f in For(t)) f.SetValue(dst, CopyValue(f.GetValue(value), map));
            return dst;
        }
        return value;
    }
}
