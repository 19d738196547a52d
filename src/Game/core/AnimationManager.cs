using System.Collections;

namespace Game.Core;

/// <summary>
/// Runs actions after a delay in seconds of game time. A tagged call can be cancelled with <see cref="StopCall"/>,
/// and of several pending calls with one tag only the first to finish its wait runs.
/// </summary>
public sealed class AnimationManager : TavoBehavior
{
    /// <summary>The call last made under each tag.</summary>
    private readonly Dictionary<int, PendingCall> _tagged = [];

    protected override void Awake() => RootManager.animManager = this;

    protected override void Start() => LoadManagers();

    public void CallAfter(Action? callThis, float delayTime, int? tag = null)
    {
        if (tag is not { } t)
        {
            StartCoroutine(_CallAfter(callThis, delayTime, null));
            return;
        }
        // The entry is made before the routine takes its first step: a call that waits for nothing then finds its own
        // entry and takes it, so no stale entry stays behind and an earlier pending call of the tag finds none.
        var pending = new PendingCall();
        _tagged[t] = pending;
        pending.routine = StartCoroutine(_CallAfter(callThis, delayTime, t));
    }

    public void StopCall(int tag)
    {
        if (_tagged.Remove(tag, out var pending)) pending.routine?.Stop();
    }

    /// <summary>Whether a tagged call is pending under this tag.</summary>
    internal bool HasPending(int tag) => _tagged.ContainsKey(tag);

    private IEnumerator _CallAfter(Action? callThis, float delayTime, int? tag)
    {
        if (delayTime > 0) yield return Wait.Seconds(delayTime);
        if (tag is { } t && !_tagged.Remove(t)) yield break;
        // An action bound to a behaviour whose object has gone since it was scheduled must not touch it.
        if (callThis?.Target is EngineObject owner && !owner.Exists()) yield break;
        callThis?.Invoke();
    }

    /// <summary>A tagged call; its routine is known once started (a call without a wait has already ended by then).</summary>
    private sealed class PendingCall
    {
        public Routine? routine;
    }
}
