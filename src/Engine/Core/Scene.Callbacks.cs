/*
 * Runs component callbacks and system steps so that an exception is logged and the frame goes on.
 * CallbackInfo decides from a behaviour's type which of the three callback lists it joins. The
 * scene registers it after Start or on re-enabling, and unregisters it when disabled or destroyed.
 * Step then runs each list, which passes every call through SafeCall.
 */
using System.Reflection;

namespace Engine;

/// <summary>Calling behaviours: one callback at a time, each fault ending that call only.</summary>
public sealed partial class Scene
{
    /// <summary>Calls one callback of a component; an exception ends that call only and goes to the log.</summary>
    public static void SafeCall<T>(T target, Action<T> call) where T : Component
    {
        try
        {
            call(target);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"{target.GetType().Name} on '{target.name}'");
        }
    }

    public static void SafeCall<T, TArg>(T target, Action<T, TArg> call, TArg arg) where T : Component
    {
        try
        {
            call(target, arg);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"{target.GetType().Name} on '{target.name}'");
        }
    }

    /// <summary>
    /// The step length travels as an argument, so callers can pass static lambdas that capture
    /// nothing.
    /// </summary>
    private static void SafeSystem(SceneSystem s, Action<SceneSystem, float> call, float dt)
    {
        try
        {
            call(s, dt);
        }
        catch (Exception e)
        {
            Log.Exception(e, s.GetType().Name);
        }
    }

    /// <summary>An ordered list of behaviours that tolerates changes while it is being run.</summary>
    private sealed class CallbackList
    {
        private readonly List<Behaviour?> _items = [];
        private readonly Dictionary<Behaviour, int> _index = new(ReferenceEqualityComparer.Instance);
        private int _holes;

        public void Add(Behaviour b)
        {
            if (_index.ContainsKey(b)) return;
            _index[b] = _items.Count;
            _items.Add(b);
        }

        public void Remove(Behaviour b)
        {
            if (!_index.Remove(b, out var i)) return;
            // Leaving a hole keeps the other positions in _index valid and lets a running loop
            // carry on: removing B from A, B, C leaves C at 2. A behaviour added again goes to the
            // end.
            _items[i] = null;
            _holes++;
        }

        public void Run(Action<Behaviour> call)
        {
            // Items added during the run wait for the next run.
            int n = _items.Count;
            for (int i = 0; i < n; i++)
            {
                var b = _items[i];
                if (b is null || b.IsDestroyed || !b.enabledInScene) continue;
                SafeCall(b, call);
            }
            // Compacting shifts positions, so it waits until the loop is over. With 65 holes, a
            // list of 200 is compacted (65 > 50) but one of 400 is not (65 < 100).
            if (_holes > 64 && _holes > _items.Count / 4) Compact();
        }

        private void Compact()
        {
            _items.RemoveAll(static b => b is null);
            _index.Clear();
            for (int i = 0; i < _items.Count; i++) _index[_items[i]!] = i;
            _holes = 0;
        }
    }

    private sealed record CallbackInfo(bool Update, bool FixedUpdate, bool LateUpdate)
    {
        private static readonly Dictionary<Type, CallbackInfo> s_cache = [];

        public static CallbackInfo For(Type t)
        {
            // The cache is static while each thread has its own current scene, so lookups and
            // inserts share one lock.
            lock (s_cache)
            {
                if (s_cache.TryGetValue(t, out var info)) return info;
                info = new CallbackInfo(Overrides(t, "Update"), Overrides(t, "FixedUpdate"), Overrides(t, "LateUpdate"));
                s_cache[t] = info;
                return info;
            }
        }

        private static bool Overrides(Type t, string method)
        {
            // The lookup yields the most derived parameterless method; if Behaviour itself
            // declares it, nothing was overridden and the type stays off that list.
            var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
            return m is not null && m.DeclaringType != typeof(Behaviour);
        }
    }
}
