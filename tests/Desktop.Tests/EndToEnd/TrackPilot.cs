using System.Diagnostics;
using System.Numerics;

namespace Desktop.Tests.EndToEnd;

/// <summary>
/// Plays a level through the window as a person would, with the mouse only: it looks at the window a few times a
/// second, finds the direction from the character in which the floor runs furthest, and sweeps the held pointer that way
/// (the character heads where the finger moves), lifting and pressing again when the pointer nears the window's edge.
/// </summary>
public sealed class TrackPilot
{
    private const float LookInterval = 0.35f;     // seconds between looks
    private const float Step = 11f;               // pixels the finger moves per step

    private readonly GameWindow _game;
    private readonly int _w, _h;
    private readonly Vector2 _origin;             // where the character shows, near the window's centre
    private readonly Vector3 _floor;              // the floor's colour
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _lastLook = -1;
    private float _angle;                         // radians, 0 up the window, positive to the right
    private Vector2 _finger;

    public TrackPilot(GameWindow game, Picture view, Vector2 finger)
    {
        _game = game;
        (_w, _h) = game.Size;
        _origin = new Vector2(_w * 0.5f, _h * 0.5f);
        _finger = finger;
        _floor = FloorColour(view);
    }

    /// <summary>
    /// When set, the pilot wanders: a new random heading every few looks, as a careless player would, which sooner or
    /// later ends a run that does not end by itself (stuck in a corner, or circling) in a hole or on a trap.
    /// </summary>
    public bool Wander { get; set; }

    private readonly Random _random = new(7);
    private int _looks;

    /// <summary>Directions the pilot chose, for the test's report.</summary>
    public List<int> Headings { get; } = [];

    /// <summary>The most common colour in a ring round the character, which is the floor it stands on.</summary>
    private Vector3 FloorColour(Picture p)
    {
        var counts = new Dictionary<int, (int N, Vector3 Sum)>();
        for (int a = 0; a < 36; a++)
        {
            for (float r = 70; r <= 150; r += 20)
            {
                var q = _origin + new Vector2(MathF.Sin(a * MathF.PI / 18), -MathF.Cos(a * MathF.PI / 18)) * r;
                if (q.X < 0 || q.Y < 0 || q.X >= p.Width || q.Y >= p.Height) continue;
                var (R, G, B) = p[(int)q.X, (int)q.Y];
                int key = (R >> 4) << 8 | (G >> 4) << 4 | (B >> 4);
                var c = counts.GetValueOrDefault(key);
                counts[key] = (c.N + 1, c.Sum + new Vector3(R, G, B));
            }
        }
        var best = counts.Values.MaxBy(v => v.N);
        return best.Sum / best.N;
    }

    private bool IsFloor(Picture p, Vector2 q)
    {
        if (q.X < 0 || q.Y < 0 || q.X >= p.Width || q.Y >= p.Height) return false;
        var (r, g, b) = p[(int)q.X, (int)q.Y];
        var c = new Vector3(r, g, b);
        var d = c - _floor;
        if (MathF.Abs(d.X) + MathF.Abs(d.Y) + MathF.Abs(d.Z) < 45) return true;
        // Shadows darken the floor without changing its hue much; the sky beyond the edges is a lighter blue, so only
        // darker tones of the floor's own colour count.
        float cos = Vector3.Dot(Vector3.Normalize(c + Vector3.One), Vector3.Normalize(_floor + Vector3.One));
        float brightness = c.Length() / MathF.Max(1, _floor.Length());
        return cos > 0.997f && brightness > 0.5f && brightness < 1.0f;
    }

    /// <summary>How far the floor runs from the character in a direction, allowing small gaps (props on it).</summary>
    private float FloorRun(Picture p, float angle)
    {
        var dir = new Vector2(MathF.Sin(angle), -MathF.Cos(angle));
        int misses = 0;
        float last = 0;
        for (float r = 45; r < 520; r += 4)
        {
            if (IsFloor(p, _origin + dir * r)) { misses = 0; last = r; }
            else if (++misses > 7) break;
        }
        return last;
    }

    private void Look()
    {
        var p = _game.Capture();
        float best = _angle, bestScore = float.MinValue;
        if (Wander)
        {
            if (_looks++ % 4 == 0) _angle = (float)(_random.NextDouble() * 2 * Math.PI - Math.PI);
            Headings.Add((int)MathF.Round(_angle * 180 / MathF.PI));
            return;
        }
        // The camera keeps its bearing, and the track runs up the window (+z) and to its right (+x) towards the
        // finish, as a player reads it: of the ways with enough floor ahead, the pilot takes the one that makes most
        // progress up, then right, and keeps its way rather than dither.
        for (int deg = -30; deg <= 120; deg += 10)
        {
            float a = deg * MathF.PI / 180;
            float run = MathF.Min(FloorRun(p, a), 220);
            float progress = 0.65f * MathF.Cos(a) + 0.35f * MathF.Sin(a);
            float score = run + 90 * progress - 30 * MathF.Abs(a - _angle);
            if (score > bestScore) { bestScore = score; best = a; }
        }
        _angle = best;
        Headings.Add((int)MathF.Round(best * 180 / MathF.PI));
    }

    /// <summary>One small move of the held pointer; looks again when it is time.</summary>
    public void Advance()
    {
        var now = _clock.Elapsed.TotalSeconds;
        if (now - _lastLook >= LookInterval)
        {
            _lastLook = now;
            Look();
        }
        var dir = new Vector2(MathF.Sin(_angle), -MathF.Cos(_angle));
        _finger += dir * Step;
        if (_finger.X < _w * 0.08f || _finger.X > _w * 0.92f || _finger.Y < _h * 0.12f || _finger.Y > _h * 0.92f)
        {
            // Lift and press again on the far side, so that there is room to keep sweeping the same way.
            _game.ButtonUp();
            _finger = Vector2.Clamp(_origin - dir * Math.Min(_w, _h) * 0.38f, new Vector2(_w * 0.1f, _h * 0.15f), new Vector2(_w * 0.9f, _h * 0.9f));
            _game.MoveTo((int)_finger.X, (int)_finger.Y);
            _game.ButtonDown();
            _finger += dir * Step;
        }
        _game.MoveTo((int)_finger.X, (int)_finger.Y);
        Thread.Sleep(30);
    }
}
