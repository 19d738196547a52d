using System.Numerics;

namespace Engine.Animation;

#pragma warning disable CA1720 // the kinds are spelled as in the animator data files
public enum AnimatorParameterType
{
    Float,
    Int,
    Bool,
    Trigger,
}
#pragma warning restore CA1720

/// <summary>How a transition condition compares a parameter with its threshold.</summary>
public enum AnimatorConditionMode
{
    /// <summary>A bool parameter is true, or a trigger is set.</summary>
    If,
    /// <summary>A bool parameter is false.</summary>
    IfNot,
    Greater,
    Less,
    Equals,
    NotEqual,
}

/// <summary>A declared parameter with its starting value.</summary>
[Serializable]
public sealed class AnimatorParameter
{
    public string name = "";
    public AnimatorParameterType type = AnimatorParameterType.Bool;
    public float defaultFloat;
    public int defaultInt;
    public bool defaultBool;
}

/// <summary>
/// One state: a clip of <see cref="duration"/> seconds that loops or holds its last frame. The clip moves the object
/// relative to the pose it had when the animator started: a turn about <see cref="spinAxis"/> by
/// <see cref="spinDegrees"/> per cycle, a vertical bob of <see cref="bobHeight"/> units and a scale pulse of
/// <see cref="pulse"/> (0.1 = ±10 %), each following one sine period per cycle.
/// </summary>
[Serializable]
public sealed class AnimatorState
{
    public string name = "";
    /// <summary>Seconds per cycle at speed 1.</summary>
    public float duration = 1f;
    public bool loop = true;
    public float speed = 1f;
    public float spinDegrees;
    public Vector3 spinAxis = Vector3.UnitY;
    public float bobHeight;
    public float pulse;

    internal bool Moves => spinDegrees != 0 || bobHeight != 0 || pulse != 0;
}

[Serializable]
public sealed class AnimatorCondition
{
    public string parameter = "";
    public AnimatorConditionMode mode = AnimatorConditionMode.If;
    public float threshold;
}

/// <summary>A switch from <see cref="from"/> (empty: any state) to <see cref="to"/> when every condition holds and,
/// with <see cref="hasExitTime"/>, the current cycle has reached <see cref="exitTime"/> (normalised).</summary>
[Serializable]
public sealed class AnimatorTransition
{
    public string from = "";
    public string to = "";
    public AnimatorCondition[] conditions = [];
    public bool hasExitTime;
    public float exitTime = 1f;
}

[Serializable]
public sealed class AnimatorLayer
{
    public string name = "Base Layer";
    /// <summary>The state entered at start; empty for the first state.</summary>
    public string defaultState = "";
    public AnimatorState[] states = [];
    public AnimatorTransition[] transitions = [];
}

/// <summary>What a layer is playing: the state and how far into it, in cycles (1.5 = half-way through the second loop).</summary>
public readonly record struct AnimatorStateInfo(string name, float normalizedTime, float length, bool loop)
{
}

/// <summary>
/// A small state machine per layer: named states with durations, transitions driven by bool, integer, float and
/// trigger parameters (a trigger stays set until a transition uses it or it is reset), and states that can be played
/// directly from a normalised time. Advances in the frame update by game time.
/// </summary>
public sealed class Animator : Behaviour
{
    public AnimatorLayer[] layers = [];
    public AnimatorParameter[] parameters = [];

    /// <summary>Playback speed multiplier for every layer.</summary>
    public float speed = 1f;

    /// <summary>Whether states move the object (spin, bob, pulse); off, the machine only tracks states.</summary>
    public bool applyMotion = true;

    private readonly Dictionary<string, (AnimatorParameterType Type, float Value)> _values = new(StringComparer.Ordinal);
    private LayerRun[] _runs = [];
    private bool _initialised;
    private int _declared;
    private Vector3 _basePosition;
    private Quaternion _baseRotation;
    private Vector3 _baseScale;

    private sealed class LayerRun
    {
        public AnimatorState? state;
        /// <summary>Seconds of the current state played so far (scaled by the speeds).</summary>
        public float time;
    }

    protected internal override void OnCloned()
    {
        _values.Clear();
        _runs = [];
        _initialised = false;
        _declared = 0;
    }

    protected internal override void Awake() => EnsureInitialised();

    private void EnsureInitialised()
    {
        // Layers and parameters may be given after Awake (objects built in code), so catch up with them here.
        if (_initialised && _runs.Length == layers.Length && _declared == parameters.Length) return;
        _initialised = true;
        for (int i = _declared; i < parameters.Length; i++)
        {
            var p = parameters[i];
            float v = p.type switch
            {
                AnimatorParameterType.Float => p.defaultFloat,
                AnimatorParameterType.Int => p.defaultInt,
                AnimatorParameterType.Bool => p.defaultBool ? 1 : 0,
                _ => 0,
            };
            _values.TryAdd(p.name, (p.type, v));
        }
        _declared = parameters.Length;
        if (_runs.Length != layers.Length)
        {
            var runs = new LayerRun[layers.Length];
            for (int i = 0; i < layers.Length; i++)
            {
                if (i < _runs.Length) { runs[i] = _runs[i]; continue; }
                var l = layers[i];
                var s = FindState(l, l.defaultState) ?? (l.states.Length > 0 ? l.states[0] : null);
                runs[i] = new LayerRun { state = s };
            }
            _runs = runs;
        }
    }

    protected internal override void Start()
    {
        // The pose the clips are relative to: where the object stands once every Awake and Start before it has run.
        _basePosition = transform.localPosition;
        _baseRotation = transform.localRotation;
        _baseScale = transform.localScale;
    }

    protected internal override void Update() => Advance(scene?.time.deltaTime ?? 0f);

    // ---- Parameters ------------------------------------------------------------------------------

    public void SetBool(string name, bool value) => Set(name, AnimatorParameterType.Bool, value ? 1 : 0);

    public bool GetBool(string name) => Get(name, AnimatorParameterType.Bool) != 0;

    public void SetInteger(string name, int value) => Set(name, AnimatorParameterType.Int, value);

    public int GetInteger(string name) => (int)Get(name, AnimatorParameterType.Int);

    public void SetFloat(string name, float value) => Set(name, AnimatorParameterType.Float, value);

    public float GetFloat(string name) => Get(name, AnimatorParameterType.Float);

    public void SetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 1);

    public void ResetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 0);

    /// <summary>Whether a trigger is set and not yet used by a transition.</summary>
    public bool GetTrigger(string name) => Get(name, AnimatorParameterType.Trigger) != 0;

    private void Set(string name, AnimatorParameterType type, float value)
    {
        EnsureInitialised();
        if (_values.TryGetValue(name, out var cur) && cur.Type != type)
        {
            Log.Warning($"Animator on '{this.name}': parameter '{name}' is a {cur.Type}, not a {type}; ignored");
            return;
        }
        // Parameters that were not declared are created by their first use.
        _values[name] = (type, value);
    }

    private float Get(string name, AnimatorParameterType type)
    {
        EnsureInitialised();
        return _values.TryGetValue(name, out var cur) && cur.Type == type ? cur.Value : 0f;
    }

    // ---- States ----------------------------------------------------------------------------------

    /// <summary>
    /// Plays a state from a normalised time (0 = start of the cycle, 0.5 = half-way) on a layer, or with
    /// <paramref name="layer"/> −1 on the first layer that has a state of that name. An unknown state is reported and ignored.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f)
    {
        EnsureInitialised();
        for (int i = 0; i < layers.Length; i++)
        {
            if (layer >= 0 && i != layer) continue;
            var s = FindState(layers[i], stateName);
            if (s is null) continue;
            Enter(i, s, normalizedTime);
            ApplyMotion();
            return;
        }
        Log.Warning($"Animator on '{name}': no state '{stateName}'" + (layer >= 0 ? $" on layer {layer}" : ""));
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        EnsureInitialised();
        var run = _runs[layer];
        if (run.state is null) return new AnimatorStateInfo("", 0, 0, false);
        return new AnimatorStateInfo(run.state.name, Normalized(run), run.state.duration, run.state.loop);
    }

    /// <summary>Advances every layer by <paramref name="dt"/> seconds of game time and takes the transitions that apply.</summary>
    public void Advance(float dt)
    {
        EnsureInitialised();
        for (int i = 0; i < _runs.Length; i++)
        {
            var run = _runs[i];
            if (run.state is null) continue;
            run.time += dt * speed * run.state.speed;
            // At most one transition per layer and frame, so that a loop of transitions cannot spin.
            var t = FindTransition(layers[i], run);
            if (t is not null && FindState(layers[i], t.to) is { } next)
            {
                ConsumeTriggers(t);
                Enter(i, next, 0f);
            }
        }
        ApplyMotion();
    }

    private void Enter(int layer, AnimatorState state, float normalizedTime)
    {
        _runs[layer].state = state;
        _runs[layer].time = normalizedTime * MathF.Max(state.duration, 1e-4f);
    }

    private static float Normalized(LayerRun run)
    {
        var d = MathF.Max(run.state!.duration, 1e-4f);
        var n = run.time / d;
        return run.state.loop ? n : MathF.Min(n, 1f);
    }

    private AnimatorTransition? FindTransition(AnimatorLayer layer, LayerRun run)
    {
        var current = run.state!;
        float n = Normalized(run);
        foreach (var t in layer.transitions)
        {
            if (t.from.Length > 0 && t.from != current.name) continue;
            // A transition from any state does not re-enter the state it leads to.
            if (t.from.Length == 0 && t.to == current.name) continue;
            if (t.hasExitTime && n < t.exitTime) continue;
            if (t.conditions.All(Holds)) return t;
        }
        return null;
    }

    private bool Holds(AnimatorCondition c)
    {
        if (!_values.TryGetValue(c.parameter, out var p)) return false;
        return c.mode switch
        {
            AnimatorConditionMode.If => p.Value != 0,
            AnimatorConditionMode.IfNot => p.Value == 0,
            AnimatorConditionMode.Greater => p.Value > c.threshold,
            AnimatorConditionMode.Less => p.Value < c.threshold,
            AnimatorConditionMode.Equals => p.Value == c.threshold,
            AnimatorConditionMode.NotEqual => p.Value != c.threshold,
            _ => false,
        };
    }

    private void ConsumeTriggers(AnimatorTransition t)
    {
        foreach (var c in t.conditions)
            if (_values.TryGetValue(c.parameter, out var p) && p.Type == AnimatorParameterType.Trigger)
                _values[c.parameter] = (p.Type, 0);
    }

    private static AnimatorState? FindState(AnimatorLayer layer, string name)
    {
        foreach (var s in layer.states)
            if (s.name == name) return s;
        return null;
    }

    private void ApplyMotion()
    {
        if (!applyMotion || !started) return;
        // The first layer whose state moves drives the pose.
        foreach (var run in _runs)
        {
            if (run.state is not { Moves: true } s) continue;
            float phase = Normalized(run) * MathF.Tau;
            var axis = s.spinAxis.LengthSquared() > 1e-8f ? Vector3.Normalize(s.spinAxis) : Vector3.UnitY;
            var spin = Quaternion.CreateFromAxisAngle(axis, Normalized(run) * s.spinDegrees * MathX.Deg2Rad);
            transform.localRotation = _baseRotation * spin;
            transform.localPosition = _basePosition + new Vector3(0, s.bobHeight * MathF.Sin(phase), 0);
            transform.localScale = _baseScale * (1f + s.pulse * MathF.Sin(phase));
            return;
        }
    }
}
