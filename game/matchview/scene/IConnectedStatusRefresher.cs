namespace Code.MatchView.Scene;

/// <summary>The heartbeat sender of the match; it has no operations.</summary>
public interface IConnectedStatusRefresher
{
}
