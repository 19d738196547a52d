namespace Engine;

/// <summary>
/// Which program runs on the engine, given by the game before anything else: the name shown to the player, the name of
/// its data folder and the prefix of its environment variables (PREFIX_DATA_DIR moves the data folder, PREFIX_ASSETS
/// the assets).
/// </summary>
public sealed record Product(string Name, string FolderName, string VariablePrefix)
{
    /// <summary>The running program; a neutral name until the game sets its own.</summary>
    public static Product Current { get; set; } = new("Game", "Game", "GAME");

    /// <summary>The value of PREFIX_<paramref name="suffix"/>, or null when it is unset or empty.</summary>
    public string? Variable(string suffix) =>
        Environment.GetEnvironmentVariable($"{VariablePrefix}_{suffix}") is { Length: > 0 } v ? v : null;
}
