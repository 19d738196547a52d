using System.Reflection;

// Benchmarks, one suite per argument. Each suite prints one figure per line as "name: value unit".
var suites = Assembly.GetExecutingAssembly().GetTypes()
    .Where(t => typeof(IBenchSuite).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
    .Select(t => (IBenchSuite)Activator.CreateInstance(t)!)
    .ToDictionary(s => s.Name, StringComparer.OrdinalIgnoreCase);

if (args.Length == 0 || !suites.TryGetValue(args[0], out var suite))
{
    Console.Error.WriteLine($"usage: dotnet run -c Release --project bench -- <{string.Join("|", suites.Keys.Order())}>");
    return 2;
}
return suite.Run(args[1..]);

/// <summary>One benchmark suite, selected by its name on the command line.</summary>
public interface IBenchSuite
{
    string Name { get; }

    /// <summary>Runs the suite and returns the process exit code.</summary>
    int Run(string[] args);
}
