using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Engine.Rendering;
using MeshTopology;
using MeshTopology.Wavefront;
using EngineMesh = Engine.Rendering.Mesh;

/// <summary>
/// Catmull-Clark subdivision of five cases through the engine mesh (conversion, steps and conversion back,
/// timed together), each warm on one thread and on four (best of several runs), then the command-line tool
/// (compiled ahead of time) in fresh processes per case: its first step as it reports it beside its best
/// later step in one process, its time of reading the input, and its peak memory beside the size of the
/// meshes it holds. Also OBJ writing and reading. The page faults of the best single-thread run show how
/// much fresh memory it touched: on this kind of machine a first touch costs about a microsecond per 4 KB
/// page, warm process or not.
/// Arguments: [runs] [--no-tool] [--case NAME] (only the cases whose name starts with NAME)
/// [--write-inputs DIR] (only write the cases' OBJ files there, to run the tool on by hand).
/// </summary>
public sealed partial class MeshBench : IBenchSuite
{
    public string Name => "mesh";

    /// <summary>
    /// The names become part of the printed figures, and Run also looks up cube64_2steps and
    /// cube128_1step by name after the loop, so renaming either one here alone would throw there.
    /// Meshes are given as functions so that each is built only when its case comes up.
    /// </summary>
    private static readonly (string name, Func<TriangleMesh> mesh, int iterations)[] Cases =
    [
        ("cube128_1step", () => MeshShapes.GridCube(128, ownFaceVertices: false), 1),
        ("cube64_2steps", () => MeshShapes.GridCube(64, ownFaceVertices: false), 2),
        ("cube128_2steps", () => MeshShapes.GridCube(128, ownFaceVertices: false), 2),
        ("grid256_2steps", () => MeshShapes.Grid(256), 2),
        ("seamcube128_1step", () => MeshShapes.GridCube(128, ownFaceVertices: true), 1),
    ];

    public int Run(string[] args)
    {
        int runs = args.Length > 0 && int.TryParse(args[0], out int r) ? r : 10;
        bool tool = !args.Contains("--no-tool");
        var one = new CatmullClark.Options(CatmullClark.Options.BoundaryInterpolation.normal, threads: 1);
        var four = new CatmullClark.Options(CatmullClark.Options.BoundaryInterpolation.normal, threads: 4);
        if (args.Contains("--phases"))
        {
            foreach (int threads in new[] { 1, 4 })
            {
                Phases("cube128", MeshShapes.GridCube(128, false), runs, threads);
                Phases("grid256", MeshShapes.Grid(256), runs, threads);
            }
            return 0;
        }
        int inputs = Array.IndexOf(args, "--write-inputs");
        if (inputs >= 0 && inputs + 1 < args.Length)
        {
            Directory.CreateDirectory(args[inputs + 1]);
            foreach (var (name, make, _) in Cases)
                ObjWriter.Write(Path.Combine(args[inputs + 1], name + ".obj"), MeshX.FromMesh(make().ToEngineMesh()));
            return 0;
        }
        int at = Array.IndexOf(args, "--case");
        string? only = at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
        string? program = tool ? ToolProgram() : null;
        var dir = Directory.CreateTempSubdirectory("meshbench").FullName;
        var warm = new Dictionary<string, double>();
        try
        {
            foreach (var (name, make, iterations) in Cases)
            {
                if (only is not null && !name.StartsWith(only, StringComparison.Ordinal)) continue;
                var mesh = make().ToEngineMesh();
                double single = Best(runs, () => CatmullClark.Subdivide(mesh, iterations, one));
                warm[name] = single;
                Report($"subdivide_{name}", single, "ms");
                Report($"subdivide_{name}_page_faults", _bestFaults, "faults");
                double shared = Best(runs, () => CatmullClark.Subdivide(mesh, iterations, four));
                Report($"subdivide_{name}_4threads", shared, "ms");
                Report($"subdivide_{name}_4threads_page_faults", _bestFaults, "faults");
                Report($"subdivide_{name}_4threads_speedup", single / shared, "x");
                if (program is null) continue;

                var input = Path.Combine(dir, name + ".obj");
                ObjWriter.Write(input, MeshX.FromMesh(mesh));
                var (first, firstPages, peak, meshes, read) = BestTool(program, input, Path.Combine(dir, "out.obj"), iterations, runs: 3);
                var (toolWarm, warmPages) = ToolWarm(program, input, Path.Combine(dir, "out.obj"), iterations, runs);
                Report($"subdivide_{name}_tool_read", read, "ms");
                Report($"subdivide_{name}_cold_first_step", first, "ms");
                Report($"subdivide_{name}_cold_first_step_fresh_pages", firstPages, "pages");
                Report($"subdivide_{name}_tool_warm_step", toolWarm, "ms");
                Report($"subdivide_{name}_tool_warm_step_fresh_pages", warmPages, "pages");
                Report($"subdivide_{name}_cold_over_warm", first / toolWarm, "x");
                Report($"subdivide_{name}_tool_peak", peak, "MB");
                Report($"subdivide_{name}_tool_peak_over_meshes", peak / meshes, "x");
            }
            if (warm.TryGetValue("cube64_2steps", out double two) && warm.TryGetValue("cube128_1step", out double oneStep))
                Report("subdivide_cube64_2steps_over_cube128_1step", two / oneStep, "x");
            if (only is not null) return 0;

            var model = MeshX.FromMesh(MeshShapes.GridCube(128, ownFaceVertices: true).ToEngineMesh());
            var path = Path.Combine(dir, "seamcube128.obj");
            Report("obj_write_seamcube128", Best(runs, () => { ObjWriter.Write(path, model); return path; }), "ms");
            Report("obj_read_seamcube128", Best(runs, () => ObjReader.Read(path)), "ms");
            Report("obj_size_seamcube128", new FileInfo(path).Length / 1e6, "MB");
        }
        finally
        {
            Directory.Delete(dir, true);
        }
        return 0;
    }

    /// <summary>
    /// The tool's first step in fresh processes (best of <paramref name="runs"/>), with the pages it touched
    /// first, the peak memory and the meshes' size of that run, and its best time of reading the input.
    /// </summary>
    private static (double firstMs, double freshPages, double peakMb, double meshesMb, double readMs) BestTool(string program, string input, string output, int iterations, int runs)
    {
        var best = (double.MaxValue, 0.0, 0.0, 0.0, double.MaxValue);
        for (int i = 0; i < runs; i++)
        {
            var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { input, output, "--iterations", iterations.ToString(CultureInfo.InvariantCulture), "--stats" })
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            string text = p.StandardOutput.ReadToEnd();
            string errors = p.StandardError.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0) throw new InvalidOperationException($"{program} failed: {errors}");
            double ms = double.Parse(StepTime().Match(text).Groups[1].Value, CultureInfo.InvariantCulture);
            var m = Memory().Match(text);
            if (ms < best.Item1)
                best = (ms, FreshPages(StepPages().Match(text)), double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture),
                    double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), best.Item5);
            best.Item5 = Math.Min(best.Item5, double.Parse(ReadTime().Match(text).Groups[1].Value, CultureInfo.InvariantCulture));
        }
        return best;
    }

    /// <summary>The tool's best later step in one process that repeats the steps, with the pages it touched first.</summary>
    private static (double ms, double freshPages) ToolWarm(string program, string input, string output, int iterations, int runs)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { input, output, "--iterations", iterations.ToString(CultureInfo.InvariantCulture), "--repeat", (runs + 1).ToString(CultureInfo.InvariantCulture) })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string text = p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        var warm = WarmTime().Match(text);
        return (double.Parse(warm.Groups[1].Value, CultureInfo.InvariantCulture), FreshPages(warm));
    }

    /// <summary>The count of a match's group "pages", or -1 where the tool could not tell.</summary>
    private static double FreshPages(Match m) =>
        m.Groups["pages"].Success ? double.Parse(m.Groups["pages"].Value, CultureInfo.InvariantCulture) : -1;

    [GeneratedRegex(@"warm best of [0-9]+: ([0-9.]+) ms(?: \((?<pages>[0-9]+) pages first touched\))?")]
    private static partial Regex WarmTime();

    [GeneratedRegex(@"after subdividing: .*?(?:, (?<pages>[0-9]+) pages first touched)?$", RegexOptions.Multiline)]
    private static partial Regex StepPages();

    [GeneratedRegex(@"^read .*\(([0-9.]+) ms\)", RegexOptions.Multiline)]
    private static partial Regex ReadTime();

    /// <summary>
    /// The greedy middle part takes the last bracketed time on the line: "subdivided a (3 ms) b
    /// (4.5 ms)" gives 4.5.
    /// </summary>
    [GeneratedRegex(@"subdivided .*\(([0-9.]+) ms\)")]
    private static partial Regex StepTime();

    /// <summary>
    /// Group 1 is the peak and group 2 the size of the meshes; BestTool reads them by number.
    /// </summary>
    [GeneratedRegex(@"peak memory ([0-9.]+) MB, input and output meshes ([0-9.]+) MB")]
    private static partial Regex Memory();

    /// <summary>The tool compiled to native code, published on first use.</summary>
    private static string? ToolProgram()
    {
        // Climbs from the benchmark's own folder; the nearest ancestor that holds the tool's
        // project decides the result.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var project = Path.Combine(dir.FullName, "tools", "mesh-subdivide");
            if (!Directory.Exists(project)) continue;
            var program = Path.Combine(project, "bin", "Release", "net10.0", "linux-x64", "publish", "mesh-subdivide");
            // An existing program is used as it is, so after a change to the tool it has to be
            // published again before its figures reflect that change.
            if (!File.Exists(program))
            {
                Console.Error.WriteLine("publishing tools/mesh-subdivide ahead of time ...");
                var psi = new ProcessStartInfo("dotnet", ["publish", "-c", "Release", "-r", "linux-x64", project]) { RedirectStandardOutput = true };
                using var p = Process.Start(psi)!;
                // Reading the build's output here keeps it out of the benchmark's figures and
                // stops a full pipe from blocking the build.
                p.StandardOutput.ReadToEnd();
                p.WaitForExit();
                if (p.ExitCode != 0 || !File.Exists(program))
                {
                    Console.Error.WriteLine("tools/mesh-subdivide could not be published; the tool's figures are left out");
                    return null;
                }
            }
            return program;
        }
        return null;
    }

    /// <summary>Best time of each part of two steps through the packed form.</summary>
    private static void Phases(string name, TriangleMesh mesh, int runs, int threads)
    {
        var options = new CatmullClark.Options(CatmullClark.Options.BoundaryInterpolation.normal, threads);
        name += $"_{threads}t";
        MeshData data = null!, result = null!;
        Topology topo = null!;
        var idx = new int[mesh.vertices.Length];
        Report(name + "_weld_only", Best(runs, () => Welding.Weld(mesh.vertices, idx, false, threads)), "ms");
        Report(name + "_weld_pair", Best(runs, () => data = MeshData.FromTriangles(mesh, false, threads)), "ms");
        Report(name + "_topology", Best(runs, () =>
        {
            topo?.Dispose();
            return topo = Topology.Build(data.faces, data.posIndices, data.positions!.Length, pooled: true, threads: threads);
        }), "ms");
        data.MakeNormalPerPosition(topo);
        Report(name + "_step", Best(runs, () => result = CatmullClark.Step(data, topo, options, false, false)), "ms");
        Report(name + "_step_with_adjacency", Best(runs, () => { result.topology?.Dispose(); return result = CatmullClark.Step(data, topo, options, false, true); }), "ms");
        var child = result.topology!;
        Report(name + "_second_step_triangles", Best(runs, () => CatmullClark.Step(result, child, options, true, false)), "ms");
        var last = CatmullClark.Step(result, child, options, true, false);
        Report(name + "_to_triangles", Best(runs, () => last.ToTriangles(true)), "ms");
    }

    /// <summary>Page faults of the best run that <see cref="Best"/> timed last.</summary>
    private static long _bestFaults;

    /// <summary>Minor page faults of this process so far (first touches of fresh memory); 0 where /proc is missing.</summary>
    private static long Faults() =>
        File.Exists("/proc/self/stat") ? long.Parse(File.ReadAllText("/proc/self/stat").Split(' ')[9], CultureInfo.InvariantCulture) : 0;

    private static void Report(string name, double value, string unit) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name}: {value:0.00} {unit}"));

    /// <summary>Best wall time of <paramref name="runs"/> runs after one warm-up run, in milliseconds.</summary>
    private static double Best(int runs, Func<object> action)
    {
        GC.KeepAlive(action());
        double best = double.MaxValue;
        for (int i = 0; i < runs; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            long f0 = Faults();
            var sw = Stopwatch.StartNew();
            var result = action();
            sw.Stop();
            long faults = Faults() - f0;
            GC.KeepAlive(result);
            if (sw.Elapsed.TotalMilliseconds < best) (best, _bestFaults) = (sw.Elapsed.TotalMilliseconds, faults);
        }
        return best;
    }
}
