/*
 * Checks how an AudioManager turns its table of sound entries into audio sources, and which pitch
 * and volume PlaySfx then uses. The tests open an empty harness first, because it resets static
 * state such as the random seed, then build a manager through Make. They play sounds by name and
 * judge the result from the History the sources record, so nothing has to be heard.
 */
using Engine.Audio;

namespace Game.Tests.Core;

[Collection("engine statics")]
public sealed class SoundTableTests
{
    private static AudioManager Make(params SfxClipsClass[] table)
    {
        var t = GameObject.CreateTemplate("AudioManager");
        var m = t.AddComponent<AudioManager>();
        // The private table is filled on the template, before Instantiate, so the created manager
        // starts out with its entries.
        typeof(AudioManager).GetField("sfxClips", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(m, table);
        return GameObject.Instantiate(t).GetComponent<AudioManager>()!;
    }

    private static AudioClip Clip(string name) => new(name, name + ".wav", 0.1f);

    [Fact]
    public void RandomPitch_StaysInItsBand_WhateverTheCallerPasses()
    {
        using var h = GameHarness.Empty();
        var m = Make(new SfxClipsClass { clipName = "Coin", audioClip = Clip("c"), randomizePitch = true, randomizeRange = 0.15f, clipVolume = 0.6f });
        // The caller's pitch of 3 lies far outside 1 ± 0.15, so letting it through would fail the
        // range check below.
        for (int i = 0; i < 200; i++) m.PlaySfx("Coin", 3f);
        var source = m.SfxSources["Coin"].mySource!;
        Assert.All(source.History, p => Assert.InRange(p.pitch, 0.85f, 1.15f));
        Assert.All(source.History, p => Assert.Equal(0.6f, p.volume, 5));
        Assert.True(source.History.Select(p => p.pitch).Distinct().Count() > 10);
    }

    [Fact]
    public void CallerPitch_IsUsed_AndTheSharedSourceKeepsItsPitchAndScalesVolume()
    {
        using var h = GameHarness.Empty();
        var m = Make(
            new SfxClipsClass { clipName = "Pitched", audioClip = Clip("p"), usingPitch = true },
            new SfxClipsClass { clipName = "Plain", audioClip = Clip("n"), clipVolume = 0.4f });
        m.PlaySfx("Pitched", 1.3f);
        m.PlaySfx("Pitched", 1f);
        m.PlaySfx("Plain", 2f);
        m.PlaySfx("Missing", 1f);
        Assert.Equal([1.3f, 1f], m.SfxSources["Pitched"].mySource!.History.Select(p => p.pitch));
        // Single also proves that the unknown name "Missing" played nothing on the shared source.
        var plain = Assert.Single(m.MainSource!.History);
        Assert.Equal(1f, plain.pitch);
        Assert.Equal(0.4f, plain.volume, 5);
    }

    [Fact]
    public void SameNameTwice_MapKeepsTheLater_BothGetSources_EmptyTableAddsNone()
    {
        using var h = GameHarness.Empty();
        var first = new SfxClipsClass { clipName = "X", audioClip = Clip("1"), usingPitch = true };
        var second = new SfxClipsClass { clipName = "X", audioClip = Clip("2"), randomizePitch = true };
        var m = Make(first, second);
        Assert.Equal("2", m.SfxSources["X"].audioClip!.path);
        // Three sources are the shared one plus one per entry, although the map holds only one
        // "X".
        Assert.Equal(3, m.GetComponents<AudioSource>().Length);

        var empty = Make();
        Assert.Empty(empty.GetComponents<AudioSource>());
        // There is nothing to assert here: the test fails if playing from an empty table throws.
        empty.PlaySfx("X", 1f);
    }
}
