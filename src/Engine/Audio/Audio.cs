namespace Engine.Audio;

/// <summary>A sound from the resources (a WAV file). The front-end loads the samples when it first plays it.</summary>
public sealed class AudioClip : IAsset
{
    public AudioClip(string path, string file, float length)
    {
        this.path = path;
        this.file = file;
        this.length = length;
    }

    public string path { get; }

    public string file { get; }

    /// <summary>Duration in seconds.</summary>
    public float length { get; }

    public string name => Path.GetFileName(path);

    /// <summary>Reads a PCM WAV file's duration from its chunks, refusing a file whose chunks do not fit (see <see cref="AssetChecks.Wav"/>).</summary>
    public static AudioClip FromWav(string path, string file)
    {
        var format = AssetChecks.Wav(file, File.ReadAllBytes(file));
        return new AudioClip(path, file, format.Seconds);
    }
}

/// <summary>One request to play a sound, as the front-end receives it.</summary>
public readonly record struct PlayedSound(AudioClip clip, float volume, float pitch, AudioSource source);

/// <summary>
/// Plays sounds. Headless, every play is recorded (<see cref="History"/>) and queued for the front-end,
/// which mixes it in: a sound started while the same one plays does not cut it off.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip? clip;
    public float volume = 1f;
    public float pitch = 1f;
    public bool playOnAwake = true;
    public bool loop;
    public bool mute;

    private readonly List<PlayedSound> _history = [];

    /// <summary>Every sound this source played, oldest first.</summary>
    public IReadOnlyList<PlayedSound> History => _history;

    protected internal override void Awake()
    {
        if (playOnAwake && clip is not null) Play();
    }

    /// <summary>Plays the source's clip at its volume and pitch.</summary>
    public void Play()
    {
        if (clip is null) return;
        Emit(clip, volume);
    }

    /// <summary>Plays a clip once at the source's volume times <paramref name="volumeScale"/>, mixed with whatever plays.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot is null) return;
        Emit(oneShot, volume * volumeScale);
    }

    private void Emit(AudioClip c, float v)
    {
        var played = new PlayedSound(c, mute ? 0 : v, pitch, this);
        _history.Add(played);
        if (_history.Count > 256) _history.RemoveAt(0);
        AudioBus.Enqueue(played);
    }
}

/// <summary>The queue of sounds waiting for the front-end to play them.</summary>
public static class AudioBus
{
    private static readonly object s_lock = new();
    private static readonly List<PlayedSound> s_pending = [];

    private static volatile bool s_hasListener;

    /// <summary>False when nobody drains the queue (headless): plays are then only recorded. Set by the front-end's
    /// thread while the game's scene may be loading on another.</summary>
    public static bool HasListener
    {
        get => s_hasListener;
        set => s_hasListener = value;
    }

    internal static void Enqueue(PlayedSound s)
    {
        if (!HasListener) return;
        lock (s_lock) s_pending.Add(s);
    }

    /// <summary>Takes the sounds requested since the last call.</summary>
    public static List<PlayedSound> Drain()
    {
        lock (s_lock)
        {
            var list = new List<PlayedSound>(s_pending);
            s_pending.Clear();
            return list;
        }
    }
}

/// <summary>What the player hears of all sounds. The front-end applies it when it plays them; the recorded plays keep their own volume.</summary>
public static class AudioListener
{
    private static volatile bool s_mute;

    /// <summary>True while every sound is silenced. The game toggles it on the thread stepping its scene, the front-end
    /// reads it on its own.</summary>
    public static bool mute
    {
        get => s_mute;
        set => s_mute = value;
    }
}
