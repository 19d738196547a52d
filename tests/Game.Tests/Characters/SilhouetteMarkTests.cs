using Engine.Rendering;

namespace Game.Tests.Characters;

/// <summary>Which renderers the window lays over the walls that hide them: the characters' balls and nothing else.</summary>
[Collection("engine statics")]
public sealed class SilhouetteMarkTests
{
    [Fact]
    public void Level1_ThePlayerAndEveryRival_AndNothingElse_ShowThroughWalls()
    {
        using var h = GameHarness.Boot();
        Assert.True(h.RunUntil(() => h.UI.guiActiveState == UIState.MainMenu, 3f), "the menu was not reached");
        var player = h.Session.Player!;
        Assert.NotEmpty(h.Session.Bots);
        var characters = h.Session.Bots.Append(player).Select(c => c.GetComponent<Renderer>()!).ToHashSet();

        var marked = h.Scene.FindObjectsOfType<Renderer>().Where(r => r.silhouetteWhenHidden).ToHashSet();
        Assert.Equal(characters.OrderBy(r => r.GetInstanceID()), marked.OrderBy(r => r.GetInstanceID()));

        // What the player takes in becomes part of its figure through the hierarchy; it is not marked itself.
        h.Press(h.ScreenCenter);
        h.Drag(h.ScreenCenter + new Vector2(0, 200), 0.3f);
        Assert.True(h.RunUntil(() => player.GetComponentsInChildren<Renderer>().Length > 1, 20f), "the player took nothing in");
        h.Release();
        Assert.All(player.GetComponentsInChildren<Renderer>().Where(r => r.gameObject != player), r => Assert.False(r.silhouetteWhenHidden));
        Assert.Empty(h.Errors);
    }
}
