using System.Diagnostics;
using MeshTopology;
using MeshTopology.Wavefront;

namespace MeshSubdivide;

/// <summary>Reads a Wavefront OBJ file, subdivides it by Catmull-Clark and writes the result as OBJ.</summary>
public static class Program
{
    private const string Usage =
        "usage: mesh-subdivide IN.obj OUT.obj [--iterations N] [--boundary normal|fixCorners|fixBoundaries] [--threads N] [--stats] [--repeat N]";

    /// <summary>
    /// Passes the console in as plain writers, so Run can also be called with other writers and its
    /// text captured.
    /// </summary>
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <returns>0 on success, 1 when a file cannot be read, subdivided or written, 2 on a bad command line.</returns>
    public static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        if (!TryParse(args, out var input, out var outputPath, out int iterations, out var boundary, out int threads, out bool stats, out int repeat, out string? problem))
        {
            errors.WriteLine($"mesh-subdivide: {problem}");
            errors.WriteLine(Usage);
            return 2;
        }

        try
        {
            var clock = Stopwatch.StartNew();
            // The packed form throughout: no array per face, no per-vertex tables beyond what the steps use.
            // Normals are read one per position when a step follows, as the steps take them.
            bool steps = iterations > 0;
            var (mesh, names) = ObjReader.ReadData(input, normalPerPosition: steps);
            output.WriteLine($"read {input}: {Counts(mesh)} ({Ms(clock)})");
            long inputBytes = MeshBytes(mesh);
            // What reading left behind (its buffers, any table that had to grow) is freed now, so that the
            // steps reuse its memory instead of taking more from the system; its index tables already wait
            // in the shared pool for the first step's.
            GC.Collect();
            if (stats) output.WriteLine($"after reading: {Resident()}");

            var options = new CatmullClark.Options(boundary, threads);
            long faults = MinorFaults();
            clock.Restart();
            // The last step's faces are not stored but made one old face at a time while they are written.
            // The input is handed over: before a further step, what the one before left behind is given back.
            var result = CatmullClark.Subdivide(mesh, iterations, options, facesWhenWritten: true, consumeInput: true);
            // The input is no longer held here: after the first step only the steps' own data is needed.
            mesh = null!;
            output.WriteLine($"subdivided {iterations} time{(iterations == 1 ? "" : "s")} ({boundary}): {Counts(result)} ({Ms(clock)})");
            if (stats) output.WriteLine($"after subdividing: {Resident()}{FreshPages(faults)}");
            if (repeat > 1)
            {
                // The same steps again in this process, warm: for comparing the first step with later ones.
                // These keep the memory between steps, so that each finds the pooled tables of the one before
                // in place, as a warm run does, not given back pages it would have to take afresh.
                double best = double.MaxValue;
                long bestFaults = -1;
                for (int i = 1; i < repeat; i++)
                {
                    var again = ObjReader.ReadData(input, normalPerPosition: steps).data;
                    long before = MinorFaults();
                    clock.Restart();
                    var warm = CatmullClark.Subdivide(again, iterations, options, facesWhenWritten: true);
                    double ms = clock.Elapsed.TotalMilliseconds;
                    long touched = before < 0 ? -1 : MinorFaults() - before;
                    if (ms < best) (best, bestFaults) = (ms, touched);
                    warm.pendingFaces?.Dispose();
                }
                output.WriteLine($"warm best of {repeat - 1}: {best:0.0} ms{(bestFaults >= 0 ? $" ({bestFaults} pages first touched)" : "")}");
            }

            clock.Restart();
            ObjWriter.Write(outputPath, result, names);
            result.pendingFaces?.Dispose();
            output.WriteLine($"wrote {outputPath} ({Ms(clock)})");
            if (stats)
            {
                output.WriteLine($"after writing: {Resident()}");
                long meshes = inputBytes + (steps ? MeshBytes(result) : 0);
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

    /// <summary>
    /// Fills in the defaults first, then lets options override them in any order, mixed with the
    /// file names. When an option is given twice the last one wins. On false, problem holds the
    /// reason and the other values must not be used.
    /// </summary>
    private static bool TryParse(string[] args, out string input, out string output, out int iterations,
        out CatmullClark.Options.BoundaryInterpolation boundary, out int threads, out bool stats, out int repeat, out string? problem)
    {
        input = output = "";
        iterations = 1;
        threads = 1;
        stats = false;
        repeat = 1;
        boundary = CatmullClark.Options.BoundaryInterpolation.normal;
        problem = null;
        var files = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--iterations":
                    // The bounds check comes first, so ++i never reads past the end; it also steps
                    // over the value so that the loop does not take it for a file name. Zero is
                    // accepted here, unlike for --threads and --repeat.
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
                case "--repeat":
                    if (i + 1 >= args.Length || !int.TryParse(args[++i], out repeat) || repeat < 1)
                    {
                        problem = "--repeat needs a whole number of 1 or more";
                        return false;
                    }
                    break;
                case "--stats":
                    stats = true;
                    break;
                case "--boundary":
                    // Enum.TryParse also accepts numbers. IsDefined turns away those without a
                    // member, and the int test, which looks at the value i now points to, turns
                    // away the rest, so "0" is refused although it parses.
                    if (i + 1 >= args.Length || !Enum.TryParse(args[++i], ignoreCase: true, out boundary) || !Enum.IsDefined(boundary)
                        || int.TryParse(args[i], out _))
                    {
                        problem = "--boundary needs normal, fixCorners or fixBoundaries";
                        return false;
                    }
                    break;
                default:
                    // Only a double dash marks an option; anything else, even with a single dash,
                    // is taken as a file name.
                    if (args[i].StartsWith("--", StringComparison.Ordinal))
                    {
                        problem = $"unknown option {args[i]}";
                        return false;
                    }
                    files.Add(args[i]);
                    break;
            }
        }
        // The count is checked after all arguments are read, so the order found is the order
        // meant: input first, output second.
        if (files.Count != 2)
        {
            problem = "give one input file and one output file";
            return false;
        }
        (input, output) = (files[0], files[1]);
        return true;
    }

    private static string Counts(MeshData m)
    {
        int submeshes = m.pendingFaces?.SubmeshCount ?? m.faces.SubmeshCount;
        int faces = m.pendingFaces?.PendingFaceCount ?? m.faces.FaceCount;
        return $"{m.positions?.Length ?? 0} positions, {m.VertexCount} vertices, {faces} faces in {submeshes} submesh{(submeshes == 1 ? "" : "es")}";
    }

    /// <summary>Bytes a mesh holds in packed form: its channel arrays and its face arrays.</summary>
    private static long MeshBytes(MeshData m)
    {
        // Position indices left out because they count up (vertex i at position i) count as stored too.
        long bytes = 12L * (m.positions?.Length ?? 0) + 4L * m.VertexCount;
        bytes += 12L * (m.normals?.Length ?? 0) + 12L * (m.tangents?.Length ?? 0);
        foreach (var uv in m.uvs) bytes += 8L * (uv?.Length ?? 0);
        // Faces given while writing count as what storing them would take: four corners per quad and the starts.
        bytes += m.pendingFaces is { } pending
            ? 4L * (4L * pending.PendingFaceCount + pending.PendingFaceCount + 1 + pending.SubmeshCount + 1)
            : 4L * (m.faces.corners.Length + m.faces.faceStart.Length + m.faces.submeshStart.Length);
        return bytes;
    }

    /// <summary>The process's resident memory now and at its peak so far.</summary>
    private static string Resident()
    {
        using var self = Process.GetCurrentProcess();
        return $"resident {self.WorkingSet64 / 1e6:0.0} MB, peak {self.PeakWorkingSet64 / 1e6:0.0} MB";
    }

    /// <summary>", N pages first touched" since <paramref name="before"/> (<see cref="MinorFaults"/>), or nothing where that is unknown.</summary>
    private static string FreshPages(long before)
    {
        long now = MinorFaults();
        return before < 0 || now < 0 ? "" : $", {now - before} pages first touched";
    }

    /// <summary>
    /// The process's minor page faults so far: each is a page of memory touched for the first time, which
    /// costs about a microsecond here whatever the program does with it. -1 where /proc is missing.
    /// </summary>
    private static long MinorFaults()
    {
        try
        {
            string stat = File.ReadAllText("/proc/self/stat");
            // The fields after the program's name, which stands in parentheses and may hold spaces.
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return long.Parse(fields[7], System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
        {
            return -1;
        }
    }

    private static string Ms(Stopwatch clock) => $"{clock.Elapsed.TotalMilliseconds:0.0} ms";
}
