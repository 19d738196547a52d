using System.Collections;
using System.Globalization;

namespace Game.Core;

/// <summary>
/// Knows the player's level and which level template to build for it, records each level's outcome,
/// reports level start and finish to analytics, and prepares the next level after a result screen.
/// </summary>
public sealed class LevelManager : TavoBehavior
{
    /// <summary>How many level templates exist; level numbers fold into 1..numLevels.</summary>
    private int numLevels;

    /// <summary>Seconds of real time between a result button and the next level being built.</summary>
    private const float NewLevelDelay = 0.2f;

    public LevelManager() => numLevels = 1;

    /// <summary>The player's level number, growing by one with every success.</summary>
    public int currentLevel { get; private set; }

    /// <summary>The number of the level template to build: <see cref="currentLevel"/> folded into 1..numLevels.</summary>
    public int realLevel { get; private set; }

    protected override void Awake()
    {
        RootManager.levelManager = this;
        currentLevel = PlayerPreferences.Instance.GetLevel();
        realLevel = Fold(currentLevel);
    }

    protected override void Start() => LoadManagers();

    public void OnLevelStart() => Analytics.GameStarted(LevelText());

    public void OnLevelSuccess()
    {
        PlayerPreferences.Instance.IncreaseLevel();
        PlayerPreferences.Instance.IncreaseWinCount();
        Analytics.GameFinished(true, 1.0f, LevelText(), null);
        StartCoroutine(PrepareNewLevel());
    }

    public void OnLevelFail()
    {
        PlayerPreferences.Instance.IncreaseLoseCount();
        Analytics.GameFinished(false, 0.0f, LevelText(), null);
        StartCoroutine(PrepareNewLevel());
    }

    public void OnLevelEnd() => StartCoroutine(PrepareNewLevel());

    public void GainCoins(int count) => PlayerPreferences.Instance.GainCoins(count);

    /// <summary>The next-level routine: after a short real-time pause, builds the stored level.</summary>
    public IEnumerator PrepareNewLevel()
    {
        yield return Wait.RealSeconds(NewLevelDelay);
        ResetLevel(PlayerPreferences.Instance.GetLevel());
    }

    private void InitWithLevel(int level)
    {
        currentLevel = level;
        realLevel = Fold(level);
    }

    private void ResetLevel(int level)
    {
        InitWithLevel(level);
        gameplayManager.SetupGame(realLevel);
    }

    private int GetRealLevelToPlay(int level) => Fold(level);

    /// <summary>((level − 1) mod numLevels) + 1 with a truncating remainder, so 0 and negatives fold to 1 while numLevels is 1.</summary>
    internal int Fold(int level) => (level - 1) % numLevels + 1;

    private string LevelText() => currentLevel.ToString(CultureInfo.InvariantCulture);
}
