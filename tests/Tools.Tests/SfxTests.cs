/*
 * Checks the synthesised sounds and the WAV writer separately. The sound test builds a track by
 * name and measures its samples: length, silent end points, peak level, and soft start and stop
 * relative to that peak. The WAV test encodes a handful of samples and reads header fields and
 * data back at fixed byte offsets.
 */
using System.Buffers.Binary;
using Sfx;

namespace Tools.Tests;

public class SfxTests
{
    [Theory]
    [InlineData("LevelSuccess", 1.0, 1.4)]
    [InlineData("Death", 0.5, 0.7)]
    [InlineData("LevelFail", 0.8, 1.2)]
    [InlineData("Button", 0.05, 0.12)]
    [InlineData("CoinCollect", 0.2, 0.35)]
    [InlineData("Absorb", 0.08, 0.16)]
    public void Sound_IsShortCleanAndPeaksAtMinusThreeDb(string name, double minSeconds, double maxSeconds)
    {
        // Single throws when the name is missing or occurs twice, so a renamed sound fails here.
        var track = Sounds.All.Single(s => s.Name == name).Build();
        var samples = track.Samples;

        Assert.InRange(track.Seconds, minSeconds, maxSeconds);
        Assert.Equal(0f, samples[0]);
        Assert.Equal(0f, samples[^1]);
        float peak = 0;
        foreach (float s in samples) peak = MathF.Max(peak, MathF.Abs(s));
        // -3 dB corresponds to a peak of about 0.708 of full scale.
        Assert.Equal(-3.0, 20 * Math.Log10(peak), 2);

        // No click: the sound swells from silence over its first half millisecond and has faded out
        // by its last two milliseconds.
        int start = Track.SampleRate / 2000, end = Track.SampleRate / 500;
        for (int i = 0; i < start; i++)
            Assert.True(MathF.Abs(samples[i]) <= peak * 0.5f, $"{name} starts abruptly (sample {i}).");
        // Counts from 1 because ^1 is the last sample.
        for (int i = 1; i <= end; i++)
            Assert.True(MathF.Abs(samples[^i]) <= peak * 0.1f, $"{name} stops abruptly (sample {i} from the end).");
    }

    [Fact]
    public void Wav_Encode_WritesMono16BitPcmWithRoundedSamples()
    {
        float[] samples = [0f, 0.5f, -0.5f, 1f, -1f, 2f];
        var file = Wav.Encode(samples, 44100);
        var s = file.AsSpan();

        Assert.Equal("RIFF"u8.ToArray(), s[..4].ToArray());
        // The RIFF size leaves out its own 8-byte prefix.
        Assert.Equal(file.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(s[4..]));
        Assert.Equal("WAVEfmt "u8.ToArray(), s[8..16].ToArray());
        Assert.Equal((short)1, BinaryPrimitives.ReadInt16LittleEndian(s[20..]));   // PCM
        Assert.Equal((short)1, BinaryPrimitives.ReadInt16LittleEndian(s[22..]));   // mono
        Assert.Equal(44100, BinaryPrimitives.ReadInt32LittleEndian(s[24..]));
        Assert.Equal(88200, BinaryPrimitives.ReadInt32LittleEndian(s[28..]));      // bytes per second
        Assert.Equal((short)16, BinaryPrimitives.ReadInt16LittleEndian(s[34..]));
        Assert.Equal("data"u8.ToArray(), s[36..40].ToArray());
        Assert.Equal(samples.Length * 2, BinaryPrimitives.ReadInt32LittleEndian(s[40..]));

        // Scaling is by 32767 with rounding: 0.5 gives 16383.5, stored as 16384. The input 2 lies
        // beyond full scale and is held at 32767 instead of wrapping to a negative value.
        short[] expected = [0, 16384, -16384, 32767, -32767, 32767];
        for (int i = 0; i < expected.Length; i++)
            Assert.Equal(expected[i], BinaryPrimitives.ReadInt16LittleEndian(s[(44 + i * 2)..]));
    }
}
