using Engine.Physics;

namespace Game.Characters;

/// <summary>
/// A map of the level's ground for the rivals, built once per level from its colliders: square cells of
/// <see cref="CellSize"/> that lie on a platform and under nothing solid, each with its distance to the nearest cell
/// that does not (a wall, a hole, the track's edge), and a cost for cells near traps. Bots find their way on it with
/// A*, so that a wall between a bot and its target is walked around instead of pushed against.
/// </summary>
public sealed class NavGrid
{
    public const float CellSize = 1f;

    /// <summary>Cells searched at most for one path; a target farther than that counts as out of reach.</summary>
    private const int MaxExpansions = 120_000;

    /// <summary>Extra cost per unit of way through a trap's reach.</summary>
    private const float TrapCost = 12f;

    private readonly float _x0, _z0;
    private readonly float[] _clearance;
    private readonly bool[] _trap;

    // Search state, reused by every search (stamped, so that nothing is cleared between searches).
    private readonly float[] _g;
    private readonly int[] _from;
    private readonly int[] _stamp;
    private readonly bool[] _closed;
    private int _search;
    private readonly PriorityQueue<int, float> _open = new();

    public int Width { get; }
    public int Depth { get; }

    /// <summary>The world the grid was built for.</summary>
    public GameObject? World { get; }

    private NavGrid(GameObject? world, float x0, float z0, int width, int depth)
    {
        World = world;
        _x0 = x0;
        _z0 = z0;
        Width = width;
        Depth = depth;
        int n = width * depth;
        _clearance = new float[n];
        _trap = new bool[n];
        _g = new float[n];
        _from = new int[n];
        _stamp = new int[n];
        _closed = new bool[n];
    }

    /// <summary>The grid of a level, built on its first use (after the level's objects are in place) and kept on the
    /// level's root object, so that it goes with the level.</summary>
    public static NavGrid? For(GameObject? world)
    {
        if (!world.Exists()) return null;
        var holder = world.GetComponent<NavGridHolder>() ?? world.AddComponent<NavGridHolder>();
        return holder.grid ??= Build(world);
    }

    private static NavGrid? Build(GameObject? world)
    {
        var scene = Scene.Current;
        if (scene is null) return null;
        var colliders = scene.FindObjectsOfType<Collider>();
        var floors = new List<Bounds>();
        var solids = new List<Bounds>();
        var traps = new List<(Vector3 Center, float Reach)>();
        foreach (var c in colliders)
        {
            var go = c.gameObject;
            if (go.IsTemplate || go.IsPendingDestroy || !c.isActiveAndEnabled) continue;
            if (IsCharacterPart(go)) continue;
            var trapRoot = TrapOf(go);
            if (trapRoot is not null)
            {
                var b = c.bounds;
                // A spinning bar sweeps a disc around its middle; spikes hold their box.
                float reach = 0.5f * MathF.Max(b.size.X, b.size.Z);
                traps.Add((trapRoot.transform.position, MathF.Max(reach, 0.5f * MathF.Max(trapRoot.transform.lossyScale.X, trapRoot.transform.lossyScale.Z))));
                if (c.attachedRigidbody is null && !c.isTrigger) solids.Add(b);
                continue;
            }
            if (c.isTrigger) continue;
            if (go.CompareTag("Platform")) floors.Add(c.bounds);
            else if (c.attachedRigidbody is null || c.attachedRigidbody.isKinematic) solids.Add(c.bounds);
        }
        if (floors.Count == 0) return null;

        float minX = floors.Min(b => b.min.X) - 2, maxX = floors.Max(b => b.max.X) + 2;
        float minZ = floors.Min(b => b.min.Z) - 2, maxZ = floors.Max(b => b.max.Z) + 2;
        int w = (int)MathF.Ceiling((maxX - minX) / CellSize), d = (int)MathF.Ceiling((maxZ - minZ) / CellSize);
        var grid = new NavGrid(world, minX, minZ, w, d);
        var top = new float[w * d];
        Array.Fill(top, float.NegativeInfinity);
        foreach (var b in floors)
            grid.ForCells(b.min.X, b.min.Z, b.max.X, b.max.Z, i => top[i] = MathF.Max(top[i], b.max.Y));
        var free = new bool[w * d];
        for (int i = 0; i < free.Length; i++) free[i] = !float.IsNegativeInfinity(top[i]);
        foreach (var b in solids)
            grid.ForCells(b.min.X, b.min.Z, b.max.X, b.max.Z, i =>
            {
                // Only what stands at a ball's height above the floor blocks the way.
                if (free[i] && b.max.Y > top[i] + 0.25f && b.min.Y < top[i] + 3f) free[i] = false;
            });
        foreach (var (center, reach) in traps)
        {
            float r = reach + 1.5f;
            grid.ForCells(center.X - r, center.Z - r, center.X + r, center.Z + r, i =>
            {
                var p = grid.CellCenter(i);
                if (Vector2.Distance(p, new Vector2(center.X, center.Z)) <= r) grid._trap[i] = true;
            });
        }
        grid.ComputeClearance(free);
        return grid;
    }

    private static bool IsCharacterPart(GameObject go)
    {
        for (var t = go.transform; t is not null; t = t.parent)
            if (t.gameObject.CompareTag("Player") || t.gameObject.CompareTag("Bot")) return true;
        return false;
    }

    private static GameObject? TrapOf(GameObject go)
    {
        for (var t = go.transform; t is not null; t = t.parent)
            if (t.gameObject.CompareTag("Trap")) return t.gameObject;
        return null;
    }

    private void ForCells(float x0, float z0, float x1, float z1, Action<int> action)
    {
        int i0 = Math.Max(0, (int)MathF.Floor((x0 - _x0) / CellSize)), i1 = Math.Min(Width - 1, (int)MathF.Floor((x1 - _x0) / CellSize));
        int j0 = Math.Max(0, (int)MathF.Floor((z0 - _z0) / CellSize)), j1 = Math.Min(Depth - 1, (int)MathF.Floor((z1 - _z0) / CellSize));
        for (int j = j0; j <= j1; j++)
            for (int i = i0; i <= i1; i++)
            {
                var c = CellCenter(j * Width + i);
                if (c.X >= x0 && c.X <= x1 && c.Y >= z0 && c.Y <= z1) action(j * Width + i);
            }
    }

    /// <summary>Distance from each free cell's centre to the nearest blocked cell's edge (two-pass chamfer).</summary>
    private void ComputeClearance(bool[] free)
    {
        const float straight = 1f, diagonal = 1.41421356f;
        var dist = _clearance;
        for (int i = 0; i < dist.Length; i++) dist[i] = free[i] ? float.MaxValue : 0;
        for (int j = 0; j < Depth; j++)
            for (int i = 0; i < Width; i++)
            {
                int k = j * Width + i;
                if (dist[k] == 0) continue;
                float best = dist[k];
                if (i == 0 || j == 0 || i == Width - 1 || j == Depth - 1) best = 0.5f;
                if (i > 0) best = MathF.Min(best, dist[k - 1] + straight);
                if (j > 0)
                {
                    best = MathF.Min(best, dist[k - Width] + straight);
                    if (i > 0) best = MathF.Min(best, dist[k - Width - 1] + diagonal);
                    if (i < Width - 1) best = MathF.Min(best, dist[k - Width + 1] + diagonal);
                }
                dist[k] = best;
            }
        for (int j = Depth - 1; j >= 0; j--)
            for (int i = Width - 1; i >= 0; i--)
            {
                int k = j * Width + i;
                if (dist[k] == 0) continue;
                float best = dist[k];
                if (i < Width - 1) best = MathF.Min(best, dist[k + 1] + straight);
                if (j < Depth - 1)
                {
                    best = MathF.Min(best, dist[k + Width] + straight);
                    if (i < Width - 1) best = MathF.Min(best, dist[k + Width + 1] + diagonal);
                    if (i > 0) best = MathF.Min(best, dist[k + Width - 1] + diagonal);
                }
                dist[k] = best;
            }
        // From centre-to-centre to centre-to-edge of the blocked cell.
        for (int i = 0; i < dist.Length; i++)
            if (dist[i] > 0) dist[i] = (dist[i] - 0.5f) * CellSize;
    }

    public Vector2 CellCenter(int index) =>
        new(_x0 + (index % Width + 0.5f) * CellSize, _z0 + (index / Width + 0.5f) * CellSize);

    public int CellOf(Vector3 p)
    {
        int i = (int)MathF.Floor((p.X - _x0) / CellSize), j = (int)MathF.Floor((p.Z - _z0) / CellSize);
        return i < 0 || j < 0 || i >= Width || j >= Depth ? -1 : j * Width + i;
    }

    /// <summary>Room around a point: how far it is to the nearest wall, hole or edge (0 off the ground).</summary>
    public float Clearance(Vector3 p) => CellOf(p) is var c and >= 0 ? _clearance[c] : 0;

    public bool NearTrap(Vector3 p) => CellOf(p) is var c and >= 0 && _trap[c];

    /// <summary>Whether a ball of <paramref name="radius"/> can roll straight from <paramref name="a"/> to <paramref name="b"/>
    /// without meeting a wall, a hole or a trap's reach.</summary>
    public bool ClearLine(Vector3 a, Vector3 b, float radius)
    {
        var d = new Vector2(b.X - a.X, b.Z - a.Z);
        float len = d.Length();
        int steps = Math.Max(1, (int)MathF.Ceiling(len / (0.5f * CellSize)));
        for (int s = 0; s <= steps; s++)
        {
            var p = a + new Vector3(d.X, 0, d.Y) * (s / (float)steps);
            int c = CellOf(p);
            if (c < 0 || _clearance[c] < radius || _trap[c]) return false;
        }
        return true;
    }

    /// <summary>
    /// A way for a ball of <paramref name="radius"/> from <paramref name="from"/> to <paramref name="to"/> (or to the
    /// nearest cell with room for it), as cell centres after the start; false when there is none.
    /// </summary>
    public bool FindPath(Vector3 from, Vector3 to, float radius, List<Vector2> path)
    {
        path.Clear();
        int start = CellOf(from);
        int goal = NearestRoomy(CellOf(to), radius, 6);
        if (start < 0 || goal < 0) return false;
        // A ball pressed into a corner starts where it is, even with less room than it needs.
        float startRoom = MathF.Min(radius, _clearance[start]);
        _search++;
        _open.Clear();
        Visit(start, 0, -1);
        var goalCenter = CellCenter(goal);
        _open.Enqueue(start, Heuristic(start, goalCenter));
        int expanded = 0;
        while (_open.TryDequeue(out int cur, out _))
        {
            if (_closed[cur]) continue;
            _closed[cur] = true;
            if (cur == goal) break;
            if (++expanded > MaxExpansions) return false;
            for (int dj = -1; dj <= 1; dj++)
                for (int di = -1; di <= 1; di++)
                {
                    if (!TryStep(cur, di, dj, out int n, out float step)) continue;
                    float room = _clearance[n];
                    if (room < radius && !(room >= startRoom && room > 0 && Near(n, start, 3))) continue;
                    float cost = step * (1 + (_trap[n] ? TrapCost : 0) + MathF.Max(0, 2.5f - room) * 0.4f);
                    float g = _g[cur] + cost;
                    if (_stamp[n] == _search && (_closed[n] || _g[n] <= g)) continue;
                    Visit(n, g, cur);
                    _open.Enqueue(n, g + Heuristic(n, goalCenter));
                }
        }
        if (_stamp[goal] != _search || !_closed[goal]) return false;
        for (int c = goal; c != start && c >= 0; c = _from[c]) path.Add(CellCenter(c));
        path.Reverse();
        return true;
    }

    /// <summary>
    /// The cell one step from <paramref name="cur"/> by (<paramref name="di"/>, <paramref name="dj"/>) and the step's
    /// length; false for no step, a step off the grid, or a diagonal step that would cut the corner between two
    /// cells without room.
    /// </summary>
    private bool TryStep(int cur, int di, int dj, out int next, out float length)
    {
        int ci = cur % Width, cj = cur / Width, ni = ci + di, nj = cj + dj;
        next = nj * Width + ni;
        bool diagonal = di != 0 && dj != 0;
        length = (diagonal ? 1.41421356f : 1f) * CellSize;
        if ((di == 0 && dj == 0) || ni < 0 || nj < 0 || ni >= Width || nj >= Depth) return false;
        return !diagonal || (_clearance[cj * Width + ni] > 0 && _clearance[nj * Width + ci] > 0);
    }

    // ---- The way to one goal, for every cell -----------------------------------------------------------

    private float[]? _wayLeft;
    /// <summary>The cell a way was asked to, and the cell with room near it that the way leads to.</summary>
    private int _wayGoalCell = -1, _wayGoal = -1;

    /// <summary>
    /// Where the way on the ground from <paramref name="from"/> to <paramref name="goal"/> heads: the farthest point of
    /// it, at most <paramref name="reach"/> units along, that can be seen in a straight line over the ground from
    /// <paramref name="from"/>. Null off the ground or where no way leads to the goal. The way keeps off walls, as a ball
    /// is steered; along an open stretch the point lies straight down it, in a turn it lies in the passage that goes on.
    /// </summary>
    public Vector3? WayOn(Vector3 from, Vector3 goal, float reach)
    {
        int goalCell = CellOf(goal);
        if (goalCell != _wayGoalCell)
        {
            _wayGoalCell = goalCell;
            _wayGoal = NearestRoomy(goalCell, 0.5f, 6);
            _wayLeft = null;
        }
        if (_wayGoal < 0) return null;
        var left = WayLeftTo(_wayGoal);
        int cur = CellOf(from);
        if (cur < 0) return null;
        if (float.IsPositiveInfinity(left[cur]))
        {
            // Pressed against a wall, the centre may lie over a cell the wall covers: start from the best one beside it.
            cur = LeastAround(left, cur, 2);
            if (cur < 0) return null;
        }
        float along = 0;
        int seen = cur;
        while (along < reach && left[cur] > 0)
        {
            int next = LeastAround(left, cur, 1);
            if (next < 0 || left[next] >= left[cur]) break;
            along += next % Width != cur % Width && next / Width != cur / Width ? 1.41421356f * CellSize : CellSize;
            cur = next;
            // The walk steps to neighbours, diagonally first where that costs the same; what is in sight of the start
            // straightens it.
            if (InSight(from, CellCenter(cur))) seen = cur;
        }
        var at = CellCenter(seen);
        return new Vector3(at.X, from.Y, at.Y);
    }

    /// <summary>Whether the ground runs without a gap or a wall in a straight line from <paramref name="a"/> to <paramref name="b"/>.</summary>
    private bool InSight(Vector3 a, Vector2 b)
    {
        var d = new Vector2(b.X - a.X, b.Y - a.Z);
        int steps = Math.Max(1, (int)MathF.Ceiling(d.Length() / (0.5f * CellSize)));
        for (int s = 1; s <= steps; s++)
        {
            var p = new Vector2(a.X, a.Z) + d * (s / (float)steps);
            int c = CellOf(new Vector3(p.X, 0, p.Y));
            if (c < 0 || _clearance[c] <= 0) return false;
        }
        return true;
    }

    /// <summary>Of the cells within <paramref name="cells"/> of <paramref name="cell"/> (itself left out), the one of
    /// least <paramref name="left"/>; -1 when none is on a way.</summary>
    private int LeastAround(float[] left, int cell, int cells)
    {
        int ci = cell % Width, cj = cell / Width, best = -1;
        for (int dj = -cells; dj <= cells; dj++)
            for (int di = -cells; di <= cells; di++)
            {
                int ni = ci + di, nj = cj + dj;
                if ((di == 0 && dj == 0) || ni < 0 || nj < 0 || ni >= Width || nj >= Depth) continue;
                int n = nj * Width + ni;
                if (!float.IsPositiveInfinity(left[n]) && (best < 0 || left[n] < left[best])) best = n;
            }
        return best;
    }

    /// <summary>How far every cell with room is from <paramref name="goal"/> along the ground (infinity where no way
    /// leads), a way through narrow room costing more; built once for the goal and kept.</summary>
    private float[] WayLeftTo(int goal)
    {
        if (_wayLeft is not null) return _wayLeft;
        var left = new float[Width * Depth];
        Array.Fill(left, float.PositiveInfinity);
        var open = new PriorityQueue<int, float>();
        left[goal] = 0;
        open.Enqueue(goal, 0);
        while (open.TryDequeue(out int cur, out float g))
        {
            if (g > left[cur]) continue;
            for (int dj = -1; dj <= 1; dj++)
                for (int di = -1; di <= 1; di++)
                {
                    if (!TryStep(cur, di, dj, out int n, out float step)) continue;
                    float room = _clearance[n];
                    if (room <= 0) continue;
                    float next = g + step * (1 + MathF.Max(0, WayRoom - room) * WayNarrowCost);
                    if (next >= left[n]) continue;
                    left[n] = next;
                    open.Enqueue(n, next);
                }
        }
        _wayLeft = left;
        return left;
    }

    /// <summary>Room under which the way on costs more, and how much more per unit of room missing: it keeps off walls.</summary>
    private const float WayRoom = 4f;
    private const float WayNarrowCost = 0.5f;

    private bool Near(int a, int b, int cells) =>
        Math.Abs(a % Width - b % Width) <= cells && Math.Abs(a / Width - b / Width) <= cells;

    private void Visit(int cell, float g, int from)
    {
        if (_stamp[cell] != _search)
        {
            _stamp[cell] = _search;
            _closed[cell] = false;
        }
        _g[cell] = g;
        _from[cell] = from;
    }

    private float Heuristic(int cell, Vector2 goal) => Vector2.Distance(CellCenter(cell), goal);

    /// <summary>The cell with room for <paramref name="radius"/> nearest to <paramref name="cell"/>, within <paramref name="within"/> cells.</summary>
    private int NearestRoomy(int cell, float radius, int within)
    {
        if (cell < 0) return -1;
        if (_clearance[cell] >= radius) return cell;
        int ci = cell % Width, cj = cell / Width, best = -1;
        float bestD = float.MaxValue;
        for (int dj = -within; dj <= within; dj++)
            for (int di = -within; di <= within; di++)
            {
                int ni = ci + di, nj = cj + dj;
                if (ni < 0 || nj < 0 || ni >= Width || nj >= Depth) continue;
                int n = nj * Width + ni;
                float d = di * di + dj * dj;
                if (_clearance[n] >= radius && d < bestD)
                {
                    bestD = d;
                    best = n;
                }
            }
        return best;
    }
}

/// <summary>Keeps a level's <see cref="NavGrid"/> on the level's root object.</summary>
public sealed class NavGridHolder : Component
{
    [NotSerialized] internal NavGrid? grid;
}
