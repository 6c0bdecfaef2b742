/*
 * Plays sound clips and one music stream on raylib's audio device. The first Play of a clip
 * uploads its samples and leaves the voices in the clip's BackendState, so later calls only have
 * to pick a voice; the list of loaded voices is there for Dispose to free. Music is a single
 * stream that Update has to keep feeding, and starting another stops the one before.
 */
using Raylib_cs;

namespace Engine.Audio;

/// <summary>The audio device through raylib: each clip gets a few voices so one-shots overlap.</summary>
internal sealed class RaylibAudioBackend : IAudioBackend
{
    private const int VoicesPerClip = 4;
    private readonly List<Sound[]> _loaded = [];
    private Music? _music;

    public bool IsSilent => false;
    public bool IsMusicPlaying => _music is { } m && Raylib.IsMusicStreamPlaying(m);

    public unsafe void Play(SoundClip clip, float gain)
    {
        if (clip.BackendState is not Sound[] voices)
        {
            // The samples are pinned only for the load, as raylib copies them into a buffer of its
            // own; the aliases then share that buffer.
            fixed (short* samples = clip.Samples)
            {
                var wave = new Wave
                {
                    SampleCount = (uint)clip.Samples.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 16,
                    Channels = 1, Data = samples,
                };
                var first = Raylib.LoadSoundFromWave(wave);
                voices = new Sound[VoicesPerClip];
                voices[0] = first;
                for (var i = 1; i < voices.Length; i++) voices[i] = Raylib.LoadSoundAlias(first);
            }
            clip.BackendState = voices;
            _loaded.Add(voices);
        }
        // Voice 0 is the fallback: when all four are still playing, a fifth shot restarts the
        // first.
        var voice = voices[0];
        foreach (var v in voices)
        {
            if (Raylib.IsSoundPlaying(v)) continue;
            voice = v;
            break;
        }
        Raylib.SetSoundVolume(voice, gain);
        Raylib.PlaySound(voice);
    }

    public void PlayMusic(string path, float gain, bool loop)
    {
        StopMusic();
        var music = Raylib.LoadMusicStream(path);
        music.Looping = loop;
        Raylib.SetMusicVolume(music, gain);
        Raylib.PlayMusicStream(music);
        _music = music;
    }

    public void SetMusicGain(float gain)
    {
        if (_music is { } m) Raylib.SetMusicVolume(m, gain);
    }

    public void StopMusic()
    {
        if (_music is not { } m) return;
        Raylib.StopMusicStream(m);
        Raylib.UnloadMusicStream(m);
        _music = null;
    }

    public void Update()
    {
        if (_music is { } m) Raylib.UpdateMusicStream(m);
    }

    public void Dispose()
    {
        StopMusic();
        foreach (var voices in _loaded)
        {
            // Aliases go before voice 0, which owns the sample data they point to.
            for (var i = voices.Length - 1; i > 0; i--) Raylib.UnloadSoundAlias(voices[i]);
            Raylib.UnloadSound(voices[0]);
        }
        _loaded.Clear();
        Raylib.CloseAudioDevice();
    }
}
