using Code.App.Services;

namespace Code.Match.Roster;

/// <summary>Announces deaths: plain listeners first, then awaited ones, in subscription order.</summary>
public interface IDeathEventProvider : IInitializable
{
    event Action<int>? OnCharacterDiedEvent;

    event Func<int, Task>? OnCharacterDiedAsyncEvent;
}
