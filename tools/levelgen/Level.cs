using System.Numerics;
using System.Text.Json.Nodes;

namespace LevelGen;

/// <summary>An axis-aligned rectangle on the ground: x from X0 to X1, z from Z0 to Z1.</summary>
internal readonly record struct Area(float X0, float Z0, float X1, float Z1)
{
    public float Width => X1 - X0;
    public float Length => Z1 - Z0;
    public Vector2 Center => new((X0 + X1) / 2, (Z0 + Z1) / 2);

    public bool Contains(float x, float z, float margin = 0) =>
        x >= X0 + margin && x <= X1 - margin && z >= Z0 + margin && z <= Z1 - margin;

    /// <summary>Distance from a point outside (0 inside) to the rectangle.</summary>
    public float DistanceTo(float x, float z)
    {
        float dx = MathF.Max(0, MathF.Max(X0 - x, x - X1));
        float dz = MathF.Max(0, MathF.Max(Z0 - z, z - Z1));
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    public Area Inset(float m) => new(X0 + m, Z0 + m, X1 - m, Z1 - m);
}

/// <summary>A prop kind with its chance and size range (world units, largest edge) in one zone.</summary>
internal readonly record struct Mix(string Kind, float Weight, float MinSize, float MaxSize);

/// <summary>
/// A walled plaza of the track. <see cref="Grown"/> is about the biggest the player is expected to be in it: walls,
/// the props' lane and the room kept around traps follow it.
/// </summary>
internal sealed record Plaza(float Width, float Length, float Grown, int PropCount, Mix[] Props, int Food, float[] Bots)
{
    public int Holes { get; init; }
    public int Spikes { get; init; }
    public float SpikeSize { get; init; } = 3.2f;
    public int Spinners { get; init; }
    public float SpinnerLength { get; init; } = 7f;
    public int CoinLines { get; init; } = 2;
    /// <summary>
    /// Length of a busy opening straight ahead of the start (first plaza only): small props on the road every few
    /// units and a coin line in the first seconds, so that a new player eats something every second or so.
    /// </summary>
    public float Opening { get; init; }
}

/// <summary>A narrower passage that leaves a plaza sideways at its far end (turn −1 left, +1 right) for the next one.</summary>
internal sealed record Leg(int Turn, float Length, float Width, int PropCount, Mix[] Props);

/// <summary>One level: its look and its sections in track order.</summary>
internal sealed record LevelPlan(int Number, string Theme, float[] Mood, string Track, string Wall, string Road, Plaza First, (Leg Leg, Plaza Plaza)[] Rest);

/// <summary>
/// A level laid out from its plan: walled plazas joined by narrower legs that turn left or right, so that the track
/// itself shows the way on. A painted road with arrows runs along the way; most props stand beside it and a trail of
/// smaller ones on it. Holes, spikes and spinning bars stand beside the road on warning plates, and no coin lies where
/// a trap reaches. Walls grow with the sections, as the ball does.
/// </summary>
internal sealed class Level
{
    private readonly Random _rng;
    private readonly LevelPlan _plan;
    private readonly List<Area> _floors = [];
    private readonly List<Area> _holes = [];
    private readonly List<(Area Box, float Height)> _walls = [];
    private readonly List<(PropKind Kind, int Variant, Vector3 Position, float Yaw, float Scale, float Radius)> _props = [];
    private readonly List<Vector3> _coins = [];
    private readonly List<JsonObject> _traps = [];
    private readonly List<JsonObject> _marks = [];
    private readonly List<(Vector3 Position, float Scale)> _bots = [];
    private readonly List<(Vector2 Position, float Radius)> _blocked = [];
    /// <summary>Where a trap reaches: the centre and the radius a coin keeps out of.</summary>
    private readonly List<(Vector2 Position, float Radius)> _danger = [];
    private readonly List<Vector2> _route = [];
    private readonly List<int> _entrySides = [];
    private (float X0, float X1, float Z) _finish;

    /// <summary>Height of the unseen barrier above each wall.</summary>
    private const float GuardHeight = 12f;

    /// <summary>Width of the painted road.</summary>
    private const float RoadWidth = 3.6f;

    public Level(LevelPlan plan, int seed)
    {
        _plan = plan;
        _rng = new Random(seed + 7919 * (plan.Number - 1));
    }

    public string Name => "Level" + Number;

    public int Number => _plan.Number;

    public LevelPlan Plan => _plan;

    /// <summary>The floor pieces (holes are the gaps between them).</summary>
    public IReadOnlyList<Area> Floors => _floors;

    public IReadOnlyList<Area> Holes => _holes;

    /// <summary>The way through the level, from the start to the finish: the middle of each section and turn in turn.</summary>
    public IReadOnlyList<Vector2> Route => _route;

    public int PropCount => _props.Count;
    public int CoinCount => _coins.Count;
    public int BotCount => _bots.Count;
    public int TrapCount => _traps.Count;
    public IEnumerable<string> KindsUsed => _props.Select(p => p.Kind.Name).Distinct();

    public float MinPropSize { get; private set; } = float.MaxValue;
    public float MaxPropSize { get; private set; }

    /// <summary>Lays out the whole level.</summary>
    public Level Build()
    {
        // Sections, in the order the track runs. The first plaza starts just behind the player, centred on x = 0.
        var plazas = new List<(Area Area, Plaza Plan)>();
        var legs = new List<(Area Area, Leg Plan)>();
        var first = new Area(-_plan.First.Width / 2, -8, _plan.First.Width / 2, -8 + _plan.First.Length);
        plazas.Add((first, _plan.First));
        _route.Add(Vector2.Zero);
        foreach (var (leg, next) in _plan.Rest)
        {
            var prev = plazas[^1].Area;
            float z0 = prev.Z1 - leg.Width;
            var legArea = leg.Turn > 0
                ? new Area(prev.X1, z0, prev.X1 + leg.Length, prev.Z1)
                : new Area(prev.X0 - leg.Length, z0, prev.X0, prev.Z1);
            var nextArea = leg.Turn > 0
                ? new Area(legArea.X1, z0, legArea.X1 + next.Width, z0 + next.Length)
                : new Area(legArea.X0 - next.Width, z0, legArea.X0, z0 + next.Length);
            legs.Add((legArea, leg));
            plazas.Add((nextArea, next));
            float mid = (legArea.Z0 + legArea.Z1) / 2;
            _route.Add(new Vector2(prev.Center.X, mid));
            _route.Add(new Vector2(nextArea.Center.X, mid));
        }
        var last = plazas[^1].Area;
        _finish = (last.X0, last.X1, last.Z1 - 12);
        _route.Add(new Vector2(last.Center.X, last.Z1 - 4));

        // Holes first (the floor is cut around them), then the track's floors and walls.
        foreach (var (area, p) in plazas) PlaceHoles(area, p);
        foreach (var (area, _) in plazas) Floor(area, _holes.Where(h => area.Contains(h.Center.X, h.Center.Y)).ToArray());
        foreach (var (area, _) in legs) Floor(area);
        var rects = plazas.Select(p => (p.Area, Height: WallHeight(p.Plan.Grown))).ToList();
        for (int i = 0; i < legs.Count; i++)
            rects.Add((legs[i].Area, MathF.Max(rects[i].Height, rects[i + 1].Height)));
        Walls(rects);

        // The player starts at (0, 1.1, 0).
        _blocked.Add((Vector2.Zero, 2.5f));
        Road();

        // A ball comes into a plaza from the side its leg joins and cuts across from there for a long way: the
        // plaza's traps stand on the other side.
        _entrySides.Add(0);
        foreach (var (leg, _) in _plan.Rest) _entrySides.Add(leg.Turn > 0 ? -1 : +1);
        for (int i = 0; i < plazas.Count; i++) PlaceTraps(plazas[i].Area, plazas[i].Plan, _entrySides[i]);
        foreach (var (area, p) in plazas) PlaceBots(area, p);
        if (_plan.First.Opening > 0) OpeningCoins(first, _plan.First);
        foreach (var (area, p) in plazas) PlaceCoins(area, p);

        // Something to absorb within the first seconds, straight ahead of the start.
        var firstMix = _plan.First.Props;
        Scatter(new Area(-2.5f, 2.5f, 2.5f, 14), 10, Shrunk(firstMix, 0.3f, 0.6f), lane: 0);
        if (_plan.First.Opening > 0) OpeningProps(first, _plan.First);
        for (int i = 0; i < plazas.Count; i++)
            Trail(plazas[i].Area, plazas[i].Plan, i == 0 ? 1f : plazas[i - 1].Plan.Grown);
        foreach (var (area, p) in plazas) Scatter(area, p.PropCount, p.Props, Lane(p.Grown));
        foreach (var (area, l) in legs) Scatter(area, l.PropCount, l.Props);
        return this;
    }

    // ---- Sizes ----------------------------------------------------------------------------------------

    /// <summary>Walls at least as high as the grown ball is wide, so that it cannot climb them.</summary>
    private static float WallHeight(float grown) => MathF.Max(3.5f, 1.05f * grown);

    /// <summary>The middle lane most props keep out of: wide enough for the grown ball to roll down.</summary>
    private static float Lane(float grown) => MathF.Max(8f, 1.5f * grown + 2f);

    /// <summary>Room a trap keeps from the road's middle line: the lane's half plus the ball's radius and the props sticking out of it.</summary>
    private static float Clearance(float grown) => Lane(grown) / 2 + 0.6f * grown + 1f;

    private static Mix[] Shrunk(Mix[] mix, float min, float max) =>
        mix.Select(m => m with { MinSize = min, MaxSize = max }).ToArray();


    // ---- Track ----------------------------------------------------------------------------------------

    /// <summary>A floor rectangle with rectangular holes, cut into strips around them (holes must not share z ranges).</summary>
    private void Floor(Area a, params Area[] holes)
    {
        float z = a.Z0;
        foreach (var h in holes.OrderBy(h => h.Z0))
        {
            if (h.Z0 > z) _floors.Add(a with { Z0 = z, Z1 = h.Z0 });
            if (h.X0 > a.X0) _floors.Add(new Area(a.X0, h.Z0, h.X0, h.Z1));
            if (h.X1 < a.X1) _floors.Add(new Area(h.X1, h.Z0, a.X1, h.Z1));
            z = h.Z1;
        }
        if (z < a.Z1) _floors.Add(a with { Z0 = z });
    }

    /// <summary>
    /// Walls around the outline of the joined sections: every edge of every rectangle, less the stretches where the
    /// next rectangle continues the floor. Each wall stands outside its edge and reaches one unit past a corner.
    /// </summary>
    private void Walls(List<(Area Area, float Height)> rects)
    {
        for (int i = 0; i < rects.Count; i++)
        {
            var (a, h) = rects[i];
            // (fixed coordinate, from, to, along x?, outside sign)
            var edges = new (float At, float From, float To, bool AlongX, int Outside)[]
            {
                (a.Z0, a.X0, a.X1, true, -1), (a.Z1, a.X0, a.X1, true, +1),
                (a.X0, a.Z0, a.Z1, false, -1), (a.X1, a.Z0, a.Z1, false, +1),
            };
            foreach (var e in edges)
            {
                var open = new List<(float, float)>();
                for (int j = 0; j < rects.Count; j++)
                {
                    if (j == i) continue;
                    var b = rects[j].Area;
                    // b continues the floor across this edge when it touches it from the outside.
                    bool touches = e.AlongX
                        ? (e.Outside < 0 ? MathF.Abs(b.Z1 - e.At) < 1e-3f : MathF.Abs(b.Z0 - e.At) < 1e-3f)
                        : (e.Outside < 0 ? MathF.Abs(b.X1 - e.At) < 1e-3f : MathF.Abs(b.X0 - e.At) < 1e-3f);
                    if (!touches) continue;
                    float lo = MathF.Max(e.From, e.AlongX ? b.X0 : b.Z0), hi = MathF.Min(e.To, e.AlongX ? b.X1 : b.Z1);
                    if (hi > lo) open.Add((lo, hi));
                }
                float s = e.From;
                foreach (var (lo, hi) in open.OrderBy(o => o.Item1).Append((e.To, e.To)))
                {
                    if (lo > s + 1e-3f)
                    {
                        float c = e.At + 0.5f * e.Outside;
                        Area Box(float from, float to) => e.AlongX ? new Area(from, c - 0.5f, to, c + 0.5f) : new Area(c - 0.5f, from, c + 0.5f, to);
                        // Past an outer corner the wall reaches one unit further, to close the corner. Where another
                        // section's floor lies past the end (a leg leaving a plaza) that unit would stand on the
                        // floor as a stub, and a ball sliding along the wall beside it would stick on it.
                        float from = s == e.From && !OnFloor(Box(s - 1, s), rects) ? s - 1 : s;
                        float to = lo == e.To && !OnFloor(Box(lo, lo + 1), rects) ? lo + 1 : lo;
                        _walls.Add((Box(from, to), h));
                    }
                    s = MathF.Max(s, hi);
                }
            }
        }
    }

    /// <summary>Whether a box overlaps the floor of any section (more than touching it).</summary>
    private static bool OnFloor(Area box, List<(Area Area, float Height)> rects) =>
        rects.Any(r => MathF.Min(box.X1, r.Area.X1) - MathF.Max(box.X0, r.Area.X0) > 1e-3f
                       && MathF.Min(box.Z1, r.Area.Z1) - MathF.Max(box.Z0, r.Area.Z0) > 1e-3f);

    /// <summary>The painted road along the route, with an arrow every few units and at each turn.</summary>
    private void Road()
    {
        for (int i = 0; i + 1 < _route.Count; i++)
        {
            var a = _route[i];
            var b = _route[i + 1];
            var dir = Vector2.Normalize(b - a);
            float len = Vector2.Distance(a, b);
            var mid = (a + b) / 2;
            float yaw = Yaw(dir);
            // Each piece reaches half a road past its ends, so that turns are filled.
            _marks.Add(Mark($"Road{i + 1}", "Builtin/Cube", new Vector3(mid.X, 0.012f, mid.Y), new Vector3(RoadWidth, 0.02f, len + RoadWidth), yaw, RoadMaterial));
            int arrows = Math.Max(1, (int)(len / 12f));
            for (int k = 0; k < arrows; k++)
            {
                float t = (k + 0.6f) / arrows;
                var p = a + (b - a) * t;
                Arrow($"Arrow{i + 1}_{k + 1}", p, dir);
            }
        }
    }

    /// <summary>A chevron on the road pointing along <paramref name="dir"/>.</summary>
    private void Arrow(string name, Vector2 tip, Vector2 dir)
    {
        const float arm = 1.7f, width = 0.45f;
        var side = new Vector2(dir.Y, -dir.X);
        foreach (var s in new[] { -1f, 1f })
        {
            // The arm runs back from the tip at 45 degrees to either side.
            var along = Vector2.Normalize(-dir + side * s);
            var c = tip + along * (arm / 2);
            _marks.Add(Mark($"{name}{(s < 0 ? "L" : "R")}", "Builtin/Cube", new Vector3(c.X, 0.03f, c.Y), new Vector3(width, 0.02f, arm), Yaw(along), "Materials/Arrow"));
        }
    }

    private string RoadMaterial => _plan.Number == 1 ? "Materials/Road" : $"Materials/Level{_plan.Number}Road";

    private string TrackMaterial => _plan.Number == 1 ? "Materials/Track" : $"Materials/Level{_plan.Number}Track";

    private string WallMaterial => _plan.Number == 1 ? "Materials/Wall" : $"Materials/Level{_plan.Number}Wall";

    /// <summary>The heading of a ground direction (x, z) in degrees: 0 along +z, 90 along +x.</summary>
    private static float Yaw(Vector2 dir) => MathF.Atan2(dir.X, dir.Y) * 180f / MathF.PI;

    /// <summary>How far before and after a turn a ball may leave the road to cut the corner.</summary>
    private const float CornerCut = 80f;

    /// <summary>
    /// Distance from a ground point to the way balls take: the route's middle line, and at each turn the chord that
    /// cuts its corner (a ball heads for the next stretch well before it reaches the turn).
    /// </summary>
    private float RouteDistance(Vector2 p)
    {
        float best = float.MaxValue;
        for (int i = 0; i + 1 < _route.Count; i++)
        {
            best = MathF.Min(best, SegmentDistance(p, _route[i], _route[i + 1]));
            if (i == 0) continue;
            var corner = _route[i];
            var before = corner + Vector2.Normalize(_route[i - 1] - corner) * MathF.Min(CornerCut, Vector2.Distance(_route[i - 1], corner));
            var after = corner + Vector2.Normalize(_route[i + 1] - corner) * MathF.Min(CornerCut, Vector2.Distance(_route[i + 1], corner));
            best = MathF.Min(best, SegmentDistance(p, before, after));
        }
        return best;
    }

    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    private bool OnFloor(float x, float z, float margin)
    {
        // Every point of a disc of this radius must stand on some floor piece.
        foreach (var (dx, dz) in new[] { (0f, 0f), (margin, 0f), (-margin, 0f), (0f, margin), (0f, -margin) })
        {
            bool any = false;
            foreach (var f in _floors)
                if (f.Contains(x + dx, z + dz)) { any = true; break; }
            if (!any) return false;
        }
        foreach (var h in _holes)
            if (h.DistanceTo(x, z) < margin + 0.6f) return false;
        return true;
    }

    private float Next(float lo, float hi) => lo + (float)_rng.NextDouble() * (hi - lo);

    /// <summary>One kind of prop drawn by weight; <paramref name="total"/> is the sum of the weights.</summary>
    private Mix PickMix(Mix[] mixes, float total)
    {
        float pick = (float)_rng.NextDouble() * total;
        foreach (var m in mixes)
        {
            if (pick < m.Weight) return m;
            pick -= m.Weight;
        }
        return mixes[^1];
    }

    // ---- Hazards --------------------------------------------------------------------------------------

    /// <summary>Holes beside the road, each in a z band of its own, edged with warning stripes.</summary>
    private void PlaceHoles(Area area, Plaza p)
    {
        float size = Math.Clamp(0.25f * area.Width, 6f, 9f);
        float clear = Lane(p.Grown) / 2 + 1f;
        const float wallGap = 1f;
        int placed = 0;
        for (int attempt = 0; placed < p.Holes && attempt < 2000; attempt++)
        {
            float x = Next(area.X0 + wallGap + size / 2, area.X1 - wallGap - size / 2);
            float z = Next(area.Z0 + 18, area.Z1 - 18);
            var hole = new Area(x - size / 2, z - size / 2, x + size / 2, z + size / 2);
            if (Rim(hole).Any(q => RouteDistance(q) < clear)) continue;
            if (_holes.Any(h => h.Z0 < hole.Z1 + 6 && hole.Z0 < h.Z1 + 6)) continue;
            if (new Vector2(x, z).Length() < 20) continue;
            _holes.Add(hole);
            _danger.Add((new Vector2(x, z), size * 0.71f + 1.5f));
            _blocked.Add((new Vector2(x, z), size * 0.71f));
            // Warning stripes on the floor around the rim.
            float t = 0.7f;
            _marks.Add(Mark("HoleEdge", "Builtin/Cube", new Vector3(x, 0.015f, hole.Z0 - t / 2), new Vector3(size + 2 * t, 0.02f, t), 0, "Materials/Warning"));
            _marks.Add(Mark("HoleEdge", "Builtin/Cube", new Vector3(x, 0.015f, hole.Z1 + t / 2), new Vector3(size + 2 * t, 0.02f, t), 0, "Materials/Warning"));
            _marks.Add(Mark("HoleEdge", "Builtin/Cube", new Vector3(hole.X0 - t / 2, 0.015f, z), new Vector3(t, 0.02f, size), 0, "Materials/Warning"));
            _marks.Add(Mark("HoleEdge", "Builtin/Cube", new Vector3(hole.X1 + t / 2, 0.015f, z), new Vector3(t, 0.02f, size), 0, "Materials/Warning"));
            placed++;
        }
        if (placed < p.Holes) throw new InvalidOperationException($"{Name}: only {placed} of {p.Holes} holes fit in {area}");
    }

    /// <summary>The middle, corners and edge middles of a rectangle.</summary>
    private static IEnumerable<Vector2> Rim(Area a)
    {
        foreach (var x in new[] { a.X0, a.Center.X, a.X1 })
            foreach (var z in new[] { a.Z0, a.Center.Y, a.Z1 })
                yield return new Vector2(x, z);
    }

    /// <summary>
    /// Spikes and spinning bars beside the road, out by the walls where they do not reach into the way of a ball that
    /// keeps to the road (balls grow past what a plaza expects); none in the first stretch of the level.
    /// </summary>
    private void PlaceTraps(Area area, Plaza p, int entrySide)
    {
        float middle = area.Center.X;
        if (entrySide < 0) area = area with { X0 = middle };
        if (entrySide > 0) area = area with { X1 = middle };
        float clear = Clearance(p.Grown);
        // Away from the turns, where a ball cuts the corner, and from the start.
        area = area with { Z0 = MathF.Max(area.Z0 + 40, 35), Z1 = area.Z1 - 30 };
        float Out(float r) => MathF.Max(clear + r, area.Width / 2 - r - 2f);
        for (int k = 0; k < p.Spinners; k++)
        {
            float r = p.SpinnerLength / 2;
            var at = FreeSpot(area, r + 1f, Out(r), Out(r) + 6f)
                     ?? throw new InvalidOperationException($"{Name}: no room for a spinner in {area}");
            _traps.Add(new JsonObject
            {
                ["template"] = "Prefabs/Props/Spinner",
                ["position"] = J.V(at.X, 0, at.Y),
                ["scale"] = J.V(p.SpinnerLength, 1, 1),
            });
            // The disc it sweeps, painted on the floor.
            _marks.Add(Mark("SweepPlate", "Builtin/Cylinder", new Vector3(at.X, 0.015f, at.Y), new Vector3(2 * r + 1.2f, 0.01f, 2 * r + 1.2f), 0, "Materials/Warning"));
            _blocked.Add((at, r + 0.8f));
            _danger.Add((at, r + 2.5f));
        }
        for (int k = 0; k < p.Spikes; k++)
        {
            float s = p.SpikeSize;
            float r = 0.71f * s;
            var at = FreeSpot(area, r + 1f, Out(r), Out(r) + 6f)
                     ?? throw new InvalidOperationException($"{Name}: no room for spikes in {area}");
            _traps.Add(new JsonObject
            {
                ["template"] = "Prefabs/Props/Spikes",
                ["position"] = J.V(at.X, 0, at.Y),
                ["scale"] = J.R(s),
            });
            _marks.Add(Mark("SpikePlate", "Builtin/Cube", new Vector3(at.X, 0.015f, at.Y), new Vector3(s + 1.4f, 0.02f, s + 1.4f), 0, "Materials/Warning"));
            _blocked.Add((at, r + 0.8f));
            _danger.Add((at, r + 2f));
        }
    }

    /// <summary>A spot on the floor of the area, clear of what is there, between two distances from the route.</summary>
    private Vector2? FreeSpot(Area area, float radius, float minRoute, float maxRoute)
    {
        for (int attempt = 0; attempt < 4000; attempt++)
        {
            var p = new Vector2(Next(area.X0 + radius, area.X1 - radius), Next(area.Z0 + 14, area.Z1 - 14));
            float d = RouteDistance(p);
            if (d < minRoute || d > maxRoute) continue;
            if (!OnFloor(p.X, p.Y, radius)) continue;
            if (_blocked.Any(b => Vector2.Distance(b.Position, p) < b.Radius + radius + 1f)) continue;
            return p;
        }
        return null;
    }

    // ---- Contents -------------------------------------------------------------------------------------

    private void PlaceBots(Area area, Plaza p)
    {
        // Rivals wait beside the lane, those of the first plaza some way ahead of the start.
        var room = area.Z0 < 0 ? area with { Z0 = 40 } : area;
        foreach (var s in p.Bots)
        {
            float r = 0.8f * s + 1.5f;
            var at = FreeSpot(room, r, Lane(p.Grown) / 2 + r, 100f) ?? throw new InvalidOperationException($"{Name}: no room for a rival in {area}");
            _bots.Add((new Vector3(at.X, 0.5f * s + 0.05f, at.Y), s));
            _blocked.Add((at, r));
        }
    }

    /// <summary>Lines of five coins along the road and beside it, none where a trap reaches.</summary>
    private void PlaceCoins(Area area, Plaza p)
    {
        float side = Lane(p.Grown) / 2 + 1.5f;
        int placed = 0;
        for (int attempt = 0; placed < p.CoinLines && attempt < 400; attempt++)
        {
            // Odd lines on the road, even ones beside it.
            float offset = placed % 2 == 0 ? 0 : (attempt % 2 == 0 ? side : -side);
            var start = new Vector2(Next(area.X0 + 3, area.X1 - 3), Next(area.Z0 + 12, area.Z1 - 20));
            if (MathF.Abs(RouteDistance(start) - MathF.Abs(offset)) > 1.5f) continue;
            var step = new Vector2(0, 2.8f);
            var line = Enumerable.Range(0, 5).Select(i => start + step * i).ToArray();
            if (line.Any(c => !area.Contains(c.X, c.Y, 1.5f) || !OnFloor(c.X, c.Y, 0.8f))) continue;
            if (line.Any(c => _danger.Any(d => Vector2.Distance(d.Position, c) < d.Radius + 0.6f * p.Grown))) continue;
            if (line.Any(c => _blocked.Any(b => Vector2.Distance(b.Position, c) < b.Radius + 0.6f))) continue;
            foreach (var c in line)
            {
                _coins.Add(new Vector3(c.X, 0.8f, c.Y));
                _blocked.Add((c, 1.2f));
            }
            placed++;
        }
        if (placed < p.CoinLines) throw new InvalidOperationException($"{Name}: only {placed} of {p.CoinLines} coin lines fit in {area}");
    }

    /// <summary>
    /// The opening's coins: a line on the road just past the start cluster and one beside the road further on, each
    /// moved up the road until no trap or hole reaches it.
    /// </summary>
    private void OpeningCoins(Area area, Plaza p)
    {
        float side = Lane(p.Grown) / 2 + 1.5f;
        var starts = new[] { (X: 0f, Z: 17f), (X: side, Z: 0.55f * p.Opening), (X: -side, Z: 0.9f * p.Opening) };
        foreach (var (x, z0) in starts)
        {
            for (float z = z0; z < z0 + 30; z += 2)
            {
                var line = Enumerable.Range(0, 5).Select(i => new Vector2(x, z + 2.8f * i)).ToArray();
                if (line.Any(c => !area.Contains(c.X, c.Y, 1.5f) || !OnFloor(c.X, c.Y, 0.8f))) continue;
                if (line.Any(c => _danger.Any(d => Vector2.Distance(d.Position, c) < d.Radius + 0.6f * p.Grown))) continue;
                if (line.Any(c => _blocked.Any(b => Vector2.Distance(b.Position, c) < b.Radius + 0.6f))) continue;
                foreach (var c in line)
                {
                    _coins.Add(new Vector3(c.X, 0.8f, c.Y));
                    _blocked.Add((c, 1.2f));
                }
                break;
            }
        }
    }

    /// <summary>
    /// The opening's props: one on the road every few units, a little bigger the further up the road (the ball grows
    /// as it eats them), and now and then one just beside the road to steer for.
    /// </summary>
    private void OpeningProps(Area area, Plaza p)
    {
        const float spacing = 5f;
        float total = p.Props.Sum(m => m.Weight);
        int k = 0;
        for (float z = 16; z < 16 + p.Opening; z += spacing, k++)
        {
            float t = (z - 16) / p.Opening;
            var mix = PickMix(p.Props, total);
            var kind = PropCatalog.Get(mix.Kind);
            float size = (0.3f + 0.2f * t) * Next(0.85f, 1.1f);
            float scale = size / kind.NaturalSize;
            var ext = kind.Extent * scale;
            float radius = 0.5f * MathF.Sqrt(ext.X * ext.X + ext.Z * ext.Z);
            // Every third one beside the road, on alternate sides; the others on the road's middle line (the
            // randomizer moves a prop by a unit left or not at all, so they start half a unit to the right).
            float x = k % 3 == 2 ? (k % 2 == 0 ? 1 : -1) * Next(2.5f, 3.5f) : 0.5f + Next(-0.25f, 0.25f);
            for (int attempt = 0; attempt < 20; attempt++)
            {
                var q = new Vector2(x, z + attempt * 0.4f);
                if (!area.Contains(q.X, q.Y, 2f) || !OnFloor(q.X, q.Y, radius + 0.8f) || !OnFloor(q.X - 1, q.Y - 1, radius + 0.4f)) continue;
                if (_blocked.Any(b => Vector2.Distance(b.Position, q) < b.Radius + radius * 0.5f)) continue;
                if (_danger.Any(d => Vector2.Distance(d.Position, q) < d.Radius + radius)) continue;
                AddProp(kind, q, size, scale, ext, radius);
                break;
            }
        }
    }

    /// <summary>
    /// The road's trail through a plaza: props evenly along the road, each about as big as a ball that has eaten the
    /// trail so far can take, from the size it arrived with to 0.45 of the plaza's expected size at its exit (the props
    /// beside the road and swallowed rivals add the rest). A player
    /// who only follows the road grows with the level.
    /// </summary>
    private void Trail(Area area, Plaza p, float arriving)
    {
        // The road's samples inside this plaza, one per unit of length.
        var samples = new List<Vector2>();
        for (int i = 0; i + 1 < _route.Count; i++)
        {
            var a = _route[i];
            var b = _route[i + 1];
            int n = (int)MathF.Ceiling(Vector2.Distance(a, b));
            for (int k = 0; k < n; k++)
            {
                var q = Vector2.Lerp(a, b, k / (float)n);
                if (area.Contains(q.X, q.Y, 2f) && q.Length() > 4f) samples.Add(q);
            }
        }
        if (samples.Count == 0 || p.Food == 0) return;
        float total = p.Props.Sum(m => m.Weight);
        int placed = 0;
        for (int k = 0; k < p.Food; k++)
        {
            float t = (k + 0.5f) / p.Food;
            float expected = arriving + (0.45f * p.Grown - arriving) * t;
            var at = samples[Math.Min(samples.Count - 1, (int)(t * samples.Count))];
            var mix = PickMix(p.Props, total);
            var kind = PropCatalog.Get(mix.Kind);
            float size = expected * Next(0.5f, 1f);
            float scale = size / kind.NaturalSize;
            var ext = kind.Extent * scale;
            float radius = 0.5f * MathF.Sqrt(ext.X * ext.X + ext.Z * ext.Z);
            for (int attempt = 0; attempt < 30; attempt++)
            {
                var q = at + new Vector2(Next(-1.5f, 1.5f), Next(-1.5f, 1.5f)) * (1 + attempt * 0.1f);
                if (!OnFloor(q.X, q.Y, radius + 0.8f) || !OnFloor(q.X - 1, q.Y - 1, radius + 0.4f)) continue;
                if (_blocked.Any(b => Vector2.Distance(b.Position, q) < b.Radius + radius * 0.5f)) continue;
                if (_danger.Any(d => Vector2.Distance(d.Position, q) < d.Radius + radius)) continue;
                AddProp(kind, q, size, scale, ext, radius);
                placed++;
                break;
            }
        }
        if (placed < p.Food * 3 / 4) throw new InvalidOperationException($"{Name}: only {placed} of {p.Food} trail props fit in {area}");
    }

    private void AddProp(PropKind kind, Vector2 at, float size, float scale, Vector3 ext, float radius)
    {
        int variant = _rng.Next(kind.Variants.Length);
        float yaw = (float)_rng.NextDouble() * 360f;
        _props.Add((kind, variant, new Vector3(at.X, 0.5f * ext.Y + 0.01f, at.Y), yaw, scale, radius));
        _blocked.Add((at, radius + 1.1f));
        MinPropSize = MathF.Min(MinPropSize, size);
        MaxPropSize = MathF.Max(MaxPropSize, size);
    }

    /// <summary>Share of the props that may stand in the middle lane.</summary>
    private const float LaneShare = 0.15f;

    /// <summary>
    /// Scatters props over an area: each kind by weight, each size drawn from its range, none overlapping, none over a
    /// hole. Most of them keep out of the lane down the road, so that growing big means steering for them.
    /// </summary>
    private void Scatter(Area area, int count, Mix[] mixes, float lane = 0)
    {
        float total = mixes.Sum(m => m.Weight);
        int placed = 0;
        for (int attempt = 0; placed < count && attempt < count * 400; attempt++)
        {
            var mix = PickMix(mixes, total);
            var kind = PropCatalog.Get(mix.Kind);
            float size = mix.MinSize + (float)_rng.NextDouble() * (mix.MaxSize - mix.MinSize);
            float scale = size / kind.NaturalSize;
            var ext = kind.Extent * scale;
            // Footprint radius; the randomizer may shift a prop by one unit left or back.
            float radius = 0.5f * MathF.Sqrt(ext.X * ext.X + ext.Z * ext.Z);
            float x = area.X0 + (float)_rng.NextDouble() * area.Width;
            float z = area.Z0 + (float)_rng.NextDouble() * area.Length;
            if (lane > 0 && RouteDistance(new Vector2(x, z)) < lane / 2 && _rng.NextDouble() > LaneShare) continue;
            if (!OnFloor(x, z, radius + 1.2f) || !OnFloor(x - 1, z - 1, radius + 0.4f)) continue;
            bool clear = true;
            foreach (var (p, r) in _blocked)
                if (Vector2.Distance(p, new Vector2(x, z)) < r + radius + 0.4f) { clear = false; break; }
            if (!clear) continue;
            foreach (var (p, r) in _danger)
                if (Vector2.Distance(p, new Vector2(x, z)) < r + radius) { clear = false; break; }
            if (!clear) continue;
            AddProp(kind, new Vector2(x, z), size, scale, ext, radius);
            placed++;
        }
        if (placed < count) throw new InvalidOperationException($"{Name}: only {placed} of {count} props fit in {area}");
    }

    // ---- Output ---------------------------------------------------------------------------------------

    public JsonObject ToJson()
    {
        var track = new JsonArray();
        int i = 0;
        foreach (var f in _floors)
        {
            var node = new JsonObject
            {
                ["name"] = $"Floor{++i}",
                ["template"] = "Prefabs/Props/Floor",
                ["position"] = J.V(f.Center.X, -0.5f, f.Center.Y),
                ["scale"] = J.V(f.Width, 1, f.Length),
            };
            if (TrackMaterial != "Materials/Track") node["set"] = Materials(TrackMaterial);
            track.Add(node);
        }
        i = 0;
        foreach (var (box, h) in _walls)
        {
            var node = new JsonObject
            {
                ["name"] = $"Wall{++i}",
                ["template"] = "Prefabs/Props/Wall",
                ["position"] = J.V(box.Center.X, (h - 1) / 2, box.Center.Y),
                ["scale"] = J.V(box.Width, h + 1, box.Length),
            };
            if (WallMaterial != "Materials/Wall") node["set"] = Materials(WallMaterial);
            track.Add(node);
            // An unseen barrier above the wall: balls studded with absorbed props bounce, and must not hop out.
            track.Add(new JsonObject
            {
                ["name"] = $"WallGuard{i}",
                ["template"] = "Prefabs/Props/WallGuard",
                ["position"] = J.V(box.Center.X, h + GuardHeight / 2, box.Center.Y),
                ["scale"] = J.V(box.Width, GuardHeight, box.Length),
            });
        }

        var marks = new JsonArray();
        foreach (var m in _marks) marks.Add(m);

        var props = new JsonArray();
        foreach (var (kind, variant, pos, yaw, scale, _) in _props)
        {
            var node = new JsonObject
            {
                ["template"] = "Prefabs/Props/" + kind.Name,
                ["position"] = J.V(pos),
                ["rotation"] = J.V(0, yaw, 0),
                ["scale"] = J.R(scale),
            };
            if (variant > 0)
                node["set"] = new JsonObject { ["MeshRenderer"] = new JsonObject { ["_sharedMaterials"] = J.Strings(kind.Variants[variant]) } };
            props.Add(node);
        }

        var coins = new JsonArray();
        foreach (var c in _coins) coins.Add(new JsonObject { ["template"] = "Prefabs/Props/Coin", ["position"] = J.V(c) });

        var traps = new JsonArray();
        foreach (var t in _traps) traps.Add(t);

        var bots = new JsonArray();
        i = 0;
        foreach (var (p, s) in _bots)
            bots.Add(new JsonObject { ["name"] = $"Bot{++i}", ["template"] = "Prefabs/Player/Bot", ["position"] = J.V(p), ["scale"] = J.R(s) });

        var mood = new JsonArray(_plan.Mood.Select(v => J.R(v)).ToArray());
        return new JsonObject
        {
            ["name"] = Name,
            ["children"] = new JsonArray
            {
                // The level's colours: sky and fog from its main colour.
                new JsonObject
                {
                    ["name"] = "LevelMood",
                    ["components"] = new JsonArray { J.Component("LevelMood", ("moodMain", mood), ("fogDistanceStart", J.R(75)), ("fogDistanceEnd", J.R(400))) },
                },
                new JsonObject { ["name"] = "Track", ["children"] = track },
                new JsonObject { ["name"] = "Markings", ["children"] = marks },
                new JsonObject { ["name"] = "Props", ["children"] = props },
                new JsonObject { ["name"] = "Coins", ["children"] = coins },
                new JsonObject { ["name"] = "Traps", ["children"] = traps },
                FinishLine(),
                new JsonObject { ["name"] = "Bots", ["children"] = bots },
            },
        };
    }

    private static JsonObject Materials(string material) =>
        new() { ["MeshRenderer"] = new JsonObject { ["_sharedMaterials"] = J.Strings([material]) } };

    /// <summary>A flat painted mark on the floor: no collider, so it never touches the ball.</summary>
    private static JsonObject Mark(string name, string mesh, Vector3 pos, Vector3 scale, float yaw, string material)
    {
        var o = new JsonObject { ["name"] = name, ["position"] = J.V(pos) };
        if (yaw != 0) o["rotation"] = J.V(0, yaw, 0);
        o["scale"] = J.V(scale);
        o["components"] = new JsonArray
        {
            J.Component("MeshFilter", ("_sharedMesh", mesh)),
            J.Component("MeshRenderer", ("_sharedMaterials", J.Strings([material]))),
        };
        return o;
    }

    /// <summary>The finish: a trigger across the last plaza, two posts and a chequered banner.</summary>
    private JsonObject FinishLine()
    {
        var (x0, x1, z) = _finish;
        float w = x1 - x0, cx = (x0 + x1) / 2;
        var parts = new JsonArray
        {
            Block("PostL", new(x0 + 0.6f - cx, 3, 0), new(1.2f, 6, 1.2f), "Materials/FinishWhite"),
            Block("PostR", new(x1 - 0.6f - cx, 3, 0), new(1.2f, 6, 1.2f), "Materials/FinishWhite"),
        };
        int cells = (int)MathF.Round(w / 2);
        float cw = (w - 2.4f) / cells;
        for (int row = 0; row < 2; row++)
            for (int c = 0; c < cells; c++)
                parts.Add(Block($"Banner{row}_{c}", new(x0 + 1.2f + cw * (c + 0.5f) - cx, 5.1f + row * 0.8f, 0), new(cw, 0.8f, 0.3f),
                    (row + c) % 2 == 0 ? "Materials/FinishBlack" : "Materials/FinishWhite", collider: false));
        for (int c = 0; c < cells * 2; c++)
            parts.Add(Block($"Strip{c}", new(x0 + 1.2f + cw * 0.5f * (c + 0.5f) - cx, 0.04f, 0), new(cw * 0.5f, 0.04f, 1.6f),
                c % 2 == 0 ? "Materials/FinishBlack" : "Materials/FinishWhite", collider: false));
        return new JsonObject
        {
            ["name"] = "FinishLine",
            ["tag"] = "FinishLine",
            ["position"] = J.V(cx, 0, z),
            ["components"] = new JsonArray
            {
                J.Component("BoxCollider", ("_isTrigger", true), ("_center", J.V(0, 3, 0)), ("_size", J.V(w, 6, 2))),
            },
            ["children"] = parts,
        };
    }

    private static JsonObject Block(string name, Vector3 pos, Vector3 size, string material, bool collider = true)
    {
        var comps = new JsonArray
        {
            J.Component("MeshFilter", ("_sharedMesh", "Builtin/Cube")),
            J.Component("MeshRenderer", ("_sharedMaterials", J.Strings([material]))),
        };
        if (collider) comps.Add(J.Component("BoxCollider"));
        return new JsonObject { ["name"] = name, ["position"] = J.V(pos), ["scale"] = J.V(size), ["components"] = comps };
    }
}
