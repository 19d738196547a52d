namespace Game.Core;

/// <summary>
/// What a level earned, as the session reckons it when the level ends: the coins collected and the multiplier, and from
/// them the coins each result button banks. The success screen shows exactly these amounts.
/// </summary>
public readonly record struct LevelResult(int coinsCollected, float multiplier)
{
    /// <summary>The multiplier of the rewarded button.</summary>
    public float rewardedMultiplier => multiplier * GUIManager.RewardedCoinMultiplier;

    /// <summary>Coins the normal button banks: the collected coins times the multiplier (at least 1), whole coins.</summary>
    public int earned => Bank(multiplier);

    /// <summary>Coins the rewarded button banks.</summary>
    public int rewardedEarned => Bank(rewardedMultiplier);

    public int CoinsFor(ButtonType button) => button switch
    {
        ButtonType.Rewarded => rewardedEarned,
        ButtonType.Normal => earned,
        _ => throw new ArgumentOutOfRangeException(nameof(button), button, "not a result button"),
    };

    /// <summary>Truncated toward zero, saturating instead of wrapping for absurd amounts.</summary>
    private int Bank(float m)
    {
        float coins = MathF.Max(1f, m) * coinsCollected;
        if (float.IsNaN(coins)) return 0;
        return coins >= int.MaxValue ? int.MaxValue : coins <= int.MinValue ? int.MinValue : (int)coins;
    }
}
