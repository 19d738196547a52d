/*
 * Builds and tears down the strip that shows where the current level stands in its group.
 * InitLevelsSection derives the group from _currentLevel, dresses the boxes, then starts the fades
 * and looping tweens. KillLevelsSection fades the same children out and stops the skull and shine
 * loops, while a box's pulse is stopped by the next InitLevelsSection. Both test the section's
 * active flag first, so repeated calls do nothing. The shared _isTransition is true while the
 * strip fades in, which keeps the skins screen from opening.
 */
using System.Globalization;
using Engine.Tweening;
using Engine.UI;

namespace Game.UI;

// The menu's levels strip: the five boxes of the current group with key and boss marks, the progress slider, the
// chest and the turning shine. The end of its fade-in is when the menu counts as reached.
public sealed partial class GUIManager
{
    private const float CompletedBoxScale = 0.85f;
    private const float CurrentBoxPulseScale = 1.15f;
    private const float SkullPulseScale = 0.85f;
    /// <summary>
    /// One way only: under the Yoyo loops a full pulse, out and back, takes twice this.
    /// </summary>
    private const float PulseSeconds = 1f;
    private const float ShineTurnSeconds = 5f;
    private const float SliderStepPerLevel = 20f;

    /// <summary>Shows the levels strip for the group of <see cref="_currentLevel"/>.</summary>
    private void InitLevelsSection()
    {
        if (_levelsSectionUi.activeSelf) return;
        var strip = _levelsSectionUi.transform;
        int level = _currentLevel;
        // Taking 1 off first keeps a group's last level in its own group. With five boxes, level
        // 10 gives floor(9 / 5) = 1, so groupStart is 5 and place is 5; level 11 starts the next
        // group at 10.
        int groupStart = LevelCount * (int)MathF.Floor((level - 1) / (float)LevelCount);
        int place = level - groupStart;
        int completed = 0;

        for (int i = 1; i <= LevelCount; i++)
        {
            var box = Child(strip, "LevelBox" + NumberText.Int(i));
            var image = Part<Image>(box.gameObject);
            var number = box.gameObject.GetComponentInChildren<Text>(includeInactive: true)
                         ?? throw new InvalidOperationException($"the UI has no text under '{box.name}'");
            int boxLevel = groupStart + i;
            number.text = NumberText.Int(boxLevel);
            image.DOFade(1, LevelsAnimDuration);
            number.DOFade(1, LevelsAnimDuration);
            // An endless pulse from an earlier showing may still run on this box; left alive, it
            // would keep overwriting the scale set below.
            box.DORewind();
            box.DOKill();
            box.localScale = Vector3.One;
            if (boxLevel < level)
            {
                image.sprite = _levelCompletedSprite;
                completed++;
                box.localScale = new Vector3(CompletedBoxScale);
            }
            else if (boxLevel > level)
            {
                image.sprite = _levelNextSprite;
            }
            else
            {
                image.sprite = _levelCurrentSprite;
                box.DOScale(CurrentBoxPulseScale, PulseSeconds).SetLoops(-1, LoopType.Yoyo);
            }
            // Keys go by place in the group, not by level number. Places already passed show none,
            // and the last box is skipped here as in the fade-out.
            if (KeysLevelsActive && i % KeyLevelsDivider == 0 && i >= place && i % LevelCount != 0)
                Part<Image>(strip, KeyIconName(i)).DOFade(1, LevelsAnimDuration);
        }

        var skull = Part<Image>(strip, "Level5SkullIcon");
        if (BossLevelActive && level % LevelCount == 0)
            skull.transform.DOScale(SkullPulseScale, PulseSeconds).SetLoops(-1, LoopType.Yoyo);
        _levelsSectionUi.SetActive(true);
        skull.DOFade(1, LevelsAnimDuration);
        var progress = Part<Slider>(strip, "LevelProgress");
        // Only levels before the current one count: level 8 of 6 to 10 has two completed, so the
        // slider stands at 40.
        progress.value = SliderStepPerLevel * completed;
        var shine = Part<Image>(strip, "ShineEffect");
        // A full relative turn at linear speed ends where it began, so the restart shows no jump.
        shine.transform.DOLocalRotate(new Vector3(0, 0, -360), ShineTurnSeconds, RotateMode.FastBeyond360)
            .SetRelative().SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart);
        _isTransition = true;
        shine.DOFade(1, LevelsAnimDuration).OnComplete(() =>
        {
            _isTransition = false;
            guiActiveState = UIState.MainMenu;
        });
        Part<Image>(strip, "ChestIcon").DOFade(1, LevelsAnimDuration / 2).OnComplete(() =>
            progress.transform.DOScale(1, LevelsAnimDuration / 2));
    }

    /// <summary>Hides the levels strip; the skull's fade-out also switches the controls hint off.</summary>
    private void KillLevelsSection()
    {
        if (!_levelsSectionUi.activeSelf) return;
        var strip = _levelsSectionUi.transform;
        var skull = Part<Image>(strip, "Level5SkullIcon");
        skull.DOFade(0, LevelsAnimDuration / 2).OnComplete(() =>
        {
            // Rewinding before the kill restores the scale the pulse started from, so the next
            // pulse does not start from a half-shrunk skull.
            skull.transform.DORewind();
            skull.transform.DOKill();
            GuiActiveState(false, _controllerUi);
        });
        var shine = Part<Image>(strip, "ShineEffect");
        // The turn loops forever, so it has to be killed, but only once the shine has faded out.
        shine.DOFade(0, LevelsAnimDuration / 2).OnComplete(() => shine.transform.DOKill());
        for (int i = 1; i <= LevelCount; i++)
        {
            if (i != LevelCount) Part<Image>(strip, KeyIconName(i)).DOFade(0, LevelsAnimDuration / 2);
            var box = Child(strip, "LevelBox" + NumberText.Int(i));
            Part<Image>(box.gameObject).DOFade(0, LevelsAnimDuration / 2);
            box.gameObject.GetComponentInChildren<Text>(includeInactive: true)?.DOFade(0, LevelsAnimDuration / 2);
        }
        // Finishes in half the time of the chest's fade, which switches the strip off, and leaves
        // the slider at zero scale for the next grow-in.
        Child(strip, "LevelProgress").DOScale(0, LevelsAnimDuration / 4);
        Part<Image>(strip, "ChestIcon").DOFade(0, LevelsAnimDuration / 2).OnComplete(() => GuiActiveState(false, _levelsSectionUi));
    }

    private static string KeyIconName(int box) => "Level" + box.ToString(CultureInfo.InvariantCulture) + "KeyIcon";
}
