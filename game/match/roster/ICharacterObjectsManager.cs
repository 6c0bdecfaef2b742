namespace Code.Match.Roster;

/// <summary>Creates character objects from their templates and keeps the own character in sync with the upload.</summary>
public interface ICharacterObjectsManager
{
    /// <summary>The own character, kept for the per-frame feed; null (logged) when no template has that id.</summary>
    ICharacter? InstantiateMe(float positionX, float positionY, float positionZ, int rotationY, int characterId);

    /// <summary>Another character; null (logged) when no template has that id.</summary>
    ICharacter? InstantiateOther(float positionX, float positionY, float positionZ, int rotationY, int characterId);

    /// <summary>The server's correction of the own character: onto the floor below if near, then a forced sync.</summary>
    void MoveMe(float positionX, float positionY, float positionZ, int rotationY);
}
