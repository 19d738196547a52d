using System.Diagnostics;
using MeshTopology;
using MeshTopology.Wavefront;
using EngineMesh = Engine.Rendering.Mesh;

/// <summary>
/// Catmull-Clark subdivision through the engine mesh (conversion, steps and conversion back, timed together),
/// and Wavefront OBJ writing and reading. Every figure is the best of several warm runs, single-threaded.
/// Arguments: [runs] [--phases] (the parts of one step on the 128 cubes, timed apart).
/// </summary>
public sealed class MeshBench : IBenchSuite
{
    public string Name => "mesh";

    public int Run(string[] args)
    {
        int runs = args.Length > 0 && int.TryParse(args[0], out int r) ? r : 10;
        var options = new CatmullClark.Options(CatmullClark.Options.BoundaryInterpolation.normal);

        // Faces of 128 × 128 quads: 98,304 quads; 64 × 64: 24,576 quads.
        var cube128 = MeshShapes.GridCube(128, ownFaceVertices: false);
        var seam128 = MeshShapes.GridCube(128, ownFaceVertices: true);
        var cube64 = MeshShapes.GridCube(64, ownFaceVertices: false);

        if (args.Contains("--phases"))
        {
            Phases("cube128", cube128, runs);
            Phases("seamcube128", seam128, runs);
            return 0;
        }

        Report("subdivide_cube128_1step", Best(runs, () => CatmullClark.Subdivide(cube128, 1, options)), "ms");
        Report("subdivide_seamcube128_1step", Best(runs, () => CatmullClark.Subdivide(seam128, 1, options)), "ms");
        Report("subdivide_cube64_2steps", Best(runs, () => CatmullClark.Subdivide(cube64, 2, options)), "ms");

        var model = new MeshX(seam128);
        var path = Path.Combine(Path.GetTempPath(), $"meshbench-{Environment.ProcessId}.obj");
        try
        {
            Report("obj_write_seamcube128", Best(runs, () => { ObjWriter.Write(path, model); return path; }), "ms");
            Report("obj_read_seamcube128", Best(runs, () => ObjReader.Read(path)), "ms");
            Report("obj_size_seamcube128", new FileInfo(path).Length / 1e6, "MB");
        }
        finally
        {
            File.Delete(path);
        }
        return 0;
    }

    /// <summary>Best time of each part of one step through the engine mesh.</summary>
    private static void Phases(string name, EngineMesh mesh, int runs)
    {
        var boundary = CatmullClark.Options.BoundaryInterpolation.normal;
        MeshData data = null!;
        Topology topo = null!;
        MeshData result = null!;
        Report(name + "_weld_pair", Best(runs, () => data = MeshData.FromEngineMesh(mesh, false)), "ms");
        Report(name + "_topology", Best(runs, () => topo = Topology.Build(data.faces, data.posIndices, data.positions!.Length)), "ms");
        data.MakeNormalPerPosition(topo);
        Report(name + "_step", Best(runs, () => result = CatmullClark.Step(data, topo, boundary)), "ms");
        Report(name + "_to_engine", Best(runs, () => result.ToEngineMesh(true)), "ms");
    }

    private static void Report(string name, double value, string unit) => Console.WriteLine($"{name}: {value:0.00} {unit}");

    /// <summary>Best wall time of <paramref name="runs"/> runs after one warm-up run, in milliseconds.</summary>
    private static double Best(int runs, Func<object> action)
    {
        GC.KeepAlive(action());
        double best = double.MaxValue;
        for (int i = 0; i < runs; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            var sw = Stopwatch.StartNew();
            var result = action();
            sw.Stop();
            GC.KeepAlive(result);
            best = Math.Min(best, sw.Elapsed.TotalMilliseconds);
        }
        return best;
    }
}
