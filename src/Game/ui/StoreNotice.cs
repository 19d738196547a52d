using Engine.Tweening;
using Engine.UI;

namespace Game.UI;

/// <summary>
/// A small line at the foot of the screen that tells the player, once each, when saved progress could not be read or
/// progress cannot be saved. It fades in, stays a few seconds and fades out; the log has the details.
/// </summary>
public sealed class StoreNotice : Behaviour
{
    /// <summary>Seconds a notice stays fully shown.</summary>
    public float holdSeconds = 6f;

    private const float FadeSeconds = 0.4f;

    private Text? _text;
    private int _told;

    protected override void Awake() => _text = GetComponent<Text>();

    protected override void Update()
    {
        // Progress is opened by the level manager at creation; until then there is nothing to tell.
        if (_text is null || !PlayerPreferences.Exists) return;
        var faults = PlayerPreferences.Instance.storeFaults;
        if (faults.Count <= _told) return;
        var fault = faults[_told++];
        _text.text = TextFor(fault);
        Tween.Kill(_text);
        Tween.Sequence()
            .Append(_text.DOFade(1, FadeSeconds))
            .AppendInterval(holdSeconds)
            .Append(_text.DOFade(0, FadeSeconds))
            .SetTarget(_text);
    }

    /// <summary>What the player reads for a fault.</summary>
    internal static string TextFor(StoreFault fault) => fault.Kind switch
    {
        StoreFaultKind.SetAside => $"Saved progress was damaged. It was kept as {Path.GetFileName(fault.SetAsidePath)} and a new one begun.",
        StoreFaultKind.CannotRead => $"Saved progress cannot be read ({fault.Reason}). It is left as it is; this session is not saved.",
        _ => $"Progress cannot be saved ({fault.Reason}). It is kept while the game runs.",
    };
}
