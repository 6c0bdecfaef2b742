using Plix.Shared.Data.Entity;

namespace Plix.Shared.BL;

/// <summary>Holder of the signed-in player's profile; only the backend session writes it.</summary>
public interface IPlayerStorage
{
    Player? Get();

    void Set(Player? player);
}
