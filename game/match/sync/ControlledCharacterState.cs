namespace Code.Match.Sync;

/// <summary>A state value of the client character update channel; it has no named members.</summary>
public enum ControlledCharacterState : byte
{
}
