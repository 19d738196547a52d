using Engine.Physics;
using static Game.Tests.Characters.CharacterKit;

namespace Game.Tests.Characters;

/// <summary>A ball sliding along a wall of the real levels rolls round the wall's end, where the track goes on.</summary>
[Collection("engine statics")]
public sealed class WallCornerTests
{
    private readonly record struct Box(float X0, float Z0, float X1, float Z1)
    {
        public bool Contains(float x, float z) => x > X0 && x < X1 && z > Z0 && z < Z1;
    }

    /// <summary>A corner round which the track goes on: the wall's end, the way along it, and the side a ball slides on.</summary>
    private readonly record struct Corner(string Wall, Vector2 End, Vector2 Along, Vector2 Side);

    private static Box BoxOf(GameObject o)
    {
        var p = o.transform.position;
        var s = o.transform.localScale;
        return new Box(p.X - s.X / 2, p.Z - s.Z / 2, p.X + s.X / 2, p.Z + s.Z / 2);
    }

    private static (List<Box> Floors, List<(string Name, Box Box)> Walls) Track(GameObject level)
    {
        var track = level.transform.Find("Track")!;
        var floors = new List<Box>();
        var walls = new List<(string, Box)>();
        for (int i = 0; i < track.childCount; i++)
        {
            var o = track.GetChild(i).gameObject;
            if (o.CompareTag("Platform")) floors.Add(BoxOf(o));
            else if (o.name.StartsWith("Wall", StringComparison.Ordinal) && !o.name.StartsWith("WallGuard", StringComparison.Ordinal))
                walls.Add((o.name, BoxOf(o)));
        }
        return (floors, walls);
    }

    /// <summary>Every wall end a ball of radius <paramref name="r"/> can slide along to and round: floor beside the wall up
    /// to its end and past it, no other wall in the way.</summary>
    private static List<Corner> Corners(List<Box> floors, List<(string Name, Box Box)> walls, float r)
    {
        bool Free(Vector2 p) => floors.Any(f => f.Contains(p.X, p.Y)) && !walls.Any(w => w.Box.Contains(p.X, p.Y));
        var corners = new List<Corner>();
        foreach (var (name, b) in walls)
        {
            bool alongX = b.X1 - b.X0 > b.Z1 - b.Z0;
            var along = alongX ? Vector2.UnitX : Vector2.UnitY;
            var across = alongX ? Vector2.UnitY : Vector2.UnitX;
            var mid = new Vector2((b.X0 + b.X1) / 2, (b.Z0 + b.Z1) / 2);
            float half = alongX ? (b.X1 - b.X0) / 2 : (b.Z1 - b.Z0) / 2, thick = alongX ? (b.Z1 - b.Z0) / 2 : (b.X1 - b.X0) / 2;
            foreach (var dir in new[] { along, -along })
            foreach (var side in new[] { across, -across })
            {
                var end = mid + dir * half;
                var lane = side * (thick + r + 0.05f);
                // Beside the wall before its end, and on past it, round the corner.
                bool before = Free(end + lane - dir * 3f) && Free(end + lane - dir * 0.5f);
                bool past = Free(end + lane + dir * (r + 0.6f)) && Free(end + dir * (r + 0.6f) + side * (thick - 0.2f));
                if (before && past) corners.Add(new Corner(name, end, dir, side));
            }
        }
        return corners;
    }

    [Theory]
    [InlineData(1, 1f)]
    [InlineData(2, 1f)]
    [InlineData(3, 1f)]
    [InlineData(4, 1f)]
    [InlineData(5, 1f)]
    [InlineData(1, 3.5f)]  // a ball grown as big as the later plazas expect
    [InlineData(5, 3.5f)]
    public void Ball_SlidingAlongAWallTowardsItsEnd_RollsRoundIt(int level, float scale)
    {
        var folder = Directory.CreateTempSubdirectory("gobbleroll-corner-").FullName;
        GameData.Folder = folder;
        GameData.Store.SetInt(PlayerPreferences.LEVEL, level);
        GameData.CloseStore();
        using var h = GameHarness.Boot(dataFolder: folder);
        Assert.True(h.RunUntil(() => h.UI.guiActiveState == UIState.MainMenu, 3f));
        var (floors, walls) = Track(h.Session.world!);
        // No wall reaches onto the track's floor.
        foreach (var (name, w) in walls)
            Assert.DoesNotContain(floors, f => MathF.Min(w.X1, f.X1) - MathF.Max(w.X0, f.X0) > 1e-3f && MathF.Min(w.Z1, f.Z1) - MathF.Max(w.Z0, f.Z0) > 1e-3f);

        // Traps stand out by the walls; this is about the walls alone.
        foreach (var trap in GameObject.FindGameObjectsWithTag("Trap")) GameObject.Destroy(trap);
        // The rivals wait behind the start, out of the way.
        foreach (var (bot, i) in h.Session.Bots.Select((b, i) => (b, i)))
        {
            bot.GetComponent<Bot>()!.moveSpeed = 0;
            Place(bot, new Vector3(-6 + 1.5f * i, 0.6f, -6));
        }
        StartLevel(h);
        var player = Player(h);
        var movement = Movement(h);
        Engine.Tweening.Tween.Kill(player.transform);
        player.transform.localScale = new Vector3(scale);
        float r = 0.5f * scale;
        var corners = Corners(floors, walls, r);
        // Plazas have four walls and the legs between them two: walls = 6 × plazas − 2. Each leg has two corners at
        // either end, one on each side of its wall's end.
        int legs = (walls.Count + 2) / 6 - 1;
        Assert.True(corners.Count >= 4 * legs, $"{corners.Count} corners found for {legs} legs");
        var stuck = new List<string>();
        foreach (var c in corners)
        {
            // Pressed against the wall at 45 degrees, a few units before its end, as a player steering round it does.
            var start = c.End - c.Along * 4f + c.Side * (r + 0.6f);
            Place(player, new Vector3(start.X, r, start.Y));
            var heading = Vector2.Normalize(c.Along - c.Side);
            movement.rotation = (360f + MathF.Atan2(heading.X, heading.Y) * 57.29578f) % 360f;
            PhysicsSteps(h, 75);
            var at = new Vector2(player.transform.position.X, player.transform.position.Z);
            if (Vector2.Dot(at - c.End, c.Along) < r) stuck.Add($"{c.Wall} end {c.End} at {at}");
            if (h.Session.state != SceneState.InGame) break;
        }
        Assert.True(h.Session.state == SceneState.InGame, $"{h.Session.deathCause} at {player.transform.position}; {string.Join("; ", stuck)}");
        Assert.Empty(stuck);
        Assert.Empty(h.Errors);
    }
}
