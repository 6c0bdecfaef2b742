using Engine.Ui;

namespace Code.MatchView.Hud;

/// <summary>A text showing a whole number; it is rewritten only when the number changes, so a steady frame allocates nothing.</summary>
public sealed class NumberText
{
    private int? _shown;

    public NumberText(UiText text) => Text = text;

    public UiText Text { get; }

    public void Write(int value)
    {
        if (_shown == value) return;
        _shown = value;
        Text.Text = NumberStrings.Of(value);
    }
}
