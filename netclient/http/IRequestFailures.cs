namespace Talvex.Client;

/// <summary>How the latest router or backend request failed; none after one that succeeded.</summary>
public interface IRequestFailures
{
    RequestFailureKind LastFailure { get; }
}
