using Engine.Tweening;
using Engine.UI;

namespace Game.UI;

/// <summary>
/// A small line at the foot of the screen that tells the player what went wrong behind the game, once each: saved
/// progress that could not be read, progress that cannot be saved, and a fault that stopped part of the game (a level
/// whose template is missing, say). One notice at a time fades in, stays a few seconds and fades out; the log has the
/// details.
/// </summary>
public sealed class NoticeLine : Behaviour
{
    /// <summary>Seconds a notice stays fully shown.</summary>
    public float holdSeconds = 6f;

    private const float FadeSeconds = 0.4f;

    /// <summary>Longest fault text shown; the log has all of it.</summary>
    private const int MaxFaultLength = 160;

    /// <summary>Widest the line grows to on a wide screen, in canvas units, so that a notice takes one line there; and
    /// the room it leaves at each side for the corners' texts. The layout's own width is the narrowest.</summary>
    private const float WidestLine = 2600f;
    private const float CornerRoom = 400f;

    private Text? _text;
    private RectTransform? _rect;
    private float _layoutWidth;
    private int _storeFaultsTold;
    private readonly Queue<string> _waiting = new();
    private readonly HashSet<string> _told = new(StringComparer.Ordinal);
    private readonly List<string> _faults = [];

    protected override void Awake()
    {
        _text = GetComponent<Text>();
        _rect = GetComponent<RectTransform>();
        _layoutWidth = _rect?.sizeDelta.X ?? 0;
        Log.CallbackFailed += OnFault;
    }

    protected override void OnDestroy() => Log.CallbackFailed -= OnFault;

    /// <summary>Heard on the thread that runs the scene; kept until the next frame.</summary>
    private void OnFault(Exception e, string where)
    {
        lock (_faults) _faults.Add(FaultText(e));
    }

    protected override void Update()
    {
        if (_text is null) return;
        FitWidth();
        // Progress is opened by the level manager at creation; until then there is nothing to tell.
        if (PlayerPreferences.Exists)
        {
            var faults = PlayerPreferences.Instance.storeFaults;
            while (_storeFaultsTold < faults.Count) Tell(TextFor(faults[_storeFaultsTold++]));
        }
        lock (_faults)
        {
            foreach (var f in _faults) Tell(f);
            _faults.Clear();
        }
        if (_waiting.Count == 0 || Tween.IsTweening(_text)) return;
        _text.text = _waiting.Dequeue();
        Tween.Sequence()
            .Append(_text.DOFade(1, FadeSeconds))
            .AppendInterval(holdSeconds)
            .Append(_text.DOFade(0, FadeSeconds))
            .SetTarget(_text);
    }

    /// <summary>Widens the line with a wide screen (a desktop window) rather than wrapping a notice in a narrow column.</summary>
    private void FitWidth()
    {
        if (_rect?.parentRect is not { } parent) return;
        float width = MathF.Max(_layoutWidth, MathF.Min(WidestLine, parent.size.X - 2 * CornerRoom));
        if (_rect.sizeDelta.X != width) _rect.sizeDelta = _rect.sizeDelta with { X = width };
    }

    /// <summary>Queues a notice unless it was told already.</summary>
    private void Tell(string notice)
    {
        if (_told.Add(notice)) _waiting.Enqueue(notice);
    }

    /// <summary>What the player reads for a fault of the progress store.</summary>
    internal static string TextFor(StoreFault fault) => fault.Kind switch
    {
        StoreFaultKind.SetAside => $"Saved progress was damaged. It was kept as {Path.GetFileName(fault.SetAsidePath)} and a new one begun.",
        StoreFaultKind.CannotRead => $"Saved progress cannot be read ({fault.Reason}). It is left as it is; this session is not saved.",
        _ => $"Progress cannot be saved ({fault.Reason}). It is kept while the game runs.",
    };

    /// <summary>What the player reads for an exception that stopped part of the game.</summary>
    internal static string FaultText(Exception e)
    {
        var reason = AssetException.Describe(e).ReplaceLineEndings(" ");
        if (reason.Length > MaxFaultLength) reason = reason[..(MaxFaultLength - 1)] + "…";
        return $"Something went wrong: {reason}";
    }
}
