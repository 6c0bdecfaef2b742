namespace Code.App.Ui;

/// <summary>The loot-box result card: the menu owns it, and the win screen opens it too without knowing the menu.</summary>
public interface IChestOpenScreen : ICustomPanel
{
    const string OPEN_SOURCE_PARAMETER = "open_source";
    const string LOOTBOX_RESULT_PARAMETER = "lootbox_result_parameter";
}
