using Engine;
using Engine.Audio;
using Raylib_cs;

namespace Desktop.Audio;

/// <summary>
/// Plays the sounds the engine's audio sources request. Each clip is loaded once; every play takes a free alias of it
/// (raylib's aliases share the samples but play independently), so a sound started while the same one plays mixes in
/// instead of cutting it off; the engine's listener mutes them all. Without an audio device everything is silent and the log says so once.
/// </summary>
internal sealed class SoundOutput : IDisposable
{
    /// <summary>Voices of one clip that may sound at once; a further play takes the oldest one over.</summary>
    private const int MaxVoicesPerClip = 8;

    private readonly Dictionary<string, Voices> _clips = new(StringComparer.Ordinal);
    private readonly HashSet<string> _failed = new(StringComparer.Ordinal);
    private bool _muted;

    private sealed class Voices
    {
        public Sound Source;
        public readonly List<Sound> Aliases = [];
        public int Next;
    }

    public SoundOutput()
    {
        AlsaMessages.Silence();
        Raylib.InitAudioDevice();
        Ready = Raylib.IsAudioDeviceReady();
        if (Ready) AudioBus.HasListener = true;
        else Log.Warning("no audio device could be opened; the game runs without sound");
    }

    /// <summary>True when sounds are heard.</summary>
    public bool Ready { get; }

    /// <summary>Plays what was requested since the last frame.</summary>
    public void Update()
    {
        if (!Ready) return;
        if (_muted != AudioListener.mute)
        {
            // The master volume silences what is playing too, not only what starts from now on.
            _muted = AudioListener.mute;
            Raylib.SetMasterVolume(_muted ? 0 : 1);
        }
        foreach (var s in AudioBus.Drain()) Play(s);
    }

    private void Play(PlayedSound s)
    {
        if (s.volume <= 0) return;
        var voices = VoicesOf(s.clip);
        if (voices is null) return;
        Sound voice;
        int idle = voices.Aliases.FindIndex(a => !Raylib.IsSoundPlaying(a));
        if (idle >= 0) voice = voices.Aliases[idle];
        else if (voices.Aliases.Count < MaxVoicesPerClip)
        {
            voice = voices.Aliases.Count == 0 ? voices.Source : Raylib.LoadSoundAlias(voices.Source);
            voices.Aliases.Add(voice);
        }
        else
        {
            voice = voices.Aliases[voices.Next];
            voices.Next = (voices.Next + 1) % voices.Aliases.Count;
            Raylib.StopSound(voice);
        }
        Raylib.SetSoundVolume(voice, Math.Clamp(s.volume, 0f, 1f));
        Raylib.SetSoundPitch(voice, Math.Clamp(s.pitch, 0.05f, 4f));
        Raylib.PlaySound(voice);
    }

    private Voices? VoicesOf(AudioClip clip)
    {
        if (_clips.TryGetValue(clip.file, out var v)) return v;
        if (_failed.Contains(clip.file)) return null;
        var sound = Raylib.LoadSound(clip.file);
        if (!Raylib.IsSoundValid(sound))
        {
            _failed.Add(clip.file);
            Log.Warning($"sound '{clip.path}' ({clip.file}) could not be loaded; it stays silent");
            return null;
        }
        v = new Voices { Source = sound };
        _clips[clip.file] = v;
        return v;
    }

    public void Dispose()
    {
        foreach (var v in _clips.Values)
        {
            // Aliases first: they borrow the source's samples.
            foreach (var a in v.Aliases)
                if (a.Stream.Buffer != v.Source.Stream.Buffer) Raylib.UnloadSoundAlias(a);
            Raylib.UnloadSound(v.Source);
        }
        _clips.Clear();
        AudioBus.HasListener = false;
        if (Ready) Raylib.CloseAudioDevice();
    }
}
