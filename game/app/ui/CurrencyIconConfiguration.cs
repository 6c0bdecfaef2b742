/*
 * Gives the inherited id lookup its own contract for injecting currency icons.
 */
using Engine;

namespace Code.App.Ui;

public sealed class CurrencyIconConfiguration(IEnumerable<IconInfo> icons, ILog log) : IconConfigurationBase(icons, log), ICurrencyIconConfiguration;
