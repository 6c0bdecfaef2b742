namespace Engine.Audio;

/// <summary>Plays sounds for <see cref="AudioSystem"/>; the window path has a device, servers and CI do not.</summary>
public interface IAudioBackend : IDisposable
{
    bool IsSilent { get; }
    /// <summary>Starts a one-shot; overlapping plays of one clip are allowed.</summary>
    void Play(SoundClip clip, float gain);
    void PlayMusic(string path, float gain, bool loop);
    void SetMusicGain(float gain);
    void StopMusic();
    bool IsMusicPlaying { get; }
    /// <summary>Feeds streamed music; once a frame.</summary>
    void Update();
}

/// <summary>No device: every call succeeds and nothing is heard. Counts plays, for tests.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public bool IsSilent => true;
    public int PlayCount { get; private set; }
    public float LastGain { get; private set; }
    public string? Music { get; private set; }
    public float MusicGain { get; private set; }
    public bool IsMusicPlaying => Music != null;

    public void Play(SoundClip clip, float gain)
    {
        PlayCount++;
        LastGain = gain;
    }

    public void PlayMusic(string path, float gain, bool loop)
    {
        Music = path;
        MusicGain = gain;
    }

    public void SetMusicGain(float gain) => MusicGain = gain;
    public void StopMusic() => Music = null;
    public void Update() { }
    public void Dispose() { }
}

/// <summary>
/// Sounds and music routed through <see cref="Mixer"/> groups. One-shots play at
/// volume × the group's effective gain; music follows its group's level while it plays.
/// </summary>
public sealed class AudioSystem : IDisposable
{
    private AudioGroup _musicGroup = AudioGroup.Music;
    private float _musicVolume = 1;

    public AudioSystem(IAudioBackend backend, AudioMixer? mixer = null)
    {
        Backend = backend;
        Mixer = mixer ?? new AudioMixer();
        Mixer.Changed += _ => Backend.SetMusicGain(_musicVolume * Mixer.EffectiveGain(_musicGroup));
    }

    public AudioMixer Mixer { get; }
    public IAudioBackend Backend { get; }
    public bool IsSilent => Backend.IsSilent;

    /// <summary>
    /// The audio of a loop (its <see cref="EngineLoop.Audio"/>), made on first use: the platform's device
    /// when the loop runs in a window, silence (with one log line) on the headless host or without a device.
    /// Music is fed once a frame.
    /// </summary>
    public static AudioSystem Of(EngineLoop loop) => loop.Audio;

    internal static AudioSystem Create(EngineLoop l)
    {
        var audio = new AudioSystem(l.Platform.OpenAudio(l.Log));
        // The pump is made at the next frame's start, never inside another component's hook.
        l.Post(() =>
        {
            var go = l.CreateObject("[Audio]");
            go.DontDestroyOnLoad();
            go.AddComponent<AudioPump>().Audio = audio;
        });
        l.Application.Quitting += audio.Dispose;
        return audio;
    }

    private sealed class AudioPump : Component
    {
        public AudioSystem? Audio;
        protected override void Update() => Audio?.Update();
    }

    /// <summary>Plays a clip once on a group at a volume in 0..1; silent groups skip the play.</summary>
    public void PlayOneShot(SoundClip clip, AudioGroup group = AudioGroup.Effects, float volume = 1f)
    {
        var gain = Volume(volume) * Mixer.EffectiveGain(group);
        if (gain <= 0) return;
        Backend.Play(clip, gain);
    }

    // A NaN volume must not reach the device, where it would poison the mix.
    private static float Volume(float volume) => float.IsNaN(volume) ? 0 : Math.Clamp(volume, 0, 1);

    /// <summary>Streams a music file from disk, looping by default.</summary>
    public void PlayMusic(string path, AudioGroup group = AudioGroup.Music, float volume = 1f, bool loop = true)
    {
        _musicGroup = group;
        _musicVolume = Volume(volume);
        Backend.PlayMusic(path, _musicVolume * Mixer.EffectiveGain(group), loop);
    }

    public void StopMusic() => Backend.StopMusic();

    public void Update() => Backend.Update();

    public void Dispose() => Backend.Dispose();
}
