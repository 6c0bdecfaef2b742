namespace Code.App.Ui;

/// <summary>Loot-box pictures by loot-box id.</summary>
public interface ILootboxIconConfiguration : IIconConfigurationBase
{
}
