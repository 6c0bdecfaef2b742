/*
 * Checks the path from a volume in decibels to the gain a sound is played with. A named parameter
 * sets a group's level in the mixer, the master's gain scales it, and the audio system multiplies
 * in the sound's own volume. A silent backend records plays and gains, so no sound device is
 * needed. The generated sounds and the audio system of a headless loop are tested as well.
 */
using Engine.Audio;

namespace Engine.Tests.Ui;

public class UiAudioTests
{
    /// <summary>
    /// Gain is 10 to the power of dB / 20, so -20 gives 0.1. At -80 the formula would give 0.0001,
    /// which five decimals can still tell from the required 0. NaN also counts as silence.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6.0206f, 0.5f)]
    [InlineData(-20f, 0.1f)]
    [InlineData(-40f, 0.01f)]
    [InlineData(-79.9f, 0.00010116f)]
    [InlineData(-80f, 0f)]
    [InlineData(-120f, 0f)]
    [InlineData(6.0206f, 2f)]
    [InlineData(float.NaN, 0f)]
    public void Decibels_map_to_gain_with_minus_80_and_below_silent(float db, float gain) =>
        Assert.Equal(gain, AudioMixer.DbToGain(db), 5);

    [Fact]
    public void Exposed_parameters_set_their_group_and_the_master_scales_every_group()
    {
        var mixer = new AudioMixer();
        var changed = new List<AudioGroup>();
        mixer.Changed += changed.Add;

        Assert.True(mixer.SetFloat("MasterVolume", -6.0206f));
        Assert.True(mixer.SetFloat("MusicVolume", -20f));
        Assert.True(mixer.SetFloat("EffectsVolume", -80f));
        Assert.True(mixer.SetFloat("UiVolume", -200f)); // floored
        // An unknown name and a NaN value are both refused, and neither adds an entry to the list
        // of changes checked at the end.
        Assert.False(mixer.SetFloat("Volume", 0));
        Assert.False(mixer.SetFloat("MusicVolume", float.NaN));

        // Music at -20 dB is 0.1, and the master at about -6 dB halves it to 0.05.
        Assert.Equal(0.05f, mixer.EffectiveGain(AudioGroup.Music), 5);
        Assert.Equal(0.5f, mixer.EffectiveGain(AudioGroup.Master), 5);
        Assert.Equal(0f, mixer.EffectiveGain(AudioGroup.Effects));
        Assert.True(mixer.GetFloat("UiVolume", out var ui));
        Assert.Equal(-80f, ui);
        Assert.False(mixer.GetFloat("nope", out _));
        Assert.Equal([AudioGroup.Master, AudioGroup.Music, AudioGroup.Effects, AudioGroup.Ui], changed);
    }

    [Fact]
    public void Sounds_play_at_volume_times_group_gain_silent_groups_skip_and_music_follows_its_group()
    {
        var backend = new SilentAudioBackend();
        using var audio = new AudioSystem(backend);
        var click = SoundSynth.Click();

        audio.Mixer.SetFloat("UiVolume", -20f);
        audio.PlayOneShot(click, AudioGroup.Ui, 0.5f);
        audio.PlayOneShot(click, AudioGroup.Ui, 0.5f); // overlapping one-shots
        Assert.Equal(2, backend.PlayCount);
        // Group gain 0.1 times volume 0.5.
        Assert.Equal(0.05f, backend.LastGain, 5);
        audio.Mixer.SetFloat("EffectsVolume", -80f);
        audio.PlayOneShot(click, AudioGroup.Effects);
        // Still 2, because a sound in a silent group never reaches the backend.
        Assert.Equal(2, backend.PlayCount);

        audio.PlayMusic("theme.ogg", volume: 0.5f);
        Assert.Equal(0.5f, backend.MusicGain, 5);
        // Halving the master takes music that is already playing from 0.5 to 0.25, without another
        // PlayMusic call.
        audio.Mixer.SetFloat("MasterVolume", -6.0206f);
        Assert.Equal(0.25f, backend.MusicGain, 5);
        audio.StopMusic();
        Assert.False(backend.IsMusicPlaying);
    }

    [Fact]
    public void Generated_sounds_are_short_bounded_and_the_same_every_run()
    {
        foreach (var make in new Func<SoundClip>[] { SoundSynth.Click, SoundSynth.Step, SoundSynth.Hit })
        {
            var a = make();
            Assert.InRange(a.Duration, 0.02f, 0.3f);
            Assert.Contains(a.Samples, s => Math.Abs((int)s) > 3000);
            Assert.Equal(0, a.Samples[^1]); // ends at rest: no click at the end
            // A second call must give identical samples, so a generator may not draw on unseeded
            // randomness.
            Assert.Equal(a.Samples, make().Samples);
        }
    }
}

public class UiAudioLoopTests
{
    [Fact]
    public void A_headless_loop_gets_one_silent_audio_system_with_one_log_line()
    {
        var log = new CapturingLogSink();
        using var host = new HeadlessHost(new EngineOptions { LogSinks = [log] });

        var audio = AudioSystem.Of(host.Loop);
        // Asking again for the same loop returns the existing system, which is why the log holds
        // just one line about sound being off.
        Assert.Same(audio, AudioSystem.Of(host.Loop));
        audio.PlayOneShot(SoundSynth.Hit());
        host.Step(2);

        Assert.True(audio.IsSilent);
        Assert.Single(log.Lines, l => l.Message.Contains("sound is off"));
        Assert.NotNull(host.Loop.Find("[Audio]"));
    }
}
