/*
 * Checks the feedback that follows an absorption and a win: particle bursts attached to the
 * character, and sounds on the shared audio manager. Both are found by name, bursts among the
 * character's children and sounds in the play history of the audio sources. Because the history
 * accumulates, a sound is judged by its change from a count taken earlier.
 */
using Engine.Audio;
using Engine.Effects;
using static Game.Tests.Characters.CharacterKit;

namespace Game.Tests.Characters;

/// <summary>The bursts and sounds that answer an absorption and a win, on the real templates.</summary>
[Collection("engine statics")]
public sealed class CelebrationTests
{
    /// <summary>
    /// Sums over the manager's sources, since a clip may have been played by any of them.
    /// </summary>
    private static int Plays(string clip) =>
        RootManager.audioManager!.GetComponents<AudioSource>().SelectMany(s => s.History).Count(p => p.clip.name == clip);

    /// <summary>Live effects of this name among a character's children.</summary>
    private static List<ParticleEffect> Effects(GameObject character, string name) =>
        character.transform.Children.Where(c => c.gameObject.name.StartsWith(name, StringComparison.Ordinal) && !c.gameObject.IsPendingDestroy)
            .SelectMany(c => c.gameObject.GetComponentsInChildren<ParticleEffect>()).ToList();

    /// <summary>
    /// The rival is 20 away, so each prop lies in one zone only and the two absorptions cannot
    /// share a wait.
    /// </summary>
    [Fact]
    public void EachAbsorption_BurstsWhereThePropWas_AndThePlayersAlsoSounds()
    {
        var h = BootToMenu("Arena");
        using var _ = h;
        h.Run(0.3f);
        var player = Player(h);
        var bot = Bot(player.transform.position + new Vector3(20, 0, 0), 1f);
        h.Run(0.3f);
        int plays = Plays("Absorb");

        var mine = Cube(0.5f, player.transform.position + new Vector3(0.9f, 0, 0));
        // Saved before the absorption, because the prop is then pulled towards the player and its
        // position no longer marks where the burst began.
        var where = mine.transform.position;
        var theirs = Cube(0.5f, bot.transform.position + new Vector3(0.9f, 0, 0));
        Assert.True(h.RunUntil(() => mine.CompareTag("Absorbed") && theirs.CompareTag("Absorbed"), 1f));

        var burst = Assert.Single(Effects(player, "Absorb"));
        Assert.True(burst.particleCount > 0);
        Assert.All(burst.particles, p => Assert.True(Vector3.Distance(p.position, where) < 1f));
        Assert.Single(Effects(bot, "Absorb"));
        // Only the player's own absorption is heard.
        Assert.Equal(plays + 1, Plays("Absorb"));

        // The burst is short-lived.
        h.Run(1.2f);
        Assert.Empty(Effects(player, "Absorb"));
        Assert.Empty(h.Errors);
    }

    /// <summary>
    /// Placing the player at z = 94 wins the level at once. The half second after it gives the
    /// pieces time to rise, so their mean height can be compared with the player's.
    /// </summary>
    [Fact]
    public void Win_ThrowsConfettiOfSeveralColoursUpOverThePlayer()
    {
        var h = BootToMenu("Arena");
        using var _ = h;
        StartLevel(h);
        var player = Player(h);
        Place(player, new Vector3(0, 0.5f, 94));
        Assert.True(h.RunUntil(() => h.Session.state == SceneState.WinStage, 0.5f));
        h.Run(0.5f);

        var pieces = Effects(player, "Confetti").SelectMany(e => e.particles).ToList();
        Assert.True(pieces.Count >= 50, $"{pieces.Count} pieces");
        // Channels are rounded to one decimal so that slight shades of one colour count once; five
        // must remain distinct.
        Assert.True(pieces.Select(p => (p.color.r, p.color.g, p.color.b)).Select(c => (Math.Round(c.r, 1), Math.Round(c.g, 1), Math.Round(c.b, 1))).Distinct().Count() >= 5);
        Assert.True(pieces.Average(p => p.position.Y) > player.transform.position.Y + 1f, "the confetti is not thrown up");
        Assert.Empty(h.Errors);
    }
}
