/*
 * Gives the inherited id lookup its own contract for loot-box icons.
 */
using Engine;

namespace Code.App.Ui;

public sealed class LootboxIconConfiguration(IEnumerable<IconInfo> icons, ILog log) : IconConfigurationBase(icons, log), ILootboxIconConfiguration;
