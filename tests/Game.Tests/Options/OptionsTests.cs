/*
 * Exercises the option values, the mapping of volumes onto mixer levels and the vibration service,
 * using in-memory preferences and scripted haptics. OptionsTests.Options builds and initializes a
 * GameOptions, and the volume and vibration tests reuse it inside their own Make helpers. Stored
 * preferences have to be filled in before that call, since the loaded values are checked straight
 * after it. From there a volume change travels from SetValue to the mixer, while Save carries the
 * current values back into the preferences.
 */
using Code.App.Options;
using Code.App.Services;
using Code.App.Services.Platform;
using Engine;
using Engine.Audio;

namespace Game.Tests.Options;

public class OptionsTests
{
    /// <summary>
    /// Returns options that have already loaded, so a test that needs stored values must put them
    /// into the preferences first. Without settings, the defaults of GameOptionsSettings apply.
    /// </summary>
    internal static GameOptions Options(InMemoryPreferences preferences, GameOptionsSettings? settings = null)
    {
        var options = new GameOptions(new GameOptionsConfiguration(settings ?? new GameOptionsSettings()), preferences);
        Assert.True(options.Initialize().Done());
        return options;
    }

    [Fact]
    public void A_first_run_has_vibration_on_and_the_configured_defaults()
    {
        var settings = new GameOptionsSettings
        {
            MusicVolume = new() { Default = 0.4f },
            Sensitivity = new() { Default = 1.5f, Min = 0.5f, Max = 2f },
        };
        var options = Options(new InMemoryPreferences(), settings);
        Assert.True(options.Vibration);
        Assert.Equal(0.4f, options.Audio.MusicVolume.Value);
        Assert.Equal(1.5f, options.Sensitivity.Value);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void Only_a_stored_vibration_of_1_reads_as_on(int stored, bool on)
    {
        var preferences = new InMemoryPreferences();
        preferences.SetInt("vibration_settings", stored);
        // The 2 and -1 cases tell a comparison with exactly 1 from a mere non-zero check.
        Assert.Equal(on, Options(preferences).Vibration);
    }

    [Theory]
    [InlineData(1.7f, 1f)]
    [InlineData(-3f, 0f)]
    [InlineData(float.NaN, 0.25f)]
    [InlineData(float.PositiveInfinity, 0.25f)]
    [InlineData(float.NegativeInfinity, 0.25f)]
    public void Stored_volumes_are_clamped_and_non_numbers_read_as_the_default(float stored, float loaded)
    {
        var preferences = new InMemoryPreferences();
        foreach (var key in new[] { "master_volume_opt", "effects_volume_opt", "music_volume_opt", "ui_volume_opt" })
            preferences.SetFloat(key, stored);
        // A default of 0.25 differs from both ends of the range, so the result shows which rule
        // ran: 1.7 is clamped to 1 and -3 to 0, while an infinity gives 0.25 and not the nearer
        // end.
        var quarter = new FloatOptionSettings { Default = 0.25f };
        var audio = Options(preferences, new GameOptionsSettings
            { MasterVolume = quarter, EffectsVolume = quarter, MusicVolume = quarter, UiVolume = quarter }).Audio;
        Assert.All(new[] { audio.MasterVolume, audio.EffectsVolume, audio.MusicVolume, audio.UiVolume }, v =>
        {
            Assert.Equal(loaded, v.Value);
            // Loading sets the applied value along with the current one, so freshly loaded options
            // hold no pending change.
            Assert.Equal(loaded, v.AppliedValue);
        });
    }

    [Theory]
    [InlineData(0.1f, 0.5f)]
    [InlineData(float.NaN, 1.5f)]
    [InlineData(9f, 2f)]
    public void A_stored_sensitivity_is_clamped_and_a_non_number_reads_as_the_default(float stored, float loaded)
    {
        var preferences = new InMemoryPreferences();
        preferences.SetFloat("sensitivity_settings", stored);
        // All three numbers differ, so each case points to one rule: 0.1 rises to the minimum 0.5,
        // 9 falls to the maximum 2, and NaN takes the default 1.5.
        var options = Options(preferences, new GameOptionsSettings { Sensitivity = new() { Default = 1.5f, Min = 0.5f, Max = 2f } });
        Assert.Equal(loaded, options.Sensitivity.Value);
    }

    [Fact]
    public void Save_applies_and_writes_the_volumes_but_writes_the_current_sensitivity()
    {
        var preferences = new InMemoryPreferences();
        var options = Options(preferences);
        var applied = 0;
        options.ChangesAppliedEvent += () => applied++;

        // Passing false changes the current value but leaves it unapplied until Save.
        options.Audio.MusicVolume.SetValue(0.3f, false);
        options.Sensitivity.SetValue(2.5f, false);
        options.Vibration = false;
        options.Save();

        // Save applies each of the four volumes, changed or not, and each apply raises the event
        // once. Sensitivity adds nothing to the count.
        Assert.Equal(4, applied);
        Assert.Equal(0.3f, preferences.GetFloat("music_volume_opt"));
        Assert.Equal(0.3f, options.Audio.MusicVolume.AppliedValue);
        Assert.Equal(2.5f, preferences.GetFloat("sensitivity_settings"));
        // The fallback of 7 tells a stored 0 from a key that was never written.
        Assert.Equal(0, preferences.GetInt("vibration_settings", 7));

        // Only volume applies reach the options' event, and Flush lets go of it.
        options.Sensitivity.Apply();
        Assert.Equal(4, applied);
        options.Flush();
        options.Audio.MasterVolume.Apply();
        Assert.Equal(4, applied);
    }

    [Fact]
    public void The_options_work_on_copies_of_the_configuration()
    {
        var config = new GameOptionsConfiguration(new GameOptionsSettings());
        var options = new GameOptions(config, new InMemoryPreferences());
        options.Initialize().Done();
        options.Audio.MasterVolume.SetValue(0.1f, true);
        // The configuration still reads its default of 1 although the options' own master volume
        // is now 0.1, so its parameters can serve as a template for further options.
        Assert.Equal(1f, config.Audio.MasterVolume.Value);
    }

    [Fact]
    public void A_parameter_raises_changed_even_without_a_change_and_clones_without_subscribers()
    {
        // The arguments are minimum, maximum and default, and the default is also the starting
        // current and applied value.
        var p = new FloatParameter(0, 1, 0.5f);
        var changes = new List<float>();
        p.ChangedEvent += changes.Add;
        p.SetValue(0.5f, false);
        p.SetValue(4f, false);
        // Setting 0.5 over 0.5 is still reported, and 4 is clamped to 1 before subscribers see it.
        Assert.Equal([0.5f, 1f], changes);
        Assert.Equal(0.5f, p.AppliedValue);
        // Reset goes back to the default and raises the third change.
        p.Reset();
        Assert.Equal(0.5f, (float)p);

        p.SetValue(0.8f, false);
        var clone = p.Clone();
        clone.SetValue(0.2f, true);
        // Two sets, the reset and the 0.8 make four. A fifth would mean that the clone's 0.2 had
        // reached the subscriber of p.
        Assert.Equal(4, changes.Count);
        // The 0.8 was set without applying, so the applied value stays at 0.5, and the clone's
        // applied 0.2 touches neither.
        Assert.Equal((0.5f, 0.8f, 0.5f), (p.AppliedValue, p.Value, p.GetDefaultValue()));
    }

    [Fact]
    public void The_shipped_option_files_load()
    {
        // The headless host gives access to the real content files without opening a window, so a
        // bad edit to one of them fails here.
        var resources = new HeadlessHost(new EngineOptions()).Loop.Resources;
        var options = new GameOptions(GameOptionsConfiguration.Load(resources), new InMemoryPreferences());
        Assert.True(options.Initialize().Done());
        var log = new CapturingLogSink();
        var audio = AudioManagerConfiguration.Load(resources, new AudioMixer(), new EngineLog(log));
        Assert.NotNull(audio.GetMasterMixer());
        Assert.Equal(-40f, audio.GetSoundLimits(SoundType.Music).MinDBValue);
        var vibration = VibrationConfig.Load(resources);
        vibration.Initialize();
        Assert.Equal(5, vibration.TypeByEvent.Count);
    }

    [Fact]
    public void A_malformed_content_file_fails_naming_the_file()
    {
        // The JSON is passed in directly; the path serves to name the file in the error.
        var e = Assert.Throws<InvalidDataException>(() => ContentFile.Parse<VibrationSettings>("{ \"death\": \"Huge\" }", VibrationSettings.Path));
        Assert.Contains("content/vibration.json", e.Message);
        // A minimum of 2 above a maximum of 1 is refused in the constructor, before any options
        // are built on it.
        var range = Assert.Throws<InvalidDataException>(() => new GameOptionsConfiguration(new GameOptionsSettings
            { Sensitivity = new() { Min = 2f, Max = 1f } }));
        Assert.Contains("content/options.json", range.Message);
        // A volume's range may not extend to 2, even though a sensitivity's may.
        Assert.Throws<InvalidDataException>(() => new GameOptionsConfiguration(new GameOptionsSettings { UiVolume = new() { Max = 2f } }));
    }
}

public class AudioVolumeTests
{
    /// <summary>
    /// The names under which the mixer exposes its levels. A renamed parameter makes GetFloat
    /// return false and fails the mapping test.
    /// </summary>
    private static readonly string[] Parameters = ["MasterVolume", "EffectsVolume", "MusicVolume", "UiVolume"];

    private sealed class Config(AudioMixer? mixer, params SoundDBLimits[] limits) : IAudioManagerConfiguration
    {
        public AudioMixer? GetMasterMixer() => mixer;
        /// <summary>
        /// A sound type without an entry gets new limits with their default range, which the
        /// unlimited cases below rely on.
        /// </summary>
        public SoundDBLimits GetSoundLimits(SoundType type) => limits.FirstOrDefault(l => l.Type == type) ?? new SoundDBLimits { Type = type };
    }

    /// <summary>
    /// Initializes the manager but doesn't start it; volume changes reach the mixer from then on.
    /// </summary>
    private static (AudioVolumeManager Manager, GameOptions Options, AudioMixer Mixer, CapturingLogSink Log) Make(bool limited)
    {
        var mixer = new AudioMixer();
        var limits = limited
            ? Enum.GetValues<SoundType>().Select(t => new SoundDBLimits { Type = t, MinDBValue = -40, MaxDBValue = 0 }).ToArray()
            : [];
        var options = OptionsTests.Options(new InMemoryPreferences());
        var log = new CapturingLogSink();
        var manager = new AudioVolumeManager(new Config(mixer, limits), options, new EngineLog(log));
        Assert.True(manager.Initialize().Done().success);
        return (manager, options, mixer, log);
    }

    [Theory]
    [InlineData(true, 0f, -80f)]
    [InlineData(true, 0.5f, -20f)]
    [InlineData(true, 1f, 0f)]
    [InlineData(true, 1.5f, 0f)]
    [InlineData(false, 0f, -80f)]
    [InlineData(false, 0.5f, -40f)]
    [InlineData(false, 1f, 0f)]
    public void Volumes_map_onto_each_exposed_parameter_within_the_limits(bool limited, float volume, float db)
    {
        // Levels run linearly between the limits: with -40 to 0, a volume of 0.5 gives -40 + 0.5 *
        // 40 = -20, and without configured limits it gives -40, halfway from -80. Zero is a
        // special case that drops to -80 even when the lower limit is -40. A volume of 1.5 is
        // clamped to 1 and so gives 0.
        var (_, options, mixer, _) = Make(limited);
        var audio = options.Audio;
        // The volumes are set without being applied, so the mixer must follow the current value
        // and not wait for a save.
        foreach (var v in new[] { audio.MasterVolume, audio.EffectsVolume, audio.MusicVolume, audio.UiVolume })
            v.SetValue(volume, false);
        foreach (var name in Parameters)
        {
            Assert.True(mixer.GetFloat(name, out var level));
            Assert.Equal(db, level, 3);
        }
    }

    [Fact]
    public void Loaded_volumes_reach_the_mixer_at_start()
    {
        var (manager, options, mixer, _) = Make(true);
        var preferences = new InMemoryPreferences();
        preferences.SetFloat("effects_volume_opt", 0.5f);
        var fresh = OptionsTests.Options(preferences);
        // This second manager shares the mixer but has no configured limits, so its stored 0.5
        // maps to -40 and not to -20.
        var later = new AudioVolumeManager(new Config(mixer), fresh, new EngineLog());
        later.Initialize().Done();
        // Initialize alone leaves the mixer at 0 dB; the loaded volumes are written by Start.
        Assert.Equal(0f, mixer.GetLevel(AudioGroup.Effects));
        Assert.True(later.Start().Done().success);
        Assert.True(later.Started);
        Assert.Equal(-40f, mixer.GetLevel(AudioGroup.Effects), 3);
        // Stop succeeds even on a manager that was initialized but never started.
        Assert.True(manager.Stop().Done().success);
    }

    [Fact]
    public void Without_configuration_or_mixer_it_fails_softly_and_never_touches_the_mixer()
    {
        var log = new CapturingLogSink();
        var options = OptionsTests.Options(new InMemoryPreferences());
        var none = new AudioVolumeManager(null, options, new EngineLog(log));
        var result = none.Initialize().Done();
        Assert.Equal((false, "No config!"), (result.success, result.message));
        Assert.Contains("[AudioVolumeManager] No config!", log.Errors);

        var mixer = new AudioMixer();
        var noMixer = new AudioVolumeManager(new Config(null), options, new EngineLog(log));
        Assert.Equal("Master mixer not found in config!", noMixer.Initialize().Done().message);

        // Start after a failed Initialize returns a failure and logs it instead of throwing, and
        // Started stays false.
        var start = noMixer.Start().Done();
        Assert.False(start.success);
        Assert.False(noMixer.Started);
        Assert.Contains(log.Errors, e => e.StartsWith("[AudioVolumeManager] Start", StringComparison.Ordinal));
        options.Audio.MasterVolume.SetValue(0.5f, true);
        Assert.Equal(0f, mixer.GetLevel(AudioGroup.Master));
    }
}

public class VibrationTests
{
    /// <summary>
    /// The empty preferences leave vibration on, so a test that wants silence has to switch it off
    /// itself.
    /// </summary>
    private static (VibrationService Service, ScriptedHaptics Haptics, GameOptions Options) Make(VibrationSettings? settings = null)
    {
        var config = new VibrationConfig(settings ?? new VibrationSettings());
        config.Initialize();
        var haptics = new ScriptedHaptics();
        var options = OptionsTests.Options(new InMemoryPreferences());
        return (new VibrationService(options, config, haptics), haptics, options);
    }

    [Theory]
    [InlineData(VibrationEvent.MeleeAttack, "Vibrate 20")]
    [InlineData(VibrationEvent.TakeDamage, "Vibrate 40")]
    [InlineData(VibrationEvent.Death, "Vibrate 80")]
    public void An_event_plays_its_configured_length(VibrationEvent e, string call)
    {
        var (service, haptics, _) = Make();
        service.Invoke(e);
        // These single pulses play although the scripted platform isn't mobile; just the combo
        // depends on that.
        Assert.Equal([call], haptics.Calls);
    }

    [Fact]
    public void Combo_plays_its_pattern_once_only_on_a_mobile_platform_and_none_plays_nothing()
    {
        var (service, haptics, _) = Make(new VibrationSettings { MeleeAttack = VibrationType.None });
        service.Invoke(VibrationEvent.Explosion);
        service.Invoke(VibrationEvent.MeleeAttack);
        // The two calls are silent for different reasons: Explosion maps to the combo, which needs
        // a mobile platform, and MeleeAttack was set to None.
        Assert.Empty(haptics.Calls);
        haptics.IsMobilePlatform = true;
        service.Invoke(VibrationEvent.Explosion);
        // The numbers alternate between pause and pulse in milliseconds: start at once, pulse 50,
        // pause 50, pulse 50. A repeat of -1 plays the pattern once.
        Assert.Equal(["Pattern 0,50,50,50 repeat -1"], haptics.Calls);
    }

    [Fact]
    public void With_vibration_off_nothing_vibrates()
    {
        var (service, haptics, options) = Make();
        // On a mobile platform the combo would play too, so the silence can come only from the
        // option.
        haptics.IsMobilePlatform = true;
        options.Vibration = false;
        foreach (var e in Enum.GetValues<VibrationEvent>()) service.Invoke(e);
        // The direct calls skip the event mapping, and they must respect the option as well.
        service.InvokeAndroidCustom(100);
        service.InvokeCombo();
        Assert.Empty(haptics.Calls);
    }
}
