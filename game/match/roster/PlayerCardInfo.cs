namespace Code.Match.Roster;

/// <summary>A player's card slot on the lobby and round displays.</summary>
public sealed class PlayerCardInfo
{
    public PlayerCardInfo(int cardIndex, bool isMyCard, bool isPremium)
    {
        CardIndex = cardIndex;
        IsMyCard = isMyCard;
        IsPremium = isPremium;
    }

    public int CardIndex { get; }

    public bool IsMyCard { get; }

    public bool IsPremium { get; }

    public bool IsDead { get; set; }

    /// <summary>The player died during the game now running.</summary>
    public bool WasAliveInPreviousGame { get; set; }

    public void SetAsDead()
    {
        WasAliveInPreviousGame = !IsDead;
        IsDead = true;
    }
}
