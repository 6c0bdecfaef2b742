using Engine;
using Engine.Ui;

namespace Code.Menu;

/// <summary>A hub badge with a count; hidden at 0.</summary>
public abstract class CountBadge : Component
{
    public UiText Count { get; set; } = null!;

    protected abstract int Current();

    public void Refresh()
    {
        var count = Current();
        Count.Text = count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        GameObject.SetActive(count > 0);
    }
}
