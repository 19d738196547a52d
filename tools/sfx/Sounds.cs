/*
 * Builds each sound as a fresh Track: mixes in oscillator and noise voices, filters or echoes some
 * of them, and calls Finish before returning it. The table pairs a name with a builder, and the
 * main program runs each builder and uses the name as the WAV file name. Voice times are in
 * seconds from the track's start, while pitch and envelope functions count from the voice's own
 * start. Gains only set the balance between voices, because Finish rescales the whole mix to one
 * peak level.
 */
using static Sfx.Shape;

namespace Sfx;

/// <summary>The game's sound effects, each built from a few voices and finished to -3 dBFS.</summary>
internal static class Sounds
{
    /// <summary>Every sound by the name the game plays it with.</summary>
    public static IReadOnlyList<(string Name, Func<Track> Build)> All { get; } =
    [
        ("LevelSuccess", LevelSuccess),
        ("Death", Death),
        ("LevelFail", LevelFail),
        ("Button", Button),
        ("CoinCollect", CoinCollect),
        ("Absorb", Absorb),
    ];

    /// <summary>Rising C major arpeggio into a held, bright chord with a sparkle on top (1.2 s).</summary>
    public static Track LevelSuccess()
    {
        var track = new Track(1.2f);
        int[] arpeggio = [72, 76, 79, 84];
        for (int i = 0; i < arpeggio.Length; i++)
        {
            // Notes start 80 ms apart but last 240 ms, so neighbours ring over each other.
            float start = i * 0.08f;
            track.Voice(start, 0.24f, Wave.Square, Constant(Note(arpeggio[i])), Pluck(0.004f, 0.12f, 0.24f), 0.32f);
            track.Voice(start, 0.24f, Wave.Sine, Constant(Note(arpeggio[i] + 12)), Pluck(0.004f, 0.08f, 0.24f), 0.14f);
        }

        // The chord enters while the last arpeggio note (0.24 to 0.48 s) still sounds. Its length
        // is what remains of the track, 0.87 s, so the release reaches zero right at the end
        // instead of being cut off.
        const float chordStart = 0.33f, chordLength = 1.2f - chordStart;
        foreach (int note in new[] { 84, 88, 91 })
            track.Voice(chordStart, chordLength, Wave.Saw, Constant(Note(note)).Vibrato(6f, 0.006f, 0.15f),
                Held(0.012f, 0.55f, chordLength, 0.5f), 0.2f);
        track.Voice(chordStart, chordLength, Wave.Square, Constant(Note(72)), Held(0.01f, 0.5f, chordLength, 0.5f), 0.2f);
        track.Voice(chordStart, chordLength, Wave.Triangle, Constant(Note(60)), Held(0.01f, 0.6f, chordLength, 0.5f), 0.3f);

        int[] sparkle = [100, 103, 108];
        for (int i = 0; i < sparkle.Length; i++)
            track.Voice(chordStart + 0.04f + i * 0.07f, 0.3f, Wave.Sine, Constant(Note(sparkle[i])), Pluck(0.002f, 0.07f, 0.3f), 0.08f);

        track.LowPass(6000f);
        // The first repeat comes back at 0.3 * 0.35, about a tenth of the dry level, and each
        // later one at 0.3 of the one before. The buffer does not grow, so repeats past 1.2 s are
        // dropped.
        track.Echo(0.09f, 0.3f, 0.35f);
        // Must stay last: mixing or echoing afterwards would undo the peak level and the silent
        // ends.
        track.Finish(fadeOutSeconds: 0.05f);
        return track;
    }

    /// <summary>Short rise then a long wobbling fall: the 'bwoop' of the player's death (0.6 s).</summary>
    public static Track Death()
    {
        var track = new Track(0.6f);
        const float rise = 0.05f;
        // Both glides meet at 640 Hz, so the pitch has no jump at 0.05 s. The fall gets its own
        // clock through t - rise and reaches 70 Hz at 0.55 s, where Glide's clamp holds it.
        Func<float, float> pitch = t => t < rise ? Glide(320f, 640f, rise)(t) : Glide(640f, 70f, 0.5f)(t - rise);
        var wobbly = pitch.Vibrato(16f, 0.035f);
        var envelope = Held(0.005f, 0.85f, 0.6f, 0.3f);
        track.Voice(0, 0.6f, Wave.Triangle, wobbly, envelope, 0.8f);
        // Halving the finished pitch function keeps this voice exactly an octave below, wobble
        // included.
        track.Voice(0, 0.6f, Wave.Square, t => wobbly(t) * 0.5f, envelope, 0.25f);
        track.Finish(fadeOutSeconds: 0.04f);
        return track;
    }

    /// <summary>Three descending semitones, the last one held, wavering and drooping (1.0 s).</summary>
    public static Track LevelFail()
    {
        var track = new Track(1.0f);
        (int Note, float Start, float Length)[] notes = [(67, 0f, 0.27f), (66, 0.28f, 0.27f), (65, 0.56f, 0.44f)];
        foreach (var (note, start, length) in notes)
        {
            // True only for the note at 0.56 s; retimed notes must keep just the final one beyond
            // 0.5 s.
            bool last = start > 0.5f;
            float hz = Note(note);
            // The last note stays level for 0.12 s, then sinks one semitone (a factor of
            // 2^(-1/12)) over 0.32 s, arriving as its 0.44 s run out. A 2% wobble at 5 Hz runs
            // throughout.
            Func<float, float> pitch = last
                ? (t => hz * MathF.Pow(2f, -Math.Clamp((t - 0.12f) / 0.32f, 0f, 1f) / 12f) * (1f + 0.02f * MathF.Sin(2 * MathF.PI * 5f * t)))
                : Constant(hz);
            var envelope = Held(0.03f, 0.7f, length, last ? 0.3f : 0.06f);
            track.Voice(start, length, Wave.Saw, pitch, envelope, 0.22f);
            track.Voice(start, length, Wave.Triangle, pitch, envelope, 0.5f);
            track.Voice(start, length, Wave.Triangle, t => pitch(t) * 0.5f, envelope, 0.3f);
        }
        track.Echo(0.11f, 0.2f, 0.25f);
        track.Finish(fadeOutSeconds: 0.04f);
        return track;
    }

    /// <summary>A fast downward pop with a tiny click on top (0.08 s).</summary>
    public static Track Button()
    {
        var track = new Track(0.08f);
        track.Voice(0, 0.08f, Wave.Sine, Glide(1400f, 420f, 0.05f), Pluck(0.001f, 0.02f, 0.08f, 0.02f), 1f);
        track.Voice(0, 0.08f, Wave.Sine, Glide(700f, 210f, 0.05f), Pluck(0.001f, 0.025f, 0.08f, 0.02f), 0.4f);
        track.Noise(0, 0.012f, Pluck(0.0005f, 0.003f, 0.012f, 0.004f), 0.35f, 2000f, seed: 0x5EED);
        // A fade-in shorter than the default 3 ms keeps the click, whose noise decays with a 3 ms
        // time constant.
        track.Finish(fadeInSeconds: 0.001f, fadeOutSeconds: 0.01f);
        return track;
    }

    /// <summary>Two quick bell-like tones a fourth apart, B5 then E6 (0.25 s).</summary>
    public static Track CoinCollect()
    {
        var track = new Track(0.25f);
        float b5 = Note(83), e6 = Note(88);
        track.Voice(0, 0.075f, Wave.Square, Constant(b5), Pluck(0.002f, 0.06f, 0.075f, 0.01f), 0.45f);
        track.Voice(0, 0.075f, Wave.Sine, Constant(b5 * 2), Pluck(0.002f, 0.04f, 0.075f, 0.01f), 0.2f);
        // The second tone starts 5 ms before the first ends, during its 10 ms release, so no gap
        // is heard.
        const float second = 0.07f, rest = 0.25f - second;
        track.Voice(second, rest, Wave.Square, Constant(e6), Pluck(0.004f, 0.09f, rest, 0.05f), 0.45f);
        track.Voice(second, rest, Wave.Sine, Constant(e6 * 2), Pluck(0.004f, 0.06f, rest, 0.05f), 0.25f);
        // Higher partials get shorter decays (0.09, 0.06, 0.04 s), so the tone mellows as it
        // rings.
        track.Voice(second, rest, Wave.Sine, Constant(e6 * 3), Pluck(0.004f, 0.04f, rest, 0.05f), 0.08f);
        track.LowPass(10000f);
        track.Echo(0.045f, 0.25f, 0.3f);
        track.Finish(fadeOutSeconds: 0.03f);
        return track;
    }

    /// <summary>A soft rising 'blup' with a breath of noise: a prop taken in (0.12 s). Quiet and short, as it comes often.</summary>
    public static Track Absorb()
    {
        var track = new Track(0.12f);
        track.Voice(0, 0.12f, Wave.Sine, Glide(260f, 720f, 0.07f), Pluck(0.003f, 0.05f, 0.12f, 0.03f), 1f);
        // Runs at twice the sine's pitch throughout, with a faster decay, so it colours mainly the
        // onset.
        track.Voice(0, 0.12f, Wave.Triangle, Glide(520f, 1440f, 0.07f), Pluck(0.003f, 0.03f, 0.12f, 0.03f), 0.25f);
        track.Noise(0, 0.03f, Pluck(0.001f, 0.01f, 0.03f, 0.01f), 0.12f, 3000f, seed: 0xB10B);
        track.LowPass(5000f);
        track.Finish(fadeInSeconds: 0.001f, fadeOutSeconds: 0.02f);
        return track;
    }
}
