namespace Code.Network;

/// <summary>Backend session id; all zero until the first successful initialisation.</summary>
public interface ICurrentSessionProvider
{
    Guid SessionId { get; set; }
}
