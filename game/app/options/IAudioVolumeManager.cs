using Zun.Core;

namespace Code.App.Options;

/// <summary>Turns the four volumes into decibel levels of the mixer's exposed parameters.</summary>
public interface IAudioVolumeManager : Zun.Core.IInitializable, IStartable
{
}
