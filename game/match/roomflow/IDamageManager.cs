using Code.App.Services;

namespace Code.Match.RoomFlow;

/// <summary>Damage service of the match; its start does nothing.</summary>
public interface IDamageManager : IInitializable
{
}
