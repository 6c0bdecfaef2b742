/*
 * Checks the loaded option settings and turns them into parameters that serve as templates for the
 * player's options. Load reads the file and the constructor validates it, so bad ranges surface at
 * construction as InvalidDataException naming the file.
 */
using Code.App.Services;
using Engine;

namespace Code.App.Options;

public sealed class GameOptionsConfiguration : IGameOptionsConfiguration
{
    private readonly AudioOptions _audio;
    private readonly FloatParameter _sensitivity;

    public GameOptionsConfiguration(GameOptionsSettings settings)
    {
        // Only the 0..1 limits are checked here. A volume range of 0.8 to 0.2 passes this loop and
        // is refused by the FloatParameter constructor, whose ArgumentException is rewrapped
        // below. Sensitivity may exceed 1, so it is left out.
        foreach (var volume in new[] { settings.MasterVolume, settings.EffectsVolume, settings.MusicVolume, settings.UiVolume })
            if (volume.Min < 0f || volume.Max > 1f)
                throw new InvalidDataException($"content/{GameOptionsSettings.Path}: volume range [{volume.Min}, {volume.Max}] leaves 0..1");
        try
        {
            _audio = new AudioOptions(settings.MasterVolume.ToParameter(), settings.EffectsVolume.ToParameter(),
                settings.MusicVolume.ToParameter(), settings.UiVolume.ToParameter());
            _sensitivity = settings.Sensitivity.ToParameter();
        }
        catch (ArgumentException e)
        {
            throw new InvalidDataException($"content/{GameOptionsSettings.Path}: {e.Message}", e);
        }
    }

    public AudioOptions Audio => _audio;

    public FloatParameter Sensitivity => _sensitivity;

    public static GameOptionsConfiguration Load(IResources resources) =>
        new(ContentFile.Load<GameOptionsSettings>(resources, GameOptionsSettings.Path));
}
