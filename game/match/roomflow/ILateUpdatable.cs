namespace Code.Match.RoomFlow;

/// <summary>After-frame work of a match object.</summary>
public interface ILateUpdatable
{
    void OnLateUpdate();
}
