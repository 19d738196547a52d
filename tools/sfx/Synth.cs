namespace Sfx;

/// <summary>Oscillator shapes, all band-limited to stay clean at 44.1 kHz.</summary>
internal enum Wave
{
    Sine,
    /// <summary>Odd harmonics falling as 1/n²: soft and flute-like.</summary>
    Triangle,
    /// <summary>Odd harmonics falling as 1/n: hollow, chiptune-like.</summary>
    Square,
    /// <summary>All harmonics falling as 1/n: bright and brassy.</summary>
    Saw,
}

/// <summary>A mono sample buffer that voices are mixed into, with the finishing steps every sound shares.</summary>
internal sealed class Track
{
    public const int SampleRate = 44100;

    /// <summary>Peak level of a finished sound: -3 dBFS.</summary>
    public static readonly float PeakLevel = MathF.Pow(10f, -3f / 20f);

    /// <summary>Highest partial the band-limited waves contain, in Hz.</summary>
    private const float MaxPartialHz = 12000f;

    private readonly float[] _samples;

    public Track(float seconds)
    {
        if (seconds <= 0)
            throw new ArgumentOutOfRangeException(nameof(seconds), $"Sound length {seconds} s must be positive.");
        _samples = new float[(int)MathF.Round(seconds * SampleRate)];
    }

    public int Length => _samples.Length;
    public float Seconds => _samples.Length / (float)SampleRate;
    public ReadOnlySpan<float> Samples => _samples;

    /// <summary>
    /// Mixes in a voice starting at <paramref name="start"/> seconds for <paramref name="duration"/> seconds.
    /// <paramref name="pitch"/> and <paramref name="envelope"/> take the time in seconds since the voice began.
    /// </summary>
    public void Voice(float start, float duration, Wave wave, Func<float, float> pitch, Func<float, float> envelope, float gain = 1f)
    {
        int first = Math.Max(0, (int)(start * SampleRate));
        int last = Math.Min(_samples.Length, (int)((start + duration) * SampleRate));
        double phase = 0;
        for (int i = first; i < last; i++)
        {
            float t = (i - first) / (float)SampleRate;
            float f = pitch(t);
            _samples[i] += gain * envelope(t) * Oscillate(wave, phase, f);
            phase += f / SampleRate;
            if (phase >= 1) phase -= Math.Floor(phase);
        }
    }

    /// <summary>Mixes in white noise from a fixed-seed generator, shaped by <paramref name="envelope"/> and a one-pole high-pass.</summary>
    public void Noise(float start, float duration, Func<float, float> envelope, float gain, float highPassHz, uint seed)
    {
        int first = Math.Max(0, (int)(start * SampleRate));
        int last = Math.Min(_samples.Length, (int)((start + duration) * SampleRate));
        uint state = seed == 0 ? 1u : seed;
        float k = MathF.Exp(-2f * MathF.PI * highPassHz / SampleRate);
        float previousIn = 0, previousOut = 0;
        for (int i = first; i < last; i++)
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            float white = state / (float)uint.MaxValue * 2f - 1f;
            float high = k * (previousOut + white - previousIn);
            previousIn = white;
            previousOut = high;
            _samples[i] += gain * envelope((i - first) / (float)SampleRate) * high;
        }
    }

    /// <summary>One-pole low-pass at <paramref name="cutoffHz"/>: takes the edge off bright waves.</summary>
    public void LowPass(float cutoffHz)
    {
        float k = 1f - MathF.Exp(-2f * MathF.PI * cutoffHz / SampleRate);
        float state = 0;
        for (int i = 0; i < _samples.Length; i++)
        {
            state += k * (_samples[i] - state);
            _samples[i] = state;
        }
    }

    /// <summary>Adds decaying copies <paramref name="delaySeconds"/> apart: a small room around the sound.</summary>
    public void Echo(float delaySeconds, float feedback, float mix)
    {
        int delay = Math.Max(1, (int)(delaySeconds * SampleRate));
        var wet = new float[_samples.Length];
        for (int i = delay; i < _samples.Length; i++)
            wet[i] = (_samples[i - delay] + wet[i - delay]) * feedback;
        for (int i = 0; i < _samples.Length; i++)
            _samples[i] += wet[i] * mix;
    }

    /// <summary>
    /// Finishing: removes any DC offset, fades the first and last milliseconds so the sound starts and ends
    /// at silence, then scales it to <see cref="PeakLevel"/>.
    /// </summary>
    public void Finish(float fadeInSeconds = 0.003f, float fadeOutSeconds = 0.02f)
    {
        float mean = 0;
        foreach (float s in _samples) mean += s;
        mean /= _samples.Length;
        for (int i = 0; i < _samples.Length; i++) _samples[i] -= mean;

        int fadeIn = Math.Min(_samples.Length, (int)(fadeInSeconds * SampleRate));
        int fadeOut = Math.Min(_samples.Length, (int)(fadeOutSeconds * SampleRate));
        for (int i = 0; i < fadeIn; i++)
            _samples[i] *= HalfCosine(i / (float)fadeIn);
        for (int i = 0; i < fadeOut; i++)
            _samples[_samples.Length - 1 - i] *= HalfCosine(i / (float)fadeOut);
        _samples[0] = 0;
        _samples[^1] = 0;

        float peak = 0;
        foreach (float s in _samples) peak = MathF.Max(peak, MathF.Abs(s));
        if (peak <= 0)
            throw new InvalidOperationException("The sound is silent; nothing to normalise.");
        float scale = PeakLevel / peak;
        for (int i = 0; i < _samples.Length; i++) _samples[i] *= scale;
    }

    private static float HalfCosine(float t) => 0.5f - 0.5f * MathF.Cos(MathF.PI * t);

    private static float Oscillate(Wave wave, double phase, float frequency)
    {
        float x = (float)(2 * Math.PI * phase);
        if (wave == Wave.Sine) return MathF.Sin(x);

        // Additive synthesis up to 16 harmonics, none above MaxPartialHz: bright without fizz.
        int top = Math.Max(1, Math.Min(16, (int)(MaxPartialHz / MathF.Max(frequency, 1f))));
        float sum = 0;
        for (int n = 1; n <= top; n++)
        {
            bool odd = (n & 1) == 1;
            float amplitude = wave switch
            {
                Wave.Triangle => odd ? ((n / 2) % 2 == 0 ? 1f : -1f) / (n * n) : 0f,
                Wave.Square => odd ? 1f / n : 0f,
                _ => 1f / n,
            };
            if (amplitude != 0) sum += amplitude * MathF.Sin(n * x);
        }
        return wave switch
        {
            Wave.Triangle => sum * 0.81f,
            Wave.Square => sum * 0.9f,
            _ => sum * 0.6f,
        };
    }
}

/// <summary>Envelope and pitch shapes, as functions of seconds since a voice began.</summary>
internal static class Shape
{
    /// <summary>Linear attack, then exponential decay with time constant <paramref name="decay"/>, then a release to zero at <paramref name="length"/>.</summary>
    public static Func<float, float> Pluck(float attack, float decay, float length, float release = 0.02f) => t =>
    {
        float rise = attack > 0 ? MathF.Min(1f, t / attack) : 1f;
        float tail = Math.Clamp((length - t) / release, 0f, 1f);
        return rise * MathF.Exp(-t / decay) * tail;
    };

    /// <summary>Attack, hold at <paramref name="sustain"/> of full level, release to zero at <paramref name="length"/>.</summary>
    public static Func<float, float> Held(float attack, float sustain, float length, float release) => t =>
    {
        float rise = attack > 0 ? MathF.Min(1f, t / attack) : 1f;
        float level = t < attack ? rise : sustain + (1 - sustain) * MathF.Exp(-(t - attack) / 0.08f);
        float tail = Math.Clamp((length - t) / release, 0f, 1f);
        return level * tail * tail;
    };

    public static Func<float, float> Constant(float hz) => _ => hz;

    /// <summary>Pitch gliding exponentially from <paramref name="from"/> to <paramref name="to"/> Hz over <paramref name="seconds"/>.</summary>
    public static Func<float, float> Glide(float from, float to, float seconds) => t =>
        from * MathF.Pow(to / from, Math.Clamp(t / seconds, 0f, 1f));

    /// <summary>Adds vibrato of <paramref name="depth"/> (fraction of the pitch) at <paramref name="rate"/> Hz, fading in over <paramref name="delay"/> s.</summary>
    public static Func<float, float> Vibrato(this Func<float, float> pitch, float rate, float depth, float delay = 0f) => t =>
    {
        float amount = delay > 0 ? Math.Clamp(t / delay, 0f, 1f) : 1f;
        return pitch(t) * (1f + depth * amount * MathF.Sin(2 * MathF.PI * rate * t));
    };

    /// <summary>Frequency of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static float Note(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);
}
