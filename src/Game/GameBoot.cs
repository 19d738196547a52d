namespace Game;

/// <summary>Starts the game in a scene: the same steps for the window and for headless runs.</summary>
public static class GameBoot
{
    public const string MainScenePath = "Scenes/Main";

    /// <summary>The game's name, data folder (GobbleRoll) and environment variables (GOBBLEROLL_DATA_DIR, GOBBLEROLL_ASSETS).</summary>
    public static readonly Product Product = new("Gobble Roll", "GobbleRoll", "GOBBLEROLL");

    /// <summary>Tells the engine which program it runs; before the data folder or the assets are first looked up.</summary>
    public static void Identify() => Product.Current = Product;

    /// <summary>Whether the developer keys of the UI (G and H) answer; off in a player's game (GOBBLEROLL_DEV=1 turns them on).</summary>
    public static bool DeveloperKeys { get; set; }

    /// <summary>Registers the resource kinds and the game's component types (idempotent).</summary>
    public static void Prepare()
    {
        Identify();
        BuiltinKinds.EnsureRegistered();
        Resources.Register<SkinCatalog>(SkinCatalog.Extension, SkinCatalog.Load);
        ComponentTypes.Register(typeof(Component).Assembly);
        ComponentTypes.Register(typeof(GameBoot).Assembly);
    }

    /// <summary>Loads the main scene into <paramref name="scene"/>: every object awakes, then the first frame starts them.</summary>
    public static IReadOnlyList<GameObject> LoadMainScene(Scene scene, string path = MainScenePath)
    {
        Prepare();
        scene.MakeCurrent();
        var templates = TemplateLoader.LoadSceneObjects(path);
        return scene.InstantiateAll(templates);
    }
}
