namespace Engine.Tweening;

/// <summary>
/// Plays a scene's tweens: every frame, after the behaviours' Update and the timed routines, each playing tween advances
/// by the frame's game time (or real time when it asked for it). Tweens made during this step, in completion callbacks
/// for example, first advance in the next frame.
/// </summary>
public sealed class TweenSystem : SceneSystem
{
    private readonly List<Tween> _tweens = [];

    /// <summary>Tweens not yet killed, sequences counted once (their tweens not).</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var t in _tweens)
                if (!t.IsKilled && t.parent is null) n++;
            return n;
        }
    }

    internal void Add(Tween tween)
    {
        tween.system = this;
        _tweens.Add(tween);
    }

    protected internal override void Update(float dt)
    {
        var unscaledDt = Scene.time.unscaledDeltaTime;
        int n = _tweens.Count;
        for (int i = 0; i < n; i++)
        {
            var t = _tweens[i];
            if (t.IsKilled || t.parent is not null) continue;
            try
            {
                t.Advance(t.unscaled ? unscaledDt : dt);
            }
            catch (Exception e)
            {
                // A setter that throws (a value that no longer exists) ends its tween only.
                Log.Exception(e, t.ToString());
                t.MarkKilled();
            }
        }
        _tweens.RemoveAll(static t => t.IsKilled || t.parent is not null);
    }

    /// <summary>Top-level tweens, not killed, that match, in the order they were made.</summary>
    internal List<Tween> Matching(Func<Tween, bool> match)
    {
        var list = new List<Tween>();
        foreach (var t in _tweens)
            if (!t.IsKilled && t.parent is null && match(t)) list.Add(t);
        return list;
    }

    /// <summary>The tween system of the target's scene, or of the current scene.</summary>
    internal static TweenSystem For(object? target)
    {
        var scene = target switch
        {
            Component c => c.scene,
            GameObject g => g.scene,
            _ => null,
        } ?? Scene.Current ?? throw new InvalidOperationException("a tween needs a scene: create one first");
        return scene.GetSystem<TweenSystem>();
    }

    /// <summary>The current scene's tween system, if it has one.</summary>
    internal static TweenSystem? Find() => Scene.Current?.FindSystem<TweenSystem>();
}
