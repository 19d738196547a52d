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
}

/// <summary>A prop kind with its chance and size range (world units, largest edge) in one zone.</summary>
internal readonly record struct Mix(string Kind, float Weight, float MinSize, float MaxSize);

/// <summary>
/// The first level: a staircase of walled plazas joined by narrower legs, so that the track turns right and left and
/// every connection opens towards the way on. Rivals steer straight at their targets and slide along walls, and the
/// staircase shape leads them from section to section instead of into dead corners. Holes in the floor, legs open on
/// one side and traps are where the player can lose.
/// </summary>
internal sealed class Level1
{
    private readonly Random _rng;
    private readonly List<Area> _floors = [];
    private readonly List<Area> _holes = [];
    private readonly List<(Area Box, float Height, string Material)> _walls = [];
    private readonly List<(PropKind Kind, int Variant, Vector3 Position, float Yaw, float Scale, float Radius)> _props = [];
    private readonly List<Vector3> _coins = [];
    private readonly List<JsonObject> _traps = [];
    private readonly List<(Vector3 Position, float Scale)> _bots = [];
    private readonly List<(Vector2 Position, float Radius)> _blocked = [];
    private (float X0, float X1, float Z) _finish;

    /// <summary>Height of the unseen barrier above each wall.</summary>
    private const float GuardHeight = 12f;

    public Level1(int seed) => _rng = new Random(seed);

    /// <summary>The floor pieces (holes are the gaps between them).</summary>
    public IReadOnlyList<Area> Floors => _floors;

    public IReadOnlyList<Area> Holes => _holes;

    /// <summary>The way through the level, from the start to beyond the finish line: the middle of each section in turn.</summary>
    public IReadOnlyList<Vector2> Route { get; } =
    [
        new(0, 0), new(0, 83), new(55, 83), new(55, 193), new(107, 193), new(107, 333), new(166, 333), new(166, 476),
    ];

    public int PropCount => _props.Count;
    public int CoinCount => _coins.Count;
    public int BotCount => _bots.Count;
    public IEnumerable<string> KindsUsed => _props.Select(p => p.Kind.Name).Distinct();

    public float MinPropSize { get; private set; } = float.MaxValue;
    public float MaxPropSize { get; private set; }

    /// <summary>Lays out the whole level.</summary>
    public Level1 Build()
    {
        // Sections, in the order the track runs; later ones are bigger, as the player is by then.
        var s1 = new Area(-12, -8, 12, 90);
        var l1 = new Area(12, 76, 42, 90);
        var s2 = new Area(42, 76, 68, 200);
        var l2 = new Area(68, 186, 92, 200);
        var s3 = new Area(92, 186, 122, 340);
        var l3 = new Area(122, 326, 148, 340);
        var s4 = new Area(148, 326, 184, 478);

        Floor(s1, new Area(-9, 52, -3, 58));
        Floor(l1);
        Floor(s2, new Area(46, 117, 52, 123), new Area(58, 151, 64, 157));
        Floor(l2);
        Floor(s3, new Area(96, 231, 104, 239), new Area(110, 281, 117, 289));
        Floor(l3);
        Floor(s4, new Area(156, 365, 164, 373), new Area(170, 410, 178, 419));

        const float low = 3.5f, high = 5f;
        // Start plaza: closed behind and on the left, open to the first leg on the right at its far end.
        WallZ(-8, -12, 12, low, outside: -1);
        WallX(-12, -8, 90, low, outside: -1);
        WallX(12, -8, 76, low, outside: +1);
        WallZ(90, -12, 42, low, outside: +1); // continues as the first leg's far side
        WallZ(76, 12, 68, low, outside: -1);  // the first leg's near side and the second plaza's end
        // Second plaza.
        WallX(42, 90, 200, low, outside: -1);
        WallX(68, 76, 186, low, outside: +1);
        WallZ(200, 42, 92, low, outside: +1); // continues along the second leg
        WallZ(186, 68, 92, low, outside: -1);
        // Third plaza, the town.
        WallZ(186, 68, 122, high, outside: -1);
        WallX(92, 200, 340, high, outside: -1);
        WallX(122, 186, 326, high, outside: +1);
        WallZ(340, 92, 148, high, outside: +1); // continues along the third leg
        WallZ(326, 122, 148, high, outside: -1);
        // Final plaza.
        WallZ(326, 148, 184, high, outside: -1);
        WallX(148, 340, 478, high, outside: -1);
        WallX(184, 326, 478, high, outside: +1);
        WallZ(478, 148, 184, high, outside: +1);
        _finish = (148, 184, 466);

        // The player starts at (0, 1.1, 0); keep the start and the rivals' spots clear.
        _blocked.Add((new Vector2(0, 0), 2.5f));

        Bots();
        Traps();
        Coins();

        Scatter(new Area(-6, 2, 6, 12), 10, [new("Crate", 2, 0.25f, 0.45f), new("TrafficCone", 2, 0.3f, 0.5f), new("Ball", 1, 0.25f, 0.4f)]);
        Scatter(new Area(-12, 10, 12, 88), 72,
        [
            new("Crate", 3, 0.3f, 0.8f), new("TrafficCone", 2, 0.35f, 0.8f), new("Ball", 1.5f, 0.3f, 0.7f),
            new("Barrel", 2, 0.45f, 0.9f), new("Hydrant", 1.5f, 0.35f, 0.75f),
        ], lane: 8);
        Scatter(l1, 10, [new("TrafficCone", 2, 0.6f, 1.1f), new("Barrel", 2, 0.7f, 1.1f), new("Crate", 1, 0.7f, 1.1f)]);
        Scatter(s2, 75,
        [
            new("Crate", 2, 0.8f, 1.5f), new("Barrel", 2, 0.9f, 1.5f), new("Bench", 2, 1.2f, 1.9f), new("Fence", 1.5f, 1.4f, 2.2f),
            new("Hydrant", 1, 0.8f, 1.2f), new("Lamp", 1, 1.5f, 2.3f), new("Ball", 1, 0.9f, 1.6f), new("TrafficCone", 1, 0.9f, 1.4f),
        ], lane: 10);
        Scatter(l2, 6, [new("Bench", 1, 1.6f, 2.2f), new("Lamp", 1, 1.8f, 2.4f)]);
        Scatter(s3, 75,
        [
            new("Car", 3, 1.9f, 3f), new("Tree", 2, 2.2f, 3.2f), new("Pine", 1.5f, 2.2f, 3.4f), new("Bench", 1, 1.6f, 2.2f),
            new("Lamp", 1.5f, 2f, 2.8f), new("Fence", 1, 2f, 2.8f), new("Crate", 1, 1.5f, 2.2f),
        ], lane: 14);
        Scatter(l3, 5, [new("Hydrant", 1, 1.6f, 2.2f), new("Barrel", 1, 1.8f, 2.4f)]);
        Scatter(new Area(148, 328, 184, 460), 40,
        [
            new("House", 3, 3f, 4.2f), new("Tree", 1.5f, 3f, 4f), new("Pine", 1.5f, 3f, 4f), new("Car", 1.5f, 2.8f, 3.6f), new("Ball", 1, 2.5f, 3.5f),
        ], lane: 16);
        return this;
    }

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
            _holes.Add(h);
            z = h.Z1;
        }
        if (z < a.Z1) _floors.Add(a with { Z0 = z });
    }

    /// <summary>A wall along x = <paramref name="x"/> from z0 to z1, standing on the outer side (−1 left, +1 right) of the edge.</summary>
    private void WallX(float x, float z0, float z1, float height, int outside)
    {
        float cx = x + 0.5f * outside;
        _walls.Add((new Area(cx - 0.5f, z0 - 1, cx + 0.5f, z1 + 1), height, "Materials/Wall"));
    }

    /// <summary>A wall along z = <paramref name="z"/> from x0 to x1, standing on the outer side (−1 behind, +1 ahead) of the edge.</summary>
    private void WallZ(float z, float x0, float x1, float height, int outside)
    {
        float cz = z + 0.5f * outside;
        _walls.Add((new Area(x0 - 1, cz - 0.5f, x1 + 1, cz + 0.5f), height, "Materials/Wall"));
    }

    /// <summary>Share of the props that may stand in the middle lane.</summary>
    private const float LaneShare = 0.15f;

    /// <summary>Whether a point is within half of <paramref name="width"/> of the route's centre line.</summary>
    private bool InLane(float x, float z, float width)
    {
        var p = new Vector2(x, z);
        for (int i = 0; i + 1 < Route.Count; i++)
        {
            var a = Route[i];
            var b = Route[i + 1];
            var ab = b - a;
            float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
            if (Vector2.Distance(p, a + ab * t) < width / 2) return true;
        }
        return false;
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

    // ---- Contents -------------------------------------------------------------------------------------

    private void Bots()
    {
        (float X, float Z, float S)[] spots =
        [
            (-4, 70, 1.05f),
            (50, 110, 1.3f), (60, 182, 1.6f),
            (100, 212, 1.7f), (115, 310, 1.9f),
            (160, 385, 2.2f), (176, 360, 2.4f), (170, 445, 2.0f),
        ];
        foreach (var (x, z, s) in spots)
        {
            _bots.Add((new Vector3(x, 0.5f * s + 0.05f, z), s));
            _blocked.Add((new Vector2(x, z), 0.8f * s + 1.5f));
        }
    }

    private void Traps()
    {
        Spinner(27, 83, 7);
        Spikes(47, 135, 3.2f);
        Spikes(63, 168, 3.2f);
        Spikes(99, 262, 4.5f);
        // Off to one side of the town's exit: a wide lane stays clear of it.
        Spinner(101, 305, 14);
        Spikes(163, 395, 5f);
        Spikes(178, 440, 5f);
    }

    /// <summary>A block of spikes, solid, tagged "Trap".</summary>
    private void Spikes(float x, float z, float size)
    {
        _traps.Add(new JsonObject
        {
            ["template"] = "Prefabs/Props/Spikes",
            ["position"] = J.V(x, 0, z),
            ["scale"] = J.R(size),
        });
        _blocked.Add((new Vector2(x, z), size * 0.8f + 0.8f));
    }

    /// <summary>A bar turning about its centre, as long as the passage is wide.</summary>
    private void Spinner(float x, float z, float length)
    {
        _traps.Add(new JsonObject
        {
            ["template"] = "Prefabs/Props/Spinner",
            ["position"] = J.V(x, 0, z),
            ["scale"] = J.V(length, 1, 1),
        });
        _blocked.Add((new Vector2(x, z), length / 2 + 0.8f));
    }

    private void Coins()
    {
        // Lines of five, often where grabbing them is a risk: along open edges, beside holes, near traps.
        CoinLine(new(-6, 22), new(0, 2.6f));
        CoinLine(new(7, 58), new(0, 2.6f));
        CoinLine(new(18, 83), new(2.6f, 0));
        CoinLine(new(48, 92), new(0, 2.6f));
        CoinLine(new(55, 148), new(0, 2.6f));
        CoinLine(new(71, 188), new(2.8f, 0));
        CoinLine(new(110, 205), new(0, 3f));
        CoinLine(new(100, 244), new(0, 3f));
        CoinLine(new(117, 300), new(0, 3f));
        CoinLine(new(132, 329), new(3f, 0));
        CoinLine(new(165, 345), new(0, 3.2f));
        CoinLine(new(178, 398), new(0, 3.2f));
    }

    private void CoinLine(Vector2 start, Vector2 step)
    {
        for (int i = 0; i < 5; i++)
        {
            var p = start + step * i;
            _coins.Add(new Vector3(p.X, 0.8f, p.Y));
            _blocked.Add((p, 1.2f));
        }
    }

    /// <summary>
    /// Scatters props over an area: each kind by weight, each size drawn from its range, none overlapping, none over a
    /// hole. Most of them keep out of the lane down the middle of the track, so that growing means steering for them.
    /// </summary>
    private void Scatter(Area area, int count, Mix[] mixes, float lane = 0)
    {
        float total = mixes.Sum(m => m.Weight);
        int placed = 0;
        for (int attempt = 0; placed < count && attempt < count * 400; attempt++)
        {
            float pick = (float)_rng.NextDouble() * total;
            var mix = mixes[^1];
            foreach (var m in mixes)
            {
                if (pick < m.Weight) { mix = m; break; }
                pick -= m.Weight;
            }
            var kind = PropCatalog.Get(mix.Kind);
            float size = mix.MinSize + (float)_rng.NextDouble() * (mix.MaxSize - mix.MinSize);
            float scale = size / kind.NaturalSize;
            var ext = kind.Extent * scale;
            // Footprint radius; the randomizer may shift a prop by one unit left or back.
            float radius = 0.5f * MathF.Sqrt(ext.X * ext.X + ext.Z * ext.Z);
            float x = area.X0 + (float)_rng.NextDouble() * area.Width;
            float z = area.Z0 + (float)_rng.NextDouble() * area.Length;
            if (lane > 0 && InLane(x, z, lane) && _rng.NextDouble() > LaneShare) continue;
            if (!OnFloor(x, z, radius + 1.2f) || !OnFloor(x - 1, z - 1, radius + 0.4f)) continue;
            bool clear = true;
            foreach (var (p, r) in _blocked)
                if (Vector2.Distance(p, new Vector2(x, z)) < r + radius + 0.4f) { clear = false; break; }
            if (!clear) continue;
            int variant = _rng.Next(kind.Variants.Length);
            float yaw = (float)_rng.NextDouble() * 360f;
            _props.Add((kind, variant, new Vector3(x, 0.5f * ext.Y + 0.01f, z), yaw, scale, radius));
            _blocked.Add((new Vector2(x, z), radius + 1.1f));
            MinPropSize = MathF.Min(MinPropSize, size);
            MaxPropSize = MathF.Max(MaxPropSize, size);
            placed++;
        }
        if (placed < count) throw new InvalidOperationException($"only {placed} of {count} props fit in {area}");
    }

    // ---- Output ---------------------------------------------------------------------------------------

    public JsonObject ToJson()
    {
        var track = new JsonArray();
        int i = 0;
        foreach (var f in _floors)
        {
            track.Add(new JsonObject
            {
                ["name"] = $"Floor{++i}",
                ["template"] = "Prefabs/Props/Floor",
                ["position"] = J.V(f.Center.X, -0.5f, f.Center.Y),
                ["scale"] = J.V(f.Width, 1, f.Length),
            });
        }
        i = 0;
        foreach (var (box, h, material) in _walls)
        {
            var node = new JsonObject
            {
                ["name"] = $"Wall{++i}",
                ["template"] = "Prefabs/Props/Wall",
                ["position"] = J.V(box.Center.X, (h - 1) / 2, box.Center.Y),
                ["scale"] = J.V(box.Width, h + 1, box.Length),
            };
            if (material != "Materials/Wall") node["set"] = new JsonObject { ["MeshRenderer"] = new JsonObject { ["_sharedMaterials"] = J.Strings([material]) } };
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

        return new JsonObject
        {
            ["name"] = "Level1",
            ["children"] = new JsonArray
            {
                new JsonObject { ["name"] = "Track", ["children"] = track },
                new JsonObject { ["name"] = "Props", ["children"] = props },
                new JsonObject { ["name"] = "Coins", ["children"] = coins },
                new JsonObject { ["name"] = "Traps", ["children"] = traps },
                FinishLine(),
                new JsonObject { ["name"] = "Bots", ["children"] = bots },
            },
        };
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
            parts.Add(Block($"Strip{c}", new(x0 + 1.2f + cw * 0.5f * (c + 0.5f) - cx, 0.02f, 0), new(cw * 0.5f, 0.04f, 1.6f),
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
