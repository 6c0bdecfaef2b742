using Code.App.Services;

namespace Code.Match.RoomFlow;

/// <summary>Visual effects service that is bound but never started.</summary>
public interface IVisualEffectManager : IInitializable
{
}
