/*
 * Builds a complete WAV file in memory, a 44-byte header followed by little-endian 16-bit samples,
 * and leaves writing it to disk to the caller.
 */
using System.Buffers.Binary;

namespace Sfx;

/// <summary>Writes mono 16-bit PCM WAV files.</summary>
internal static class Wav
{
    public static byte[] Encode(ReadOnlySpan<float> samples, int sampleRate)
    {
        const int channels = 1, bytesPerSample = 2;
        int dataBytes = samples.Length * bytesPerSample;
        var file = new byte[44 + dataBytes];
        var s = file.AsSpan();

        "RIFF"u8.CopyTo(s);
        // Counts everything after these first 8 bytes: 3528 samples give 7056 data bytes and 7092
        // here.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        // Length of the format fields, which fill bytes 20 to 35.
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], sampleRate);
        // Bytes per second, 88200 at 44.1 kHz.
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], sampleRate * channels * bytesPerSample);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], channels * bytesPerSample);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 8 * bytesPerSample);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);

        for (int i = 0; i < samples.Length; i++)
        {
            // Clamping first keeps the cast to short from wrapping on samples beyond full scale;
            // -1 maps to -32767, so both polarities scale alike.
            int value = (int)MathF.Round(Math.Clamp(samples[i], -1f, 1f) * 32767f);
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], (short)value);
        }
        return file;
    }
}
