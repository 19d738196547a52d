using Engine.Rendering;
using Engine.UI;

namespace Game.UI;

// A warning of a rival that could swallow the player and is coming close out of sight (from behind, or from beside a
// narrow view): a red mark at the edge of the screen in its direction, fading in and out.
public sealed partial class GUIManager
{
    private const string ThreatMarkerObjName = "ThreatMarker";

    /// <summary>Units between a rival's surface and the player's, at the player's starting size, within which a rival
    /// that can swallow the player is warned of; the reach grows with the player.</summary>
    private const float ThreatReach = 16f;

    /// <summary>Seconds of the mark's fade in and out (real time: a pause hides it while game time stands still).</summary>
    private const float ThreatFadeSeconds = 0.25f;

    /// <summary>Canvas units between the mark's centre and the edge of the safe area.</summary>
    private const float ThreatEdgeMargin = 100f;

    /// <summary>The mark's size far off and at the touch, so that it grows as the rival nears.</summary>
    private const float ThreatFarScale = 0.8f;
    private const float ThreatNearScale = 1.25f;

    /// <summary>The glow's opacity beside the dot's.</summary>
    private const float ThreatGlowShare = 0.7f;

    private RectTransform _threatMarker = null!;
    private Image _threatGlow = null!;
    private Image _threatDot = null!;
    private Text _threatMark = null!;
    private float _threatAlpha;

    /// <summary>The opacity of the warning mark, 0 while it is hidden.</summary>
    internal float ThreatMarkAlpha => _threatMarker.gameObject.activeSelf ? _threatAlpha : 0f;

    /// <summary>Where the warning mark points from, in screen pixels: its centre.</summary>
    internal Vector2 ThreatMarkCenter => _threatMarker.worldCenter;

    private void FindThreatMarker()
    {
        var safeArea = Child(transform, "SafeArea");
        _threatMarker = Part<RectTransform>(safeArea, ThreatMarkerObjName);
        _threatGlow = Part<Image>(_threatMarker.transform, "Glow");
        _threatDot = Part<Image>(_threatMarker.transform, "Dot");
        _threatMark = Part<Text>(_threatMarker.transform, "Mark");
    }

    /// <summary>Every frame: finds the nearest rival that could swallow the player, close and out of view, and shows
    /// the mark towards it; without one the mark fades out and is switched off, and nothing more is done.</summary>
    private void UpdateThreatMarker()
    {
        var threat = CoversGame || gameplayManager is not { state: SceneState.InGame } ? null : NearestHiddenThreat();
        float target = threat is null ? 0f : 1f;
        if (target == 0f && !_threatMarker.gameObject.activeSelf) return;
        float step = scene!.time.unscaledDeltaTime / ThreatFadeSeconds;
        _threatAlpha = _threatAlpha < target ? MathF.Min(target, _threatAlpha + step) : MathF.Max(target, _threatAlpha - step);
        if (threat is { } t) PlaceThreatMarker(t.Direction, t.Nearness);
        if (_threatAlpha <= 0f)
        {
            _threatMarker.gameObject.SetActive(false);
            return;
        }
        if (!_threatMarker.gameObject.activeSelf) _threatMarker.gameObject.SetActive(true);
        var danger = ThreatColors.Danger;
        _threatGlow.color = danger with { a = _threatAlpha * ThreatGlowShare };
        _threatDot.color = danger with { a = _threatAlpha };
        _threatMark.color = Color.white with { a = _threatAlpha };
    }

    /// <summary>The nearest rival within reach that could swallow the player and is not in view: its direction on the
    /// screen from the ball, and how near it is (0 at the edge of the reach, 1 touching).</summary>
    private (Vector2 Direction, float Nearness)? NearestHiddenThreat()
    {
        if (!_playerTransform.Exists() || MainCamera is not { } camera) return null;
        var ball = _playerTransform.position;
        float playerScale = _playerTransform.localScale.X;
        float reach = ThreatReach * MathF.Max(1f, playerScale);
        GameObject? nearest = null;
        float nearestGap = reach;
        foreach (var bot in gameplayManager.Bots)
        {
            if (!bot.Exists()) continue;
            float botScale = bot.transform.localScale.X;
            if (!CharCollecter.Swallows(botScale, playerScale)) continue;
            float gap = Vector3.Distance(bot.transform.position, ball) - 0.5f * (botScale + playerScale);
            if (gap >= nearestGap || InView(camera, bot.transform.position, 0.5f * bot.transform.lossyScale.X)) continue;
            if (bot.GetComponent<Bot>() is null) continue; // being swallowed
            nearest = bot;
            nearestGap = gap;
        }
        if (nearest is null) return null;
        // The way from the ball to the rival as the camera sees it: right and up on the screen.
        var way = Vector3.Transform(nearest.transform.position - ball, Quaternion.Inverse(camera.transform.rotation));
        var direction = new Vector2(way.X, way.Y);
        direction = direction.LengthSquared() > 1e-8f ? Vector2.Normalize(direction) : -Vector2.UnitY;
        return (direction, Math.Clamp(1f - MathF.Max(0f, nearestGap) / reach, 0f, 1f));
    }

    /// <summary>Whether any of a ball of <paramref name="radius"/> at <paramref name="centre"/> is drawn on the screen.</summary>
    private static bool InView(Camera camera, Vector3 centre, float radius)
    {
        var at = camera.WorldToScreenPoint(centre);
        if (at.Z <= camera.nearClipPlane) return false;
        float pixels = radius * 0.5f * Screen.height / (at.Z * MathF.Tan(0.5f * camera.fieldOfView * MathX.Deg2Rad));
        return at.X + pixels >= 0 && at.X - pixels <= Screen.width && at.Y + pixels >= 0 && at.Y - pixels <= Screen.height;
    }

    /// <summary>Puts the mark where the line from the ball in <paramref name="direction"/> meets the edge of the safe
    /// area, the nearer the rival the bigger.</summary>
    private void PlaceThreatMarker(Vector2 direction, float nearness)
    {
        var parent = _threatMarker.transform.parent!;
        var area = _threatMarker.parentRect?.rect ?? throw new InvalidOperationException("the threat marker is not under a rectangle");
        var ball = BallScreenRect() is { } r ? r.center : new Vector2(Screen.width / 2f, Screen.height / 2f);
        var from3 = parent.InverseTransformPoint(new Vector3(ball.X, ball.Y, 0));
        float x0 = area.xMin + ThreatEdgeMargin, x1 = area.xMax - ThreatEdgeMargin;
        float y0 = area.yMin + ThreatEdgeMargin, y1 = area.yMax - ThreatEdgeMargin;
        var from = new Vector2(Math.Clamp(from3.X, x0, x1), Math.Clamp(from3.Y, y0, y1));
        float t = float.MaxValue;
        if (direction.X > 1e-6f) t = MathF.Min(t, (x1 - from.X) / direction.X);
        if (direction.X < -1e-6f) t = MathF.Min(t, (x0 - from.X) / direction.X);
        if (direction.Y > 1e-6f) t = MathF.Min(t, (y1 - from.Y) / direction.Y);
        if (direction.Y < -1e-6f) t = MathF.Min(t, (y0 - from.Y) / direction.Y);
        var at = from + direction * (t == float.MaxValue ? 0f : t);
        // The centre of the parent's rectangle is the origin of the mark's place.
        _threatMarker.anchoredPosition = at - area.center;
        _threatMarker.transform.localScale = new Vector3(ThreatFarScale + (ThreatNearScale - ThreatFarScale) * nearness);
    }
}
