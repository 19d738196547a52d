using System.Text;

namespace Game.Characters;

/// <summary>
/// Display names for the rival bots: distinct entries of the name list "Util/EnemyNames", each randomly re-cased
/// and with its spaces removed. One instance per process, created on first use; creating it loads the list.
/// </summary>
public sealed class NameGenerator
{
    public const string NamesPath = "Util/EnemyNames";

    private static NameGenerator? s_instance;

    /// <summary>The entries of the name list in file order: every piece between line feeds, untrimmed.</summary>
    public static string[] names = [];

    private NameGenerator(string text) => names = text.Split('\n');

    public static NameGenerator Instance => s_instance ??= new NameGenerator(LoadText());

    private static string LoadText()
    {
        var asset = Resources.Load<TextAsset>(NamesPath)
                    ?? throw new FileNotFoundException($"the name list '{NamesPath}' was not found under {Resources.Root}");
        return asset.text;
    }

    /// <summary>Replaces the list with the lines of <paramref name="text"/> (tests use small lists).</summary>
    internal static void UseListForTests(string text) => s_instance = new NameGenerator(text);

    /// <summary>Drops the list so that the next use loads the resource again.</summary>
    internal static void ResetForTests()
    {
        s_instance = null;
        names = [];
    }

    /// <summary>
    /// <paramref name="count"/> distinct random names, formatted. Distinctness is decided on the raw entries, so
    /// <paramref name="count"/> must not exceed the number of distinct entries.
    /// </summary>
    public static string[] GetRandomEnemyNames(int count)
    {
        _ = Instance;
        var taken = new HashSet<string>(StringComparer.Ordinal);
        var result = new string[count];
        for (int i = 0; i < count; i++)
        {
            string name;
            do name = names[Rng.Range(0, names.Length)];
            while (taken.Contains(name));
            taken.Add(name);
            result[i] = name;
        }
        for (int i = 0; i < count; i++)
            result[i] = FormatEnemyName(result[i]).Replace(" ", "", StringComparison.Ordinal);
        return result;
    }

    /// <summary>
    /// A random re-casing of a name: 10 % alternating (even positions upper case, odd lower), 10 % all upper case,
    /// 40 % unchanged, 40 % all lower case. Positions count every character, spaces included.
    /// </summary>
    public static string FormatEnemyName(string name)
    {
        int r = Rng.Range(0, 10);
        switch (r)
        {
            case 0:
                var sb = new StringBuilder(name.Length);
                for (int i = 0; i < name.Length; i++)
                    sb.Append(i % 2 == 0 ? char.ToUpperInvariant(name[i]) : char.ToLowerInvariant(name[i]));
                return sb.ToString();
            case 1:
                return name.ToUpperInvariant();
            case <= 5:
                return name;
            default:
                return name.ToLowerInvariant();
        }
    }
}
