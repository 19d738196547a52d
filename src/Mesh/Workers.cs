namespace MeshTopology;

/// <summary>
/// Runs a loop over a range of indices on up to a given number of threads, cut into contiguous ranges.
/// Small loops and a single thread run on the caller's thread.
/// </summary>
internal readonly struct Workers(int threads)
{
    /// <summary>Below this many iterations a loop is not worth sharing.</summary>
    private const int MinShared = 8192;

    private readonly int _threads = Math.Max(1, threads);

    /// <summary>Threads that share a loop, at least 1.</summary>
    public int Threads => _threads;

    /// <summary>The number of ranges a loop of <paramref name="count"/> iterations is cut into.</summary>
    public int Ranges(int count) => _threads == 1 || count < MinShared ? 1 : Math.Min(4 * _threads, count / (MinShared / 4));

    public void For(int count, Action<int, int> body)
    {
        int ranges = Ranges(count);
        if (ranges == 1)
        {
            body(0, count);
            return;
        }
        Crew.Run(new Crew.Job(count, ranges, body, null), _threads);
    }

    /// <summary>Like <see cref="For"/> with a given number of ranges, each told its number.</summary>
    public void ForRanges(int count, int ranges, Action<int, int, int> body)
    {
        if (ranges == 1)
        {
            body(0, 0, count);
            return;
        }
        Crew.Run(new Crew.Job(count, ranges, null, body), _threads);
    }
}

/// <summary>
/// Helper threads that every shared loop draws on, kept waiting between loops. A loop posts a job; the
/// caller and the helpers a wake-up reaches take its ranges one at a time until none is left, so a helper
/// that wakes late finds the work done instead of holding the caller up. Which thread runs a range never
/// changes what the range computes.
/// </summary>
internal static class Crew
{
    /// <summary>One shared loop: its ranges, who may still join, and what the ranges threw.</summary>
    internal sealed class Job(int count, int ranges, Action<int, int>? span, Action<int, int, int>? numbered)
    {
        /// <summary>
        /// The ranges are dealt in contiguous blocks, one per thread that may join: a thread takes the ranges
        /// of its own block first, so that loops in a row over the same arrays find the same parts of them
        /// on the same processor, and then whatever is left of the others.
        /// </summary>
        private int[] _next = [];

        private int _done;

        /// <summary>Helpers that may still join, besides the caller.</summary>
        public int seats;

        private List<Exception>? _errors;
        private readonly Lock _errorsLock = new();

        public int Ranges => ranges;

        public bool Done => Volatile.Read(ref _done) == ranges;

        /// <summary>Deals the ranges into <paramref name="blocks"/> blocks, before the job is posted.</summary>
        public void Deal(int blocks)
        {
            _next = new int[blocks];
            for (int b = 0; b < blocks; b++) _next[b] = (int)((long)ranges * b / blocks);
        }

        /// <summary>Runs ranges until none is left to take, those of block <paramref name="own"/> first.</summary>
        public void Work(int own)
        {
            int blocks = _next.Length;
            for (int k = 0; k < blocks; k++)
            {
                int b = (own + k) % blocks, end = (int)((long)ranges * (b + 1) / blocks);
                int i;
                while ((i = Interlocked.Increment(ref _next[b]) - 1) < end) Run(i);
            }
        }

        private void Run(int i)
        {
            int from = (int)((long)count * i / ranges), to = (int)((long)count * (i + 1) / ranges);
            try
            {
                if (span is not null) span(from, to);
                else numbered!(i, from, to);
            }
            catch (Exception e)
            {
                lock (_errorsLock) (_errors ??= []).Add(e);
            }
            Interlocked.Increment(ref _done);
        }

        /// <summary>Throws what the ranges threw, as a parallel loop does.</summary>
        public void Rethrow()
        {
            if (_errors is not null) throw new AggregateException(_errors);
        }
    }

    private static Job? s_job;
    private static readonly SemaphoreSlim s_wake = new(0);
    private static int s_helpers, s_sleeping;

    /// <summary>
    /// How long a helper watches for the next job before it sleeps: the loops of one task follow each
    /// other within microseconds, and waking a sleeping thread costs tens of them.
    /// </summary>
    private static readonly long s_watchTicks = System.Diagnostics.Stopwatch.Frequency / 5000;
    private static readonly Lock s_grow = new();

    /// <summary>Runs the job on the caller's thread and up to <paramref name="threads"/> - 1 helpers.</summary>
    public static void Run(Job job, int threads)
    {
        // More threads than processors would only take turns.
        int helpers = Math.Min(Math.Min(threads, job.Ranges), Environment.ProcessorCount) - 1;
        Grow(helpers);
        job.seats = helpers;
        job.Deal(helpers + 1);
        Volatile.Write(ref s_job, job);
        // Helpers watching take the job on their own; only sleeping ones need waking.
        int wake = Math.Min(helpers, Volatile.Read(ref s_sleeping));
        if (wake > 0) s_wake.Release(wake);
        job.Work(0);
        // Ranges other threads took may still run.
        var spin = new SpinWait();
        while (!job.Done) spin.SpinOnce(sleep1Threshold: -1);
        // The job holds the loop's arrays: let them go unless a newer job has taken its place.
        Interlocked.CompareExchange(ref s_job, null, job);
        job.Rethrow();
    }

    private static void Grow(int helpers)
    {
        if (Volatile.Read(ref s_helpers) >= helpers) return;
        lock (s_grow)
        {
            for (; s_helpers < helpers; s_helpers++)
            {
                // Helper k keeps to block k of every job it joins (the caller to block 0).
                int own = s_helpers + 1;
                new Thread(() => Help(own)) { IsBackground = true, Name = "Workers" }.Start();
            }
        }
    }

    private static void Help(int own)
    {
        Job? last = null;
        while (true)
        {
            var job = Watch(last);
            if (job is null)
            {
                // The last job holds its loop's arrays; a sleeping helper must not keep them.
                last = null;
                Interlocked.Increment(ref s_sleeping);
                s_wake.Wait();
                Interlocked.Decrement(ref s_sleeping);
                // A wake-up may arrive after its job is done; the latest job is the one worth joining.
                job = Volatile.Read(ref s_job);
            }
            if (job is not null && job != last && Interlocked.Decrement(ref job.seats) >= 0) job.Work(own);
            last = job;
        }
    }

    /// <summary>A job other than <paramref name="last"/> posted within the watch time, or null.</summary>
    private static Job? Watch(Job? last)
    {
        long until = System.Diagnostics.Stopwatch.GetTimestamp() + s_watchTicks;
        do
        {
            var job = Volatile.Read(ref s_job);
            if (job is not null && job != last) return job;
            Thread.SpinWait(16);
        }
        while (System.Diagnostics.Stopwatch.GetTimestamp() < until);
        return null;
    }
}
