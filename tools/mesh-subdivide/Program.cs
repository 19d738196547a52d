using System.Diagnostics;
using MeshTopology;
using MeshTopology.Wavefront;

namespace MeshSubdivide;

/// <summary>Reads a Wavefront OBJ file, subdivides it by Catmull-Clark and writes the result as OBJ.</summary>
public static class Program
{
    private const string Usage =
        "usage: mesh-subdivide IN.obj OUT.obj [--iterations N] [--boundary normal|fixCorners|fixBoundaries] [--threads N] [--stats]";

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <returns>0 on success, 1 when a file cannot be read, subdivided or written, 2 on a bad command line.</returns>
    public static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        if (!TryParse(args, out var input, out var outputPath, out int iterations, out var boundary, out int threads, out bool stats, out string? problem))
        {
            errors.WriteLine($"mesh-subdivide: {problem}");
            errors.WriteLine(Usage);
            return 2;
        }

        try
        {
            var clock = Stopwatch.StartNew();
            var file = ObjReader.Read(input);
            output.WriteLine($"read {input}: {Counts(file.mesh)} ({Ms(clock)})");

            clock.Restart();
            var result = CatmullClark.Subdivide(file.mesh, iterations, new CatmullClark.Options(boundary, threads));
            output.WriteLine($"subdivided {iterations} time{(iterations == 1 ? "" : "s")} ({boundary}): {Counts(result)} ({Ms(clock)})");

            clock.Restart();
            ObjWriter.Write(outputPath, result, file);
            output.WriteLine($"wrote {outputPath} ({Ms(clock)})");
            if (stats)
            {
                long meshes = MeshBytes(file.mesh) + (ReferenceEquals(result, file.mesh) ? 0 : MeshBytes(result));
                using var self = Process.GetCurrentProcess();
                output.WriteLine($"peak memory {self.PeakWorkingSet64 / 1e6:0.0} MB, input and output meshes {meshes / 1e6:0.0} MB");
            }
            return 0;
        }
        catch (ObjFormatException e)
        {
            errors.WriteLine($"mesh-subdivide: {e.Message}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"mesh-subdivide: {e.Message}");
        }
        catch (ArgumentException e)
        {
            // Beyond the key limits, checked before the first step.
            errors.WriteLine($"mesh-subdivide: {input}: cannot subdivide: {e.Message}");
        }
        return 1;
    }

    private static bool TryParse(string[] args, out string input, out string output, out int iterations,
        out CatmullClark.Options.BoundaryInterpolation boundary, out int threads, out bool stats, out string? problem)
    {
        input = output = "";
        iterations = 1;
        threads = 1;
        stats = false;
        boundary = CatmullClark.Options.BoundaryInterpolation.normal;
        problem = null;
        var files = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--iterations":
                    if (i + 1 >= args.Length || !int.TryParse(args[++i], out iterations) || iterations < 0)
                    {
                        problem = "--iterations needs a whole number of 0 or more";
                        return false;
                    }
                    break;
                case "--threads":
                    if (i + 1 >= args.Length || !int.TryParse(args[++i], out threads) || threads < 1 || threads > 256)
                    {
                        problem = "--threads needs a whole number from 1 to 256";
                        return false;
                    }
                    break;
                case "--stats":
                    stats = true;
                    break;
                case "--boundary":
                    if (i + 1 >= args.Length || !Enum.TryParse(args[++i], ignoreCase: true, out boundary) || !Enum.IsDefined(boundary)
                        || int.TryParse(args[i], out _))
                    {
                        problem = "--boundary needs normal, fixCorners or fixBoundaries";
                        return false;
                    }
                    break;
                default:
                    if (args[i].StartsWith("--", StringComparison.Ordinal))
                    {
                        problem = $"unknown option {args[i]}";
                        return false;
                    }
                    files.Add(args[i]);
                    break;
            }
        }
        if (files.Count != 2)
        {
            problem = "give one input file and one output file";
            return false;
        }
        (input, output) = (files[0], files[1]);
        return true;
    }

    private static string Counts(MeshX m)
    {
        int faces = m.submeshes.Sum(s => s.faces.Length);
        return $"{m.positions?.Count ?? 0} positions, {m.vertexCount} vertices, {faces} faces in {m.submeshes.Length} submesh{(m.submeshes.Length == 1 ? "" : "es")}";
    }

    /// <summary>Bytes a model holds: its channel arrays, and its faces with an array each.</summary>
    private static long MeshBytes(MeshX m)
    {
        const int ArrayOverhead = 24, Reference = 8;
        long bytes = 0;
        bytes += 12L * (m.positions?.Count ?? 0) + 4L * Math.Max(0, m.vertexCount);
        bytes += 12L * (m.normals?.Count ?? 0) + 12L * (m.tangents?.Count ?? 0);
        bytes += 8L * ((m.uvs0?.Count ?? 0) + (m.uvs1?.Count ?? 0) + (m.uvs2?.Count ?? 0) + (m.uvs3?.Count ?? 0));
        foreach (var s in m.submeshes)
            foreach (var f in s.faces) bytes += Reference + ArrayOverhead + 4L * f.Length;
        return bytes;
    }

    private static string Ms(Stopwatch clock) => $"{clock.Elapsed.TotalMilliseconds:0.0} ms";
}
