/*
 * Shows the win streak against its goal and claims the streak box. Refresh reads the streak from
 * preferences and the goal from the global parameters, updates the texts and bar, then raises
 * onFull or onNotFull; OnGetButton claims through ILootboxOpener and refreshes again.
 */
using System.Globalization;
using Code.App.Services;
using Engine;
using Engine.Injection;
using Engine.Ui;

namespace Code.Menu.Lootbox;

/// <summary>The win-streak box: wins so far against "WinStreakMax", full once reached.</summary>
public sealed class WinStreakChest : Component
{
    [Inject] private IGlobalParameterProvider _parameters = null!;
    [Inject] private ILootboxOpener _lootboxOpener = null!;
    [Inject] private IPreferences _preferences = null!;

    public readonly UiEvent onNotFull = new();
    public readonly UiEvent onFull = new();

    public UiText CurrentWinStreakText { get; set; } = null!;
    public UiText NeededWinStreakText { get; set; } = null!;
    public UiImage ProgressBar { get; set; } = null!;
    public Button GetButton { get; set; } = null!;

    public int CurrentWinStreak { get; private set; }
    public int NeededWinStreak { get; private set; }

    protected override void OnCreate() => GetButton.OnClick.AddListener(() => OnGetButton().Forget(Loop.Log, nameof(WinStreakChest)));

    protected override void OnDestroy() => GetButton.OnClick.RemoveAllListeners();

    public void Refresh()
    {
        CurrentWinStreak = _preferences.GetInt(LootboxKeys.PlayerWinStreak, 0);
        NeededWinStreak = _parameters.GetParameter<int>(LootboxKeys.WinStreakMax);
        CurrentWinStreakText.Text = CurrentWinStreak.ToString(CultureInfo.InvariantCulture);
        NeededWinStreakText.Text = NeededWinStreak.ToString(CultureInfo.InvariantCulture);
        // Three wins of five fill 0.6, and more wins than needed stop at 1. A goal of zero counts
        // as reached, which also avoids the division.
        ProgressBar.FillAmount = NeededWinStreak > 0 ? Math.Clamp((float)CurrentWinStreak / NeededWinStreak, 0, 1) : 1;
        // At or above the goal the box can be claimed (the backend accepts any streak that reached it).
        if (CurrentWinStreak >= NeededWinStreak) onFull.Invoke();
        else onNotFull.Invoke();
    }

    public async Task OnGetButton()
    {
        GetButton.Interactable = false;
        await _lootboxOpener.OpenWinStreakLootBox();
        // Runs after a failed claim too: the opener clears the streak only on success, so the bar
        // then either empties or stays full.
        Refresh();
    }
}
