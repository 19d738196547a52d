using System.Globalization;

namespace Game.Core;

/// <summary>How a purchase went.</summary>
public enum BuyOutcome
{
    Bought = 0,
    AlreadyOwned = 1,
    NotEnoughCoins = 2,
    NoSuchSkin = 3,
}

/// <summary>A purchase's outcome, its price and, when the coins fell short, by how many.</summary>
public readonly record struct BuyResult(BuyOutcome outcome, int price, int coinsShort)
{
    /// <summary>What the skins screen tells the player.</summary>
    public string message => outcome switch
    {
        BuyOutcome.Bought => "Bought! Click it to wear it.",
        BuyOutcome.AlreadyOwned => "You have this one already.",
        BuyOutcome.NotEnoughCoins => string.Create(CultureInfo.InvariantCulture, $"Not enough coins: {coinsShort} more needed."),
        _ => "There is no such skin.",
    };
}

/// <summary>
/// The skins the player has bought and the one the ball wears, kept in the progress store: "skin" holds the bought
/// skins' ids separated by commas (ids the catalog does not know are kept as they are), "active_skin" the worn one's
/// index. The first skin is always owned. A stored index that is out of range or names a skin not owned falls back
/// to the first skin, with a line in the log; the store keeps what it had until the player chooses again.
/// </summary>
public sealed class SkinShop
{
    private const char Separator = ',';

    private readonly PlayerPreferences _prefs;
    private readonly bool[] _owned;

    /// <summary>Stored ids the catalog does not list, written back unchanged.</summary>
    private readonly List<string> _unknownIds = [];

    public SkinShop(SkinCatalog catalog, PlayerPreferences prefs)
    {
        _prefs = prefs;
        skins = catalog.skins;
        _owned = new bool[skins.Count];
        _owned[0] = true;
        foreach (var id in prefs.GetSkins().Split(Separator, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int i = IndexOf(id);
            if (i >= 0) _owned[i] = true;
            else if (!_unknownIds.Contains(id)) _unknownIds.Add(id);
        }
        int stored = prefs.selectedSkinIndex;
        if (stored < 0 || stored >= skins.Count || !_owned[stored])
        {
            Log.Warning(string.Create(CultureInfo.InvariantCulture,
                $"the stored active skin {stored} is {(stored < 0 || stored >= skins.Count ? $"not one of the {skins.Count} skins" : "not bought")}; the ball wears '{skins[0].id}'"));
            stored = 0;
        }
        activeIndex = stored;
    }

    public IReadOnlyList<Skin> skins { get; }

    /// <summary>The index of the skin the ball wears.</summary>
    public int activeIndex { get; private set; }

    public Skin active => skins[activeIndex];

    /// <summary>Raised after the worn skin changed.</summary>
    public event Action<Skin>? ActiveChanged;

    public bool IsOwned(int index) => index >= 0 && index < skins.Count && _owned[index];

    /// <summary>
    /// Buys a skin with the banked coins: it is owned from then on and the price is taken once. Anything but a
    /// purchase (already owned, too few coins, no such skin) changes nothing.
    /// </summary>
    public BuyResult Buy(int index)
    {
        if (index < 0 || index >= skins.Count) return new BuyResult(BuyOutcome.NoSuchSkin, 0, 0);
        var skin = skins[index];
        if (_owned[index]) return new BuyResult(BuyOutcome.AlreadyOwned, skin.price, 0);
        int coins = _prefs.coins;
        if (coins < skin.price) return new BuyResult(BuyOutcome.NotEnoughCoins, skin.price, skin.price - coins);
        _owned[index] = true;
        // The skin is written before the coins are taken: an interrupted purchase never costs coins for nothing.
        _prefs.UpdateSkins(string.Join(Separator, skins.Where(s => _owned[s.index] && s.index != 0).Select(s => s.id).Concat(_unknownIds)));
        _prefs.UpdateCoins(coins - skin.price);
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"skin '{skin.id}' bought for {skin.price} coins; {coins - skin.price} left"));
        return new BuyResult(BuyOutcome.Bought, skin.price, 0);
    }

    /// <summary>Makes an owned skin the one the ball wears; false (and nothing changes) for one not owned.</summary>
    public bool Choose(int index)
    {
        if (!IsOwned(index)) return false;
        if (index == activeIndex) return true;
        activeIndex = index;
        _prefs.UpdateActiveSkin(index);
        Log.Info($"skin '{active.id}' worn");
        ActiveChanged?.Invoke(active);
        return true;
    }

    private int IndexOf(string id)
    {
        for (int i = 0; i < skins.Count; i++)
            if (skins[i].id == id) return i;
        return -1;
    }
}
