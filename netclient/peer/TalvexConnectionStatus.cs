/*
 * Carries one unchangeable status report, whose text form includes the error only when the report
 * is not a success.
 */
namespace Talvex.Client.Peers;

/// <summary>One status report of a client peer.</summary>
public sealed class TalvexConnectionStatus
{
    public TalvexConnectionStatus(TalvexClientStatus status, bool isSuccess, string? error)
    {
        Status = status;
        IsSuccess = isSuccess;
        // Null becomes an empty string, so readers of Error need no null check.
        Error = error ?? string.Empty;
    }

    public TalvexClientStatus Status { get; }

    public string Error { get; }

    public bool IsSuccess { get; }

    public override string ToString() => IsSuccess ? Status.ToString() : $"{Status} ({Error})";
}
