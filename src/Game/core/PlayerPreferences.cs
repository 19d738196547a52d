namespace Game.Core;

/// <summary>
/// The player's persistent progress: coins, level, win/lose/launch counters, name and skin, kept in the engine's
/// key-value store. One instance per process, created on first use; creating it counts a launch. Counters and the
/// coin total saturate at the ends of the integer range. A store that cannot write keeps everything for the session.
/// </summary>
public sealed class PlayerPreferences
{
    public const string COIN = "coin";
    public const string LEVEL = "level";
    public const string WIN_COUNT = "win_count";
    public const string LOSE_COUNT = "lose_count";
    public const string MAX_SKIN = "max_skin";
    public const string ACTIVE_SKIN = "active_skin";
    public const string LAUNCH_COUNT = "launch_count";
    public const string PLAYER_NAME = "player_name";
    public const string SKIN = "skin";

    private static PlayerPreferences? s_instance;

    private readonly KeyValueStore _store;

    private PlayerPreferences(KeyValueStore store)
    {
        _store = store;
        coins = GetCoins();
        selectedSkinIndex = _store.GetInt(ACTIVE_SKIN, 0);
        launchCount = Add(_store.GetInt(LAUNCH_COUNT, 0), 1);
        _store.SetInt(LAUNCH_COUNT, launchCount);
    }

    public static PlayerPreferences Instance => s_instance ??= new PlayerPreferences(GameData.Store);

    /// <summary>Whether the instance was made (the first <see cref="Instance"/> read opens the store and counts a launch).</summary>
    internal static bool Exists => s_instance is not null;

    /// <summary>Drops the instance so the next <see cref="Instance"/> reads the store again, as a new launch would.</summary>
    internal static void ResetForTests() => s_instance = null;

    public int coins { get; private set; }

    public int selectedSkinIndex { get; private set; }

    public int launchCount { get; private set; }

    public int GetCoins() => _store.GetInt(COIN, 0);

    public void UpdateCoins(int count)
    {
        _store.SetInt(COIN, count);
        coins = count;
    }

    public void GainCoins(int count) => UpdateCoins(Add(coins, count));

    public int GetLevel() => _store.GetInt(LEVEL, 1);

    public void IncreaseLevel() => _store.SetInt(LEVEL, Add(GetLevel(), 1));

    public int GetWinCount() => _store.GetInt(WIN_COUNT, 0);

    public void IncreaseWinCount() => _store.SetInt(WIN_COUNT, Add(GetWinCount(), 1));

    public int GetLoseCount() => _store.GetInt(LOSE_COUNT, 0);

    public void IncreaseLoseCount() => _store.SetInt(LOSE_COUNT, Add(GetLoseCount(), 1));

    public void UpdatePlayerName(string newName) => _store.SetString(PLAYER_NAME, newName);

    public string GetPlayerName()
    {
        var n = _store.GetString(PLAYER_NAME, "");
        return string.IsNullOrEmpty(n) ? "Player" : n;
    }

    /// <summary>The store's problems met so far (a file it could not read or write), for the UI to tell the player.</summary>
    public IReadOnlyList<StoreFault> storeFaults => _store.Faults;

    /// <summary>A sum that stops at the ends of the integer range: a counter at its top stays there instead of turning negative.</summary>
    internal static int Add(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);

    /// <summary>The worn skin's index: the stored "active_skin" from the launch on (0 when absent), then what is chosen.</summary>
    public void UpdateActiveSkin(int index)
    {
        _store.SetInt(ACTIVE_SKIN, index);
        selectedSkinIndex = index;
    }

    /// <summary>The bought skins as stored ("skin": their ids separated by commas; empty when none).</summary>
    public string GetSkins() => _store.GetString(SKIN, "");

    public void UpdateSkins(string ids) => _store.SetString(SKIN, ids);
}
