namespace Game.Characters;

/// <summary>
/// The colour of a rival's name label by what a meeting would do: red when the rival can swallow the player, green when
/// the player can swallow it, white when they would only bump.
/// </summary>
internal static class ThreatColors
{
    public static readonly Color Danger = Color.FromHtml("#FF4A3D");
    public static readonly Color Prey = Color.FromHtml("#5CF25C");
    public static readonly Color Even = Color.white;

    public static Color For(float botScale, float playerScale) =>
        CharCollecter.Swallows(botScale, playerScale) ? Danger
        : CharCollecter.Swallows(playerScale, botScale) ? Prey
        : Even;
}
