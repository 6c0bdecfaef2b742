namespace Code.Menu.Progress;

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
