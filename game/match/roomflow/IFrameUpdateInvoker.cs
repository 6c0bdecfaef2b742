namespace Code.Match.RoomFlow;

/// <summary>Drives the match's own update sets; additions and removals land at the set's next tick.</summary>
public interface IFrameUpdateInvoker
{
    void Add(IUpdatable item);

    void Remove(IUpdatable item);

    void Add(IFixedUpdatable item);

    void Remove(IFixedUpdatable item);

    void Add(ILateUpdatable item);

    void Remove(ILateUpdatable item);
}
