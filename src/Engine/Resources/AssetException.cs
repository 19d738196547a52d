namespace Engine;

/// <summary>An asset file that cannot be used, with the file and what is wrong with it.</summary>
public sealed class AssetException(string file, string problem) : Exception($"{file}: {problem}")
{
    public string File { get; } = file;
    public string Problem { get; } = problem;

    /// <summary>A short description of an exception that stopped something, naming the file where it knows one.</summary>
    public static string Describe(Exception e)
    {
        if (e is AggregateException { InnerExceptions.Count: 1 } a) e = a.InnerExceptions[0];
        if (e is System.Reflection.TargetInvocationException { InnerException: { } inner }) e = inner;
        var text = e.Message;
        if (e is FileNotFoundException { FileName: { Length: > 0 } name } && !text.Contains(name, StringComparison.Ordinal))
            text = $"{name}: {text}";
        return text;
    }
}
