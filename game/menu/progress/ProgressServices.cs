
namespace Code.Menu.Progress;

public enum CharacterUnlockProgressStatus
{
    Undefined = 0,
    Locked = 1,
    InProgress = 2,
    AvailableToGet = 3,
    Got = 4,
    Selected = 5,
}

/// <summary>One tracked character's unlock state; every reader holds the same object.</summary>
public sealed class CharacterProgressInfo
{
    public int characterId;
    public CharacterUnlockProgressStatus status;
    public float progress;
    public long moneyToClaim;
    public long moneyToClaimRemain;
    public CharacterImage? icon;
}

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

/// <summary>The unlock progress of the first characters by threshold, and the one available to claim.</summary>
public interface ICharactersProgressProvider
{
    event Action<int>? AvailableToGetCharacterEvent;

    bool HasAvailableToGetCharacter { get; }

    void Initialize();

    void Actualize();

    List<CharacterProgressInfo> GetCharactersInfo();

    bool TryGetAvailableToReceiveCharacterId(out int characterId);

    bool TryGetCharacterProgressInfo(int characterId, out CharacterProgressInfo res);
}

/// <summary>Stand-in until debt payment exists: nothing to pay, no claim.</summary>
public sealed class NoDebtManager : IDebtManager
{
    public event Func<Task>? PayDebtEvent { add { } remove { } }

    public event Func<int, Task>? CharacterReceivedEvent { add { } remove { } }

    public bool CanPayDebt => false;

    /// <summary>Finished, so the hub hides the debt button.</summary>
    public bool DebtFinished => true;

    public Task<bool> TryPayDebt() => Task.FromResult(false);

    public Task<bool> TryReceiveCharacter(int characterId) => Task.FromResult(false);

    public void Actualize()
    {
    }
}

/// <summary>Stand-in until unlock progress exists: nothing tracked, nothing to claim.</summary>
public sealed class NoCharactersProgress : ICharactersProgressProvider
{
    public event Action<int>? AvailableToGetCharacterEvent { add { } remove { } }

    public bool HasAvailableToGetCharacter => false;

    public void Initialize()
    {
    }

    public void Actualize()
    {
    }

    public List<CharacterProgressInfo> GetCharactersInfo() => [];

    public bool TryGetAvailableToReceiveCharacterId(out int characterId)
    {
        characterId = -1;
        return false;
    }

    public bool TryGetCharacterProgressInfo(int characterId, out CharacterProgressInfo res)
    {
        res = null!;
        return false;
    }
}
