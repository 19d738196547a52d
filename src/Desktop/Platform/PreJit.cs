using System.Reflection;
using System.Runtime.CompilerServices;

namespace Desktop.Platform;

/// <summary>
/// Compiles the methods of some assemblies ahead of their first call, on a worker thread. The first frames drawn (the
/// warm-up) otherwise spend a good part of their time compiling the drawing code on the main thread, while the
/// machine's other cores have nothing to do.
/// </summary>
internal static class PreJit
{
    /// <summary>Starts compiling every non-generic method with a body of <paramref name="assemblies"/> in the background.</summary>
    public static Task Start(params Assembly[] assemblies) => Task.Run(() =>
    {
        foreach (var assembly in assemblies)
            foreach (var type in TypesOf(assembly))
                Compile(type);
    });

    private static IEnumerable<Type> TypesOf(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.OfType<Type>();
        }
    }

    private const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    private static void Compile(Type type)
    {
        if (type.ContainsGenericParameters) return;
        foreach (var method in type.GetMethods(All).Cast<MethodBase>().Concat(type.GetConstructors(All)))
        {
            if (method.IsAbstract || method.ContainsGenericParameters) continue;
            var impl = method.MethodImplementationFlags;
            if ((impl & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) continue;
            if ((method.Attributes & MethodAttributes.PinvokeImpl) != 0) continue;
            try
            {
                RuntimeHelpers.PrepareMethod(method.MethodHandle);
            }
            catch (Exception)
            {
                // Whatever cannot be compiled ahead (a method that needs a context only a call gives, a type that does
                // not load here) is compiled at its first call as usual: this is only a head start.
            }
        }
    }
}
