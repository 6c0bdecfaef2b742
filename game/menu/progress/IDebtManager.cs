namespace Code.Menu.Progress;

/// <summary>Debt payment by rewarded advertisement, and claims of characters whose threshold is paid.</summary>
public interface IDebtManager
{
    event Func<Task>? PayDebtEvent;

    event Func<int, Task>? CharacterReceivedEvent;

    bool CanPayDebt { get; }

    bool DebtFinished { get; }

    Task<bool> TryPayDebt();

    Task<bool> TryReceiveCharacter(int characterId);

    void Actualize();
}
