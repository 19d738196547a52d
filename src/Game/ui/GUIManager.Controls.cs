/*
 * Shows and removes the animated hint that demonstrates the control gesture on the menu. Showing
 * it switches the hint object on and, by controller type, starts endless tweens, each registered
 * under a string id. Hiding it fades the pieces, then uses the same ids to stop those tweens
 * before switching the object off. The object's active flag is the guard for both directions, and
 * the controller type must stay the same between the two calls for the right loops to be found.
 */
using Engine.Tweening;
using Engine.UI;

namespace Game.UI;

// The menu's controls hint: a finger tracing the gesture of the configured controller type.
public sealed partial class GUIManager
{
    /// <summary>
    /// These ids are the only link between the code that starts a loop and the code that stops it,
    /// so a new endless tween needs an id here and a matching stop in KillControlsSection.
    /// </summary>
    private const string DragSideWaysLoopId = "fingerObjMove";
    private const string DragFourWaysLoopId = "DragFourWaysAnimSeq";
    private const string HoldToPlayLoopId = "HoldToPlayAnimSeq";
    private const string TextFadeLoopId = "TextAnimFade";
    private const string TextScaleLoopId = "TextAnimScale";
    private const float FingerScale = 1.25f;
    private const float FigureEightLapSeconds = 2f;
    private const float ControlsFadeOutSeconds = 0.25f;

    /// <summary>Where the finger starts and ends its figure-eight lap, in its parent's space.</summary>
    private static readonly Vector2 FigureEightStart = new(140, -90);

    /// <summary>The figure-eight after the start: top of the left lobe, its far side, its bottom, then the right lobe.</summary>
    private static readonly Vector2[] FigureEightPoints = [new(-10, 5), new(-50, -40), new(-10, -90), new(140, 5), new(185, -40), new(140, -90)];

    /// <summary>Shows the controls hint and starts its loop.</summary>
    private void InitControlsSection()
    {
        // The hint stays active until its fade-out has finished, so a call during those 0.25
        // seconds does nothing, and loops are not started twice.
        if (_controllerUi.activeSelf) return;
        _controllerUi.SetActive(true);
        var hint = _controllerUi.transform;
        var arrow = Part<Image>(hint, "Arrow");
        var finger = Part<Image>(hint, "Finger");
        var caption = Part<Text>(hint, "Text");
        var area = Part<Image>(hint, "Area");
        var f = finger.transform;

        switch (ControllerType)
        {
            case ControllerType.DragFourWays:
            {
                var infinity = Part<Image>(hint, "Infinity");
                float z = f.localPosition.Z;
                f.localPosition = new Vector3(FigureEightStart, z);
                f.localScale = new Vector3(FingerScale);
                // The points are flat, so each takes the finger's own depth. The last point equals
                // FigureEightStart, which lets the lap restart without a jump. At a finger speed
                // of 2 a lap takes 2 / 2 = 1 second.
                var path = FigureEightPoints.Select(p => new Vector3(p, z)).ToArray();
                f.DOLocalPath(path, FigureEightLapSeconds / ControllerUiFingerSpeed, PathType.CatmullRom, resolution: 10)
                    .SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart).SetId(DragFourWaysLoopId);
                // The fades stay outside the looping tween, so they run once and are not rewound
                // with each lap.
                finger.DOFade(1, ControlSectionFadeInDuration);
                infinity.DOFade(1, ControlSectionFadeInDuration);
                break;
            }
            case ControllerType.DragSideWays:
                // The duration covers one direction; there and back takes 2 /
                // ControllerUiFingerSpeed seconds.
                f.DOLocalMoveX(-85, 1f / ControllerUiFingerSpeed).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetId(DragSideWaysLoopId);
                Tween.Sequence()
                    .Append(arrow.DOFade(1, ControlSectionFadeInDuration))
                    .Append(finger.DOFade(1, ControlSectionFadeInDuration));
                break;
            case ControllerType.HoldToPlay:
            {
                caption.text = ControllerUiTitle;
                f.localPosition = f.localPosition with { X = 35 };
                f.localScale = new Vector3(FingerScale);
                var a = area.transform;
                _fingerSeq = Tween.Sequence();
                // One round lasts 3.125 seconds: the finger moves until 0.5, presses until 1.0
                // while the area grows visible until 2.0, all rests until 2.375, then the finger
                // lifts and the area fades until 3.125. The finger's scale ends at the FingerScale
                // it began with, so the restart shows no jump in size.
                _fingerSeq
                    .Insert(0f, f.DOLocalMoveY(-60, 0.5f).SetEase(Ease.InOutSine))
                    .Insert(0.5f, f.DOLocalRotate(new Vector3(-30, 0, 10), 0.5f).SetEase(Ease.InOutSine))
                    .Insert(0.5f, f.DOScale(1.15f, 0.5f).SetEase(Ease.InOutSine))
                    .Insert(0.5f, a.DOScale(1f, 1.5f).SetEase(Ease.InOutSine))
                    .Insert(0.5f, area.DOFade(0.75f, 1.5f).SetEase(Ease.InOutSine))
                    .Insert(2.375f, f.DOLocalRotate(Vector3.Zero, 0.5f).SetEase(Ease.InOutSine))
                    .Insert(2.375f, f.DOLocalMoveY(-40, 0.5f).SetEase(Ease.InOutSine))
                    .Insert(2.375f, f.DOScale(FingerScale, 0.5f).SetEase(Ease.InOutSine))
                    .Insert(2.375f, area.DOFade(0, 0.75f).SetEase(Ease.InOutSine))
                    .Insert(2.375f, a.DOScale(1.25f, 0.75f).SetEase(Ease.InOutSine));
                _fingerSeq.SetDelay(0.5f).SetLoops(-1, LoopType.Restart).SetId(HoldToPlayLoopId);
                // The pulse drives the same alpha as this fade-in, so it starts only afterwards
                // and swings between 1 and 0.5.
                caption.DOFade(1, ControlSectionFadeInDuration).OnComplete(() =>
                {
                    caption.DOFade(0.5f, 0.5f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetId(TextFadeLoopId);
                    caption.transform.DOScale(0.9f, 0.5f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetId(TextScaleLoopId);
                });
                finger.DOFade(1, ControlSectionFadeInDuration);
                break;
            }
            case ControllerType.TapToStart:
                break;
            default:
                throw new ArgumentOutOfRangeException("cType", ControllerType, "not a controller type");
        }
    }

    /// <summary>Fades the controls hint out; when the finger has faded, its loops stop and the hint switches off.</summary>
    private void KillControlsSection()
    {
        if (!_controllerUi.activeSelf) return;
        var hint = _controllerUi.transform;
        Part<Image>(hint, "Infinity").DOFade(0, ControlsFadeOutSeconds);
        Part<Text>(hint, "Text").DOFade(0, ControlsFadeOutSeconds);
        Part<Image>(hint, "Area").DOFade(0, ControlsFadeOutSeconds);
        Part<Image>(hint, "Arrow").DOFade(0, ControlsFadeOutSeconds);
        // All five fades last equally long, so the finger's end stands for the others too.
        Part<Image>(hint, "Finger").DOFade(0, ControlsFadeOutSeconds).OnComplete(() =>
        {
            switch (ControllerType)
            {
                case ControllerType.DragSideWays:
                    KillObjAnimLoop(DragSideWaysLoopId);
                    break;
                case ControllerType.DragFourWays:
                    KillObjAnimLoop(DragFourWaysLoopId);
                    break;
                case ControllerType.TapToStart:
                    break;
                case ControllerType.HoldToPlay:
                    KillObjAnimLoop(HoldToPlayLoopId);
                    KillObjAnimLoop(TextScaleLoopId);
                    KillObjAnimLoop(TextFadeLoopId);
                    break;
                default:
                    throw new ArgumentOutOfRangeException("cType", ControllerType, "not a controller type");
            }
            _controllerUi.SetActive(false);
        });
    }

    /// <summary>Stops the loops with this id, leaving what they animate as it was when they began.</summary>
    private static void KillObjAnimLoop(string animName)
    {
        // Killing alone would leave the targets mid-motion. The restart first puts them back at
        // their starting values, and must come first because a killed tween can no longer be found
        // by its id.
        Tween.Restart(animName, includeDelay: true);
        Tween.Kill(animName);
    }
}
