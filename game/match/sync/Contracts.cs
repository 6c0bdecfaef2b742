using System.Numerics;
using Code.App.Services;
using Code.Match.RoomFlow;
using Plix.Shared.Data.Replication;

namespace Code.Match.Sync;

/// <summary>A state value of the client character update channel; it has no named members.</summary>
public enum ControlledCharacterState : byte
{
}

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

/// <summary>Applies the server's room updates and transform samples.</summary>
public interface IUpdatesReceiver : IInitializable
{
}

/// <summary>Timed transform samples per character, read at the render time.</summary>
public interface IInterpolationManager
{
    void ClearCharacterTransforms(int characterIndex);

    void WriteCharacterTransform(int characterIndex, float positionX, float positionY, float positionZ,
        int rotationXEuler, int rotationYEuler, float currentServerTime);

    /// <summary>The transform between the two samples around the render time; false (zeros) outside them.</summary>
    bool TryGetInterpolatedTransform(int characterIndex, out Vector3 position, out float rotationX, out float rotationY);
}

/// <summary>A transform record that also carries a rotation quaternion (which nothing reads).</summary>
public sealed class TransformDataWithQuaternion : TransformData
{
    public TransformDataWithQuaternion(int characterIndex)
        : base(characterIndex)
    {
    }

    public Quaternion RotationQuaternion { get; set; }
}

/// <summary>The interpolated transform of a character in one reusable record per character.</summary>
public interface ICharacterTransformDataProvider
{
    /// <summary>As <see cref="TryGetInterpolatedCharacterTransformData"/>, logging a failure.</summary>
    bool TryGetTransformData(int characterIndex, out TransformDataWithQuaternion? transformData);

    bool TryGetInterpolatedCharacterTransformData(int characterIndex, out TransformDataWithQuaternion? result);
}
