namespace Code.Match.Roster;

/// <summary>Who owns a character.</summary>
public enum CharacterOwnerType
{
    Me = 0,
    MyBot = 1,
    RemotePlayer = 2,
}
