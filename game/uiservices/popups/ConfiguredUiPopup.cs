namespace Zun.Services.UI.Popups;

/// <summary>A popup that carries a config of one type, handed over before it shows.</summary>
public class ConfiguredUiPopup<TConfig> : UiPopup
{
    private TConfig? _config;

    protected TConfig? Config => _config;

    public override void SetConfig<T>(T config)
    {
        if (config is TConfig typed)
        {
            _config = typed;
            return;
        }
        Log.Error("[" + GetType().Name + "] Config type mismatch: " + (config?.GetType().Name ?? typeof(T).Name) + " / " + typeof(TConfig).Name);
    }
}
