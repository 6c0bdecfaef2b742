namespace Code.Match.RoomFlow;

/// <summary>Physics-step work of a match object.</summary>
public interface IFixedUpdatable
{
    void OnFixedUpdate();
}
