using Engine;

namespace Zun.Tools.Editor;

/// <summary>A data asset that can be copied at run time, so the shared loaded one stays untouched.</summary>
public abstract class RuntimeAssetCopy<T> where T : RuntimeAssetCopy<T>
{
    public string Name { get; set; } = "";

    public T CreateRuntimeInstance()
    {
        var copy = DataAsset.Clone((T)this);
        copy.Name = "[RUNTIME] " + Name;
        copy.OnCreateRuntimeInstance();
        return copy;
    }

    protected virtual void OnCreateRuntimeInstance()
    {
    }
}
