using System.Numerics;
using Engine;
using Engine.Rendering;
using Game.Characters;
using Game.Core;

namespace LevelGen;

/// <summary>How a simulated player plays.</summary>
internal enum PlayStyle
{
    /// <summary>Follows the track, avoids holes, edges, traps and bigger rivals, goes for props, coins and smaller rivals.</summary>
    Good,
    /// <summary>Follows the track to the finish and avoids holes, edges and traps, but ignores props and rivals.</summary>
    Rusher,
    /// <summary>Drags in random directions.</summary>
    Random,
    /// <summary>
    /// A new player: drags forward along the road and steers aside only from a hole, an edge or a trap straight ahead
    /// and close; never goes for props, coins or rivals, and never runs from them.
    /// </summary>
    Newcomer,
}

/// <summary>
/// A simulated finger for headless play of a level: it presses once and then holds the pointer at an offset
/// from the press point that gives the heading it wants, the way a player drags.
/// </summary>
internal sealed class Pilot
{
    private const int Headings = 32;

    private readonly Level _level;
    private readonly PlayStyle _style;
    private readonly Random _rng;
    private readonly Dictionary<GameObject, float> _sizes = [];
    private Vector2 _anchor;
    private bool _pressed;
    private float _nextDecision;
    private float _heading;
    private int _waypoint = 1;
    private float _bestDistance = float.MaxValue;
    private float _lastProgress;
    private float _escapeUntil;

    public Pilot(Level level, PlayStyle style, int seed)
    {
        _level = level;
        _style = style;
        _rng = new Random(seed);
    }

    /// <summary>The heading the pilot last chose, degrees.</summary>
    public float Heading => _heading;

    /// <summary>The index of the route point the pilot heads for.</summary>
    public int Waypoint => _waypoint;

    /// <summary>Sets the pointer for the next frame.</summary>
    public void Tick(Scene scene)
    {
        var input = scene.input;
        float l = 0.4f * Screen.width;
        if (!_pressed)
        {
            _anchor = new Vector2(Screen.width * 0.5f, Screen.height * 0.35f);
            input.SetPointer(_anchor, true);
            _pressed = true;
            return;
        }
        var gm = RootManager.gameplayManager;
        var player = gm?.Player;
        if (gm is null || !player.Exists() || gm.state != SceneState.InGame) return;

        float now = scene.time.time;
        if (_style != PlayStyle.Random) WatchProgress(player, now);
        if (now >= _nextDecision)
        {
            _heading = _style == PlayStyle.Random || now < _escapeUntil ? RandomHeading(out var wait) : Decide(player, out wait);
            _nextDecision = now + wait;
        }
        // Within half a reference length of the anchor, so that the anchor stays put; never exactly on an axis.
        var rad = _heading * MathF.PI / 180f;
        var offset = new Vector2(MathF.Sin(rad), MathF.Cos(rad)) * (0.4f * l) + new Vector2(0.37f, 0.29f);
        input.SetPointer(_anchor + offset, true);
    }

    /// <summary>Without progress towards the next route point for 4 s, wander for a moment to get unstuck.</summary>
    private void WatchProgress(GameObject player, float now)
    {
        var p = player.transform.position;
        float d = Vector2.Distance(new Vector2(p.X, p.Z), _level.Route[_waypoint]);
        if (d < _bestDistance - 0.5f)
        {
            _bestDistance = d;
            _lastProgress = now;
        }
        if (now - _lastProgress > 4f && now >= _escapeUntil)
        {
            _escapeUntil = now + 0.8f;
            _lastProgress = now;
            _bestDistance = d;
        }
    }

    private float RandomHeading(out float wait)
    {
        wait = 0.3f + (float)_rng.NextDouble() * 1.2f;
        return (float)_rng.NextDouble() * 360f;
    }

    private float Decide(GameObject player, out float wait)
    {
        wait = 0.1f;
        var p3 = player.transform.position;
        var pos = new Vector2(p3.X, p3.Z);
        float me = player.transform.localScale.X;
        float r = 0.5f * me;
        var move = player.GetComponent<CharMovement>();
        float speed = 8f * Math.Clamp(me / (move?.initialScale ?? 1f) / 1.4f, 1f, 1000f);
        bool newcomer = _style == PlayStyle.Newcomer;
        float look = newcomer ? 2f + speed * 0.4f : 3f + speed * 0.7f;

        var route = _level.Route;
        while (_waypoint < route.Count - 1 && Vector2.Distance(pos, route[_waypoint]) < 7f + r)
        {
            _waypoint++;
            _bestDistance = float.MaxValue;
        }
        var toWp = route[_waypoint] - pos;
        var routeDir = toWp.LengthSquared() > 1e-6f ? Vector2.Normalize(toWp) : Vector2.UnitY;

        var traps = GameObject.FindGameObjectsWithTag("Trap");
        var bots = GameObject.FindGameObjectsWithTag("Bot");
        var props = _style == PlayStyle.Good ? GameObject.FindGameObjectsWithTag("Absorbable") : [];
        var coins = _style == PlayStyle.Good ? GameObject.FindGameObjectsWithTag("Coin") : [];

        float best = float.MinValue, bestHeading = _heading;
        var current = Dir(_heading);
        for (int i = 0; i < Headings; i++)
        {
            float h = i * 360f / Headings;
            var dir = Dir(h);
            // A newcomer keeps dragging roughly the way the road goes.
            if (newcomer && Vector2.Dot(dir, routeDir) < 0.2f) continue;
            float score = 8f * Vector2.Dot(dir, routeDir) + 1.5f * Vector2.Dot(dir, current);

            // Ground ahead, with room on both sides for the ball.
            var side = new Vector2(dir.Y, -dir.X) * (_style == PlayStyle.Good ? 0.6f * r + 0.5f : 0.35f * r + 0.3f);
            for (float d = 0.8f + r; d <= look; d += 0.8f)
            {
                var q = pos + dir * d;
                if (!OnGround(q) || !OnGround(q + side) || !OnGround(q - side))
                {
                    score -= 120f / d;
                    break;
                }
            }

            foreach (var t in traps)
            {
                if (HitsTrap(t, pos, dir, speed, r, look, newcomer ? 0.6f : 1.2f)) score -= 90f;
                if (newcomer) continue;
                // Close to spikes, prefer the ways that lead away from them (a spinner has to be passed).
                if (t.GetComponent<Engine.Animation.Animator>() is not null) continue;
                var tp = new Vector2(t.transform.position.X, t.transform.position.Z);
                float keep = 0.6f * MathF.Max(t.transform.lossyScale.X, t.transform.lossyScale.Z) + 1.3f * r + 2f;
                float now = Vector2.Distance(pos, tp), next = Vector2.Distance(pos + dir * 2f, tp);
                if (now < keep + 3f) score -= 15f * (now - next);
            }

            foreach (var b in bots)
            {
                if (!b.Exists()) continue;
                var bp = new Vector2(b.transform.position.X, b.transform.position.Z);
                float them = b.transform.localScale.X;
                var to = bp - pos;
                float dist = to.Length();
                if (dist < 1e-3f) continue;
                float c = Vector2.Dot(dir, to / dist);
                if (_style == PlayStyle.Good && them > me * 1.15f && dist < 18f) score -= 45f * MathF.Max(0, c) * (18f - dist) / 18f;
                else if (_style == PlayStyle.Good && me > them * 1.25f && dist < 22f) score += 20f * MathF.Max(0, c) * (22f - dist) / 22f;
            }

            foreach (var pr in props)
            {
                float size = SizeOf(pr);
                if (size > me * 1.38f) continue;
                var pp = new Vector2(pr.transform.position.X, pr.transform.position.Z);
                if (Risky(pp, traps, r)) continue;
                var to = pp - pos;
                float dist = to.Length();
                if (dist > 16f || dist < 1e-3f) continue;
                float c = Vector2.Dot(dir, to / dist);
                if (c <= 0) continue;
                score += 7f * MathF.Min(size / me, 1f) * c * c * c * c * (16f - dist) / 16f;
            }

            foreach (var co in coins)
            {
                var cp = new Vector2(co.transform.position.X, co.transform.position.Z);
                if (Risky(cp, traps, r)) continue;
                var to = cp - pos;
                float dist = to.Length();
                if (dist > 12f || dist < 1e-3f) continue;
                float c = Vector2.Dot(dir, to / dist);
                if (c <= 0) continue;
                score += 3f * MathF.Pow(c, 6) * (12f - dist) / 12f;
            }

            if (score > best)
            {
                best = score;
                bestHeading = h;
            }
        }
        return bestHeading;
    }

    /// <summary>Whether going for something at <paramref name="p"/> would bring a ball of radius <paramref name="r"/>
    /// (and the props sticking out of it) near a trap or the edge of a hole.</summary>
    private bool Risky(Vector2 p, GameObject[] traps, float r)
    {
        foreach (var t in traps)
        {
            var s = t.transform.lossyScale;
            var tp = new Vector2(t.transform.position.X, t.transform.position.Z);
            if (Vector2.Distance(p, tp) < 0.5f * MathF.Max(s.X, s.Z) + 2f * r + 2f) return true;
        }
        foreach (var h in _level.Holes)
            if (h.DistanceTo(p.X, p.Y) < r + 1.5f) return true;
        return false;
    }

    private bool OnGround(Vector2 p)
    {
        foreach (var f in _level.Floors)
            if (f.Contains(p.X, p.Y)) return true;
        return false;
    }

    /// <summary>Whether rolling along <paramref name="dir"/> for the next <paramref name="ahead"/> seconds meets a trap: spikes are boxes, a spinner
    /// is a bar whose turn is predicted.</summary>
    private static bool HitsTrap(GameObject t, Vector2 pos, Vector2 dir, float speed, float r, float look, float ahead)
    {
        var tp = new Vector2(t.transform.position.X, t.transform.position.Z);
        var s = t.transform.lossyScale;
        // Absorbed props stick out of the ball: keep a margin that grows with it.
        float margin = 1.3f * r + 1.2f;
        if (Vector2.Distance(tp, pos) > look + 0.5f * MathF.Max(s.X, s.Z) + margin) return false;
        bool spinner = t.GetComponent<Engine.Animation.Animator>() is not null;
        if (!spinner)
        {
            float half = 0.5f * MathF.Max(s.X, s.Z);
            for (float d = 0; d <= look; d += 0.5f)
                if (Vector2.Distance(pos + dir * d, tp) < half * 1.2f + margin) return true;
            return false;
        }
        var right = t.transform.right;
        float angle = MathF.Atan2(right.Z, right.X);
        float half2 = 0.5f * s.X;
        // The bar turns a full circle every 4 s (clockwise seen from above in this world: about +y).
        const float omega = -MathF.Tau / 4f;
        for (float dt = 0; dt <= ahead; dt += 0.05f)
        {
            var p = pos + dir * speed * dt;
            float a = angle + omega * dt;
            var axis = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var rel = p - tp;
            float along = Math.Clamp(Vector2.Dot(rel, axis), -half2, half2);
            if (Vector2.Distance(rel, axis * along) < 0.5f * s.Z + margin) return true;
        }
        return false;
    }

    private float SizeOf(GameObject prop)
    {
        if (_sizes.TryGetValue(prop, out var s)) return s;
        var b = prop.GetComponent<Renderer>()?.bounds ?? default;
        s = MathF.Max(b.size.X, MathF.Max(b.size.Y, b.size.Z));
        _sizes[prop] = s;
        return s;
    }

    private static Vector2 Dir(float heading)
    {
        var a = MathUtil.AngularPos(heading);
        return new Vector2(a.Y, a.X);
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
}
