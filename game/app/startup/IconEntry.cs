namespace Code.App.Startup;

/// <summary>One row of an icon table of content/icons.json: a catalogue id and the drawing that stands for it.</summary>
public sealed record IconEntry
{
    public int Id { get; init; }
    public string Name { get; init; } = "";
    public string Icon { get; init; } = "";
}
