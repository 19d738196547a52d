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

    /// <summary>Level templates are "Prefabs/Levels/Level" followed by their number, from 1.</summary>
    internal const string LevelTemplatePath = "Prefabs/Levels/Level";

    /// <summary>More templates than this are not looked for.</summary>
    private const int MaxLevelTemplates = 1000;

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
        numLevels = CountLevelTemplates();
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

    /// <summary>
    /// ((level − 1) mod numLevels) + 1 with the remainder taken towards the lower multiple, so that every stored value,
    /// 0 and negatives included, gives a template that exists (a truncating remainder gives 0 or less for them once
    /// there are several templates). Computed in 64 bits so that the lowest stored value does not wrap.
    /// </summary>
    internal int Fold(int level)
    {
        long n = numLevels;
        long r = ((long)level - 1) % n;
        if (r < 0) r += n;
        return (int)(r + 1);
    }

    /// <summary>
    /// The templates Level1, Level2, ... without a gap, counted in the folder that holds Level1 (a folder of test
    /// fixtures that holds only its own Level1 thus has one level). At least 1: a missing Level1 fails when it is built.
    /// </summary>
    private static int CountLevelTemplates()
    {
        var first = Resources.FileFor(LevelTemplatePath + "1", ".json");
        if (first is null) return 1;
        var folder = Path.GetDirectoryName(first)!;
        int n = 1;
        while (n < MaxLevelTemplates && File.Exists(Path.Combine(folder, "Level" + (n + 1).ToString(CultureInfo.InvariantCulture) + ".json"))) n++;
        return n;
    }

    /// <summary>The number of level templates the levels fold into.</summary>
    internal int LevelTemplateCount => numLevels;

    private string LevelText() => currentLevel.ToString(CultureInfo.InvariantCulture);
}
