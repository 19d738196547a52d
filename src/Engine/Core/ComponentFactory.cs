/*
 * Creates component instances through one delegate per type, compiled on first request and kept in
 * a static cache shared by all scenes.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;

namespace Engine;

/// <summary>Creates components by type through compiled constructors (templates instantiate many of them).</summary>
internal static class ComponentFactory
{
    private static readonly ConcurrentDictionary<Type, Func<Component>> s_ctors = new();

    public static Component Create(Type type) => s_ctors.GetOrAdd(type, Compile)();

    private static Func<Component> Compile(Type type)
    {
        // Only a public parameterless constructor is found here. Throwing inside GetOrAdd caches
        // nothing, so a later call checks the type again.
        if (type.GetConstructor(Type.EmptyTypes) is null)
            throw new ArgumentException($"component type {type.Name} needs a parameterless constructor");
        return Expression.Lambda<Func<Component>>(Expression.Convert(Expression.New(type), typeof(Component))).Compile();
    }
}
