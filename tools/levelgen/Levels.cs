/*
 * Holds the level designs as hand-written data and turns them into levels. Each private method
 * returns one plan: an opening plaza, then pairs of a leg and the plaza after it, so three pairs
 * make four plazas and Night's four pairs make five. A leg's first value gives the turn, +1 to the
 * right and -1 to the left, as in Dusk's -1, -1, +1. Build goes through the stored plans in order
 * and passes the same seed to every level, creating new Level objects on each call while the plans
 * themselves are shared between calls.
 */
namespace LevelGen;

/// <summary>
/// The shipped levels. Each has its own turns, section sizes, prop kinds and colours; every fifth (the strip's boss
/// level) has narrower legs, more traps, bigger rivals and less to eat on the road.
/// </summary>
internal static class Levels
{
    /// <summary>
    /// The initializer runs the five methods once, when the class is initialised, and later reads
    /// return the same list. Static initializers run in textual order, so a plan method that came
    /// to read a static field declared and initialised further down would see its default value,
    /// null for a reference; at present the methods use only literals and M. The order here is also
    /// the order of Build's result. The first argument of each plan, 1 to 5, matches its place in
    /// this list, so keep the two in step when adding or moving a level.
    /// </summary>
    public static IReadOnlyList<LevelPlan> Plans { get; } = [City(), Park(), Harbour(), Dusk(), Night()];

    /// <summary>Every level laid out from the seed.</summary>
    public static List<Level> Build(int seed) => Plans.Select(p => new Level(p, seed).Build()).ToList();

    /// <summary>
    /// Shorthand that keeps the prop tables to one short entry per kind; it passes its values on in
    /// the same order and checks nothing, so the tables themselves must keep min below max. Weights
    /// need not add up to 1: those of City's opening plaza are 3 + 2 + 1.5 + 2 + 1.5 = 10. The
    /// range belongs to the entry and not to the kind, so one kind can grow along the route: City's
    /// Crate goes from 0.3 to 0.8 in the opening plaza, to 0.8 to 1.5 in the second and 1.5 to 2.2
    /// in the third.
    /// </summary>
    private static Mix M(string kind, float weight, float min, float max) => new(kind, weight, min, max);

    /// <summary>The first level: a town that grows from cones and crates to houses, turning right three times.</summary>
    private static LevelPlan City() => new(1, "City", [0.33f, 0.62f, 1f, 1f], "#8FD3FF", "#FF8FB1", "#5AA6E8",
        new Plaza(26, 295, 1.8f, 31,
            [M("Crate", 3, 0.3f, 0.8f), M("TrafficCone", 2, 0.35f, 0.8f), M("Ball", 1.5f, 0.3f, 0.7f), M("Barrel", 2, 0.45f, 0.9f), M("Hydrant", 1.5f, 0.35f, 0.75f)],
            14, [1.05f]) { Holes = 1, Opening = 110 },
        [
            (new Leg(+1, 30, 16, 10, [M("TrafficCone", 2, 0.6f, 1.1f), M("Barrel", 2, 0.7f, 1.1f), M("Crate", 1, 0.7f, 1.1f)]),
             new Plaza(30, 373, 3.2f, 32,
                [M("Crate", 2, 0.8f, 1.5f), M("Barrel", 2, 0.9f, 1.5f), M("Bench", 2, 1.2f, 1.9f), M("Fence", 1.5f, 1.4f, 2.2f),
                 M("Hydrant", 1, 0.8f, 1.2f), M("Lamp", 1, 1.5f, 2.3f), M("Ball", 1, 0.9f, 1.6f), M("TrafficCone", 1, 0.9f, 1.4f)],
                18, [1.3f, 1.6f]) { Holes = 1, Spikes = 1, Spinners = 1, SpinnerLength = 5 }),
            (new Leg(+1, 24, 20, 6, [M("Bench", 1, 1.6f, 2.2f), M("Lamp", 1, 1.8f, 2.4f)]),
             new Plaza(36, 463, 5.5f, 32,
                [M("Car", 3, 1.9f, 3f), M("Tree", 2, 2.2f, 3.2f), M("Pine", 1.5f, 2.2f, 3.4f), M("Bench", 1, 1.6f, 2.2f),
                 M("Lamp", 1.5f, 2f, 2.8f), M("Fence", 1, 2f, 2.8f), M("Crate", 1, 1.5f, 2.2f)],
                16, [1.5f, 1.7f]) { Holes = 2, Spikes = 1, SpikeSize = 4, Spinners = 1, SpinnerLength = 6 }),
            (new Leg(+1, 26, 26, 5, [M("Hydrant", 1, 1.6f, 2.2f), M("Barrel", 1, 1.8f, 2.4f)]),
             new Plaza(46, 458, 8f, 18,
                [M("House", 3, 3f, 4.2f), M("Tree", 1.5f, 3f, 4f), M("Pine", 1.5f, 3f, 4f), M("Car", 1.5f, 2.8f, 3.6f), M("Ball", 1, 2.5f, 3.5f)],
                16, [1.8f, 2f, 1.7f]) { Holes = 1, Spikes = 2, SpikeSize = 4 }),
        ]);

    /// <summary>A park: balls, benches, fences and trees, zigzagging left and right; five rivals only.</summary>
    private static LevelPlan Park() => new(2, "Park", [0.36f, 0.82f, 0.42f, 1f], "#B4EBA6", "#FFB36B", "#62BF63",
        new Plaza(26, 291, 1.6f, 29,
            [M("Ball", 3, 0.3f, 0.75f), M("Hydrant", 1, 0.35f, 0.7f), M("TrafficCone", 1, 0.35f, 0.7f), M("Crate", 1, 0.3f, 0.7f)],
            22, [1.05f]) { Holes = 1 },
        [
            (new Leg(-1, 26, 16, 8, [M("Ball", 1, 0.6f, 1.1f), M("Hydrant", 1, 0.6f, 1f)]),
             new Plaza(30, 361, 2.8f, 29,
                [M("Bench", 2, 1f, 1.8f), M("Fence", 2, 1.2f, 2f), M("Lamp", 1, 1.3f, 2f), M("Ball", 2, 0.8f, 1.5f), M("Pine", 1, 1.2f, 1.8f)],
                18, [1.4f]) { Holes = 1, Spinners = 1, SpinnerLength = 5 }),
            (new Leg(+1, 22, 20, 6, [M("Bench", 1, 1.4f, 2f), M("Fence", 1, 1.5f, 2.1f)]),
             new Plaza(36, 400, 4.4f, 29,
                [M("Tree", 3, 1.8f, 3f), M("Pine", 2, 2f, 3f), M("Bench", 1, 1.6f, 2.3f), M("Lamp", 1, 1.8f, 2.6f), M("Ball", 1, 1.5f, 2.4f)],
                16, [1.6f]) { Holes = 1, Spikes = 1, Spinners = 1, SpinnerLength = 6 }),
            (new Leg(-1, 24, 26, 5, [M("Tree", 1, 2.2f, 2.8f), M("Ball", 1, 2f, 2.6f)]),
             new Plaza(46, 483, 7f, 21,
                [M("Tree", 2, 3f, 4f), M("Pine", 2, 3f, 4.2f), M("Car", 1, 2.8f, 3.6f), M("House", 1, 3.2f, 4.2f), M("Ball", 1, 2.5f, 3.5f)],
                16, [1.8f, 1.7f]) { Holes = 1, Spikes = 2, SpikeSize = 4 }),
        ]);

    /// <summary>A harbour: crates, barrels and cars, two long legs to the right and one to the left.</summary>
    private static LevelPlan Harbour() => new(3, "Harbour", [1f, 0.6f, 0.28f, 1f], "#FFD9A8", "#4FA8D6", "#E8A050",
        new Plaza(26, 271, 1.7f, 32,
            [M("Crate", 3, 0.3f, 0.8f), M("Barrel", 3, 0.4f, 0.9f), M("TrafficCone", 2, 0.3f, 0.7f)],
            22, [1.05f]) { Spikes = 1, SpikeSize = 2.5f },
        [
            (new Leg(+1, 32, 16, 10, [M("Barrel", 1, 0.6f, 1.1f), M("Crate", 1, 0.6f, 1.1f)]),
             new Plaza(30, 361, 3f, 32,
                [M("Crate", 3, 0.8f, 1.8f), M("Barrel", 3, 0.9f, 1.7f), M("Fence", 1, 1.4f, 2.2f), M("TrafficCone", 1, 0.9f, 1.4f), M("Lamp", 1, 1.5f, 2.3f)],
                18, [1.3f, 1.6f]) { Holes = 2, Spinners = 1, SpinnerLength = 5 }),
            (new Leg(+1, 28, 20, 6, [M("Crate", 1, 1.5f, 2.2f), M("Barrel", 1, 1.5f, 2.2f)]),
             new Plaza(36, 420, 5f, 32,
                [M("Car", 4, 1.9f, 3.2f), M("Crate", 2, 1.6f, 2.6f), M("Barrel", 1, 1.8f, 2.6f), M("Lamp", 1, 2f, 2.8f)],
                16, [1.5f, 1.7f]) { Spikes = 1, SpikeSize = 4, Spinners = 1, SpinnerLength = 6 }),
            (new Leg(-1, 26, 26, 5, [M("Car", 1, 2.6f, 3.2f)]),
             new Plaza(46, 451, 7.5f, 18,
                [M("House", 2, 3f, 4.2f), M("Car", 3, 2.8f, 3.8f), M("Crate", 1, 2.5f, 3.4f), M("Barrel", 1, 2.5f, 3.4f)],
                16, [1.8f, 2f, 1.7f]) { Holes = 1, Spikes = 2, SpikeSize = 4 }),
        ]);

    /// <summary>A town at dusk under a teal sky: hydrants, lamps, benches and houses, turning left twice and then right.</summary>
    private static LevelPlan Dusk() => new(4, "Dusk", [0.1f, 0.68f, 0.64f, 1f], "#A3E6DA", "#FF8F6B", "#2FAE9E",
        new Plaza(26, 271, 1.7f, 31,
            [M("Hydrant", 3, 0.35f, 0.8f), M("TrafficCone", 2, 0.35f, 0.8f), M("Ball", 1, 0.3f, 0.7f), M("Crate", 1, 0.3f, 0.8f)],
            22, [1.05f]) { Holes = 1 },
        [
            (new Leg(-1, 28, 16, 8, [M("Hydrant", 1, 0.6f, 1.1f), M("TrafficCone", 1, 0.6f, 1.1f)]),
             new Plaza(28, 361, 3f, 32,
                [M("Lamp", 2, 1.4f, 2.3f), M("Bench", 2, 1.2f, 1.9f), M("Hydrant", 2, 0.8f, 1.3f), M("Fence", 1, 1.4f, 2.2f), M("Barrel", 1, 0.9f, 1.5f)],
                18, [1.3f, 1.6f]) { Holes = 1, Spikes = 2, SpikeSize = 3 }),
            (new Leg(-1, 24, 20, 6, [M("Bench", 1, 1.5f, 2.1f), M("Lamp", 1, 1.7f, 2.3f)]),
             new Plaza(36, 451, 5f, 32,
                [M("House", 2, 2.2f, 3.2f), M("Car", 2, 1.9f, 3f), M("Lamp", 2, 2f, 2.8f), M("Tree", 1, 2.2f, 3.2f)],
                16, [1.5f, 1.7f]) { Holes = 1, Spinners = 2, SpinnerLength = 6 }),
            (new Leg(+1, 26, 26, 5, [M("Hydrant", 1, 1.6f, 2.2f), M("Lamp", 1, 1.8f, 2.4f)]),
             new Plaza(46, 451, 7.5f, 18,
                [M("House", 4, 3f, 4.3f), M("Car", 1, 2.8f, 3.6f), M("Tree", 1, 3f, 4f)],
                16, [1.8f, 2f, 1.7f]) { Holes = 1, Spikes = 2, SpikeSize = 4 }),
        ]);

    /// <summary>The boss level at night: five plazas, narrow legs, a trap in every plaza, big rivals.</summary>
    private static LevelPlan Night() => new(5, "Night", [0.36f, 0.27f, 0.62f, 1f], "#ADA2D8", "#FF6F7D", "#6A5EA8",
        new Plaza(26, 253, 1.6f, 29,
            [M("Crate", 2, 0.3f, 0.8f), M("TrafficCone", 2, 0.35f, 0.8f), M("Ball", 1, 0.3f, 0.7f), M("Barrel", 1, 0.45f, 0.9f), M("Hydrant", 1, 0.35f, 0.75f)],
            18, [1.2f]) { Holes = 1, Spikes = 1, SpikeSize = 2.5f },
        [
            (new Leg(+1, 24, 13, 6, [M("Barrel", 1, 0.6f, 1.1f), M("Crate", 1, 0.6f, 1.1f)]),
             new Plaza(30, 300, 2.7f, 29,
                [M("Crate", 2, 0.8f, 1.5f), M("Bench", 2, 1.2f, 1.9f), M("Fence", 1, 1.4f, 2.2f), M("Lamp", 1, 1.5f, 2.3f), M("Ball", 1, 0.9f, 1.6f)],
                16, [1.5f, 1.8f]) { Holes = 1, Spikes = 1, Spinners = 1, SpinnerLength = 5 }),
            (new Leg(-1, 22, 16, 5, [M("Bench", 1, 1.5f, 2.1f), M("Fence", 1, 1.6f, 2.2f)]),
             new Plaza(36, 330, 4.2f, 29,
                [M("Car", 3, 1.9f, 3f), M("Tree", 2, 2.2f, 3.2f), M("Pine", 1, 2.2f, 3.2f), M("Lamp", 1, 2f, 2.8f), M("Crate", 1, 1.5f, 2.2f)],
                16, [2f, 2.2f]) { Holes = 1, Spikes = 2, SpikeSize = 3, Spinners = 1, SpinnerLength = 6 }),
            (new Leg(+1, 22, 18, 5, [M("Car", 1, 2.2f, 2.8f), M("Tree", 1, 2.2f, 2.8f)]),
             new Plaza(40, 330, 6f, 21,
                [M("Car", 2, 2.5f, 3.4f), M("House", 2, 2.6f, 3.6f), M("Tree", 1, 2.6f, 3.6f), M("Pine", 1, 2.6f, 3.6f)],
                13, [2.5f, 2.7f]) { Holes = 1, Spikes = 1, SpikeSize = 4, Spinners = 1, SpinnerLength = 7 }),
            (new Leg(-1, 22, 22, 4, [M("House", 1, 2.8f, 3.4f)]),
             new Plaza(46, 361, 8f, 16,
                [M("House", 3, 3f, 4.3f), M("Tree", 1, 3f, 4f), M("Pine", 1, 3f, 4f), M("Car", 1, 2.8f, 3.8f)],
                13, [3f, 3.2f]) { Holes = 2, Spikes = 2, SpikeSize = 4 }),
        ]);
}
