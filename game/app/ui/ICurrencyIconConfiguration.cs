namespace Code.App.Ui;

/// <summary>Currency pictures by currency id.</summary>
public interface ICurrencyIconConfiguration : IIconConfigurationBase
{
}
