namespace Code.Match.Sync;

/// <summary>The own character's 50 ms upload: a change test per frame, one event of the changed transforms per tick.</summary>
public interface ICharacterUpdateManager
{
    void Start(int workIntervalMs, Action<Talvex.Serialization.Messages.Udp.EventBase> sendAction);

    /// <summary>Ends the upload; later ticks send nothing. May run more than once.</summary>
    void Stop();

    /// <summary>Records the own character's transform for the next tick when it changed enough (or when forced).</summary>
    void UpdateCharacterPosition(int characterIndex, float positionX, float positionY, float positionZ,
        int rotationX, int rotationY, byte? platformIndex, bool forceSync);

    void UpdateCharacterState(int characterIndex, ControlledCharacterState state);
}
