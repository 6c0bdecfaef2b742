namespace Code.App.Ui;

/// <summary>The panels of a scene: the first panel component of each direct child of its object.</summary>
public interface IPanelsProvider
{
    List<ICustomPanel> Get();
}
