namespace Code.Match.RoomFlow;

/// <summary>Per-frame work of a match object.</summary>
public interface IUpdatable
{
    void OnUpdate();
}
