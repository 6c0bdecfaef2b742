using Plix.Shared.Data.Entity;
using Plix.Shared.Data.Storage;

namespace Plix.Shared.Helpers;

public static class PlayerHelpers
{
    /// <summary>Hook run after every profile refresh; the profile needs nothing from the static data yet.</summary>
    public static void SetPlayerStaticData(Player? player, IStorageContainer storageContainer)
    {
        if (player is null)
        {
            throw new InvalidOperationException("Player is null");
        }
    }
}
