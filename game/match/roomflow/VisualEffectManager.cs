/*
 * Implements the effects service with two methods that throw at the call itself, not through a
 * returned task.
 */
namespace Code.Match.RoomFlow;

/// <summary>Bound and injected, never started.</summary>
public sealed class VisualEffectManager : IVisualEffectManager
{
    public Task<bool> Initialize() => throw new NotImplementedException();

    public void Flush() => throw new NotImplementedException();
}
