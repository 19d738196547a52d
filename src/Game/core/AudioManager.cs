using Engine.Audio;

namespace Game.Core;

/// <summary>One entry of the sound table: a named clip with its volume and pitch rule.</summary>
[Serializable]
public sealed class SfxClipsClass
{
    public string clipName = "SFX Name";
    public AudioClip? audioClip;

    /// <summary>Volume, edited within 0.1 to 1.</summary>
    public float clipVolume = 1f;

    /// <summary>Play at a random pitch in [1 − randomizeRange, 1 + randomizeRange].</summary>
    public bool randomizePitch;

    /// <summary>Play at the caller's pitch.</summary>
    public bool usingPitch;

    /// <summary>Half-width of the random pitch band, edited within 0.01 to 1.</summary>
    public float randomizeRange = 0.15f;

    [NotSerialized] public AudioSource? mySource;
}

/// <summary>Plays the game's short sound effects by name.</summary>
public sealed class AudioManager : TavoBehavior
{
    [SerializeField] private SfxClipsClass[] sfxClips = [];

    public Dictionary<string, SfxClipsClass> SfxSources = [];

    private AudioSource? _mainSfxSource;

    public AudioManager() => SfxSources = [];

    protected override void Awake()
    {
        RootManager.audioManager = this;
        SetupSources();
    }

    protected override void Start() => LoadManagers();

    /// <summary>Plays the named sound once; unknown names are ignored.</summary>
    public void PlaySfx(string clipName, float pitch)
    {
        if (!SfxSources.TryGetValue(clipName, out var entry)) return;
        var source = entry.mySource;
        if (source is null) return;
        if (entry.randomizePitch)
        {
            source.pitch = Rng.Range(1f - entry.randomizeRange, 1f + entry.randomizeRange);
            source.PlayOneShot(entry.audioClip, 1f);
        }
        else if (entry.usingPitch)
        {
            source.pitch = pitch;
            source.PlayOneShot(entry.audioClip, 1f);
        }
        else
        {
            source.PlayOneShot(entry.audioClip, entry.clipVolume);
        }
    }

    private void SetupSources()
    {
        if (sfxClips.Length > 0) _mainSfxSource = gameObject.AddComponent<AudioSource>();
        foreach (var entry in sfxClips)
        {
            SfxSources[entry.clipName] = entry;
            if (entry.randomizePitch || entry.usingPitch)
            {
                var source = gameObject.AddComponent<AudioSource>();
                source.playOnAwake = false;
                source.clip = entry.audioClip;
                source.volume = entry.clipVolume;
                entry.mySource = source;
            }
            else
            {
                entry.mySource = _mainSfxSource;
            }
        }
    }

    internal AudioSource? MainSource => _mainSfxSource;
}
