using Code.App.FrameLoop;
using Zun.Core;

namespace Code.Menu.Lootbox;

/// <summary>The cool-down before the next advertisement loot box.</summary>
public interface IAdsLootboxTimer : IInitializable
{
    ISecondTickTimer Timer { get; }

    void ResetTimer();
}
