using Code.App.Services;

namespace Code.Match.Sync;

/// <summary>Applies the server's room updates and transform samples.</summary>
public interface IUpdatesReceiver : IInitializable
{
}
