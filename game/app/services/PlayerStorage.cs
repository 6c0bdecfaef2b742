using Plix.Shared.BL;
using Plix.Shared.Data.Entity;

namespace Code.App.Services;

/// <summary>Holds the profile the backend session set last; empty until its initialisation response.</summary>
public sealed class PlayerStorage : IPlayerStorage
{
    private Player? _player;

    public Player? Get() => _player;

    public void Set(Player? player) => _player = player;

    /// <summary>Nothing to write: the profile lives on the backend.</summary>
    public Task Save() => Task.CompletedTask;
}
