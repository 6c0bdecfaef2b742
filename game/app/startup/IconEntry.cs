namespace Code.App.Startup;

/// <summary>One icon of content/icons.json.</summary>
public sealed record IconEntry
{
    public int Id { get; init; }
    public string Name { get; init; } = "";
}
