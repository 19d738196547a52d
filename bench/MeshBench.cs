using System.Diagnostics;
using MeshTopology;
using EngineMesh = Engine.Rendering.Mesh;

/// <summary>Catmull-Clark subdivision through the engine mesh, and Wavefront OBJ reading and writing.</summary>
public sealed class MeshBench : IBenchSuite
{
    public string Name => "mesh";

    public int Run(string[] args)
    {
        int runs = args.Length > 0 && int.TryParse(args[0], out int r) ? r : 10;
        var options = new CatmullClark.Options(CatmullClark.Options.BoundaryInterpolation.normal);

        var cube128 = MeshShapes.GridCube(128, ownFaceVertices: false);
        var seam128 = MeshShapes.GridCube(128, ownFaceVertices: true);
        var cube64 = MeshShapes.GridCube(64, ownFaceVertices: false);

        if (args.Contains("--profile"))
        {
            // A long loop of one step, for an outside profiler.
            var d = MeshData.FromEngineMesh(cube128, false);
            var t = Topology.Build(d.faces, d.posIndices, d.positions!.Length);
            d.MakeNormalPerPosition(t);
            var sw = Stopwatch.StartNew();
            int count = 0;
            while (sw.Elapsed.TotalSeconds < 8) { CatmullClark.Step(d, t, options.boundaryInterpolation); count++; }
            Console.WriteLine($"steps: {sw.Elapsed.TotalMilliseconds / count:0.00} ms");
            return 0;
        }

        if (args.Contains("--phases"))
        {
            Phases("cube128", cube128, runs);
            Phases("seamcube128", seam128, runs);
            return 0;
        }

        Report("subdivide_cube128_1step", Best(runs, () => CatmullClark.Subdivide(cube128, 1, options)), "ms");
        Report("subdivide_seamcube128_1step", Best(runs, () => CatmullClark.Subdivide(seam128, 1, options)), "ms");
        Report("subdivide_cube64_2steps", Best(runs, () => CatmullClark.Subdivide(cube64, 2, options)), "ms");
        return 0;
    }

    /// <summary>Best time of each part of one step through the engine mesh.</summary>
    private static void Phases(string name, EngineMesh mesh, int runs)
    {
        var options = CatmullClark.Options.BoundaryInterpolation.normal;
        MeshData data = null!;
        Topology topo = null!;
        MeshData result = null!;
        Report(name + "_weld_pair", Best(runs, () => data = MeshData.FromEngineMesh(mesh, false)), "ms");
        Report(name + "_topology", Best(runs, () => topo = Topology.Build(data.faces, data.posIndices, data.positions!.Length)), "ms");
        Report(name + "_normals", Best(runs, () => { var d = MeshData.FromEngineMesh(mesh, false); var sw = Stopwatch.StartNew(); d.MakeNormalPerPosition(topo); return sw; }), "ms (incl. weld)");
        data.MakeNormalPerPosition(topo);
        Report(name + "_step", Best(runs, () => result = CatmullClark.Step(data, topo, options)), "ms");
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
