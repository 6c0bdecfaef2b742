using System.Globalization;
using Code.MatchView.Characters.Movement;
using Code.MatchView.Hud;
using Code.MatchView.MatchEnd;
using Code.Menu.MainMenu;
using Plix.Shared.Data.Arenas;
using Plix.Shared.Data.Entity.Games;

namespace EndToEnd.Tests.Driver;

/// <summary>
/// What a match showed beyond its screens: the HUD's alive count at the first start and after each round, and the races
/// the own character ended inside the finish box.
/// </summary>
internal sealed class RoundChecks
{
    public int? FirstAlive { get; private set; }

    public int LowestAlive { get; private set; } = int.MaxValue;

    public List<GameType> Finished { get; } = [];

    /// <summary>The alive count of a running round's HUD; only the first round's start is kept.</summary>
    public void Started(GameModesHudPanel hud) => FirstAlive ??= Count(hud.AliveCharacters.Text.Text);

    /// <summary>The round-end panel's alive count, and for a race whether the own character stands in its finish box.</summary>
    public void Ended(ScriptedPlayer p, EndGamePanel end, GameType type, ArenaData map)
    {
        LowestAlive = Math.Min(LowestAlive, Count(end.AliveText.Text));
        if (map.Finish is { } finish && p.Loop.Scenes.FindComponent<PlayerInputMovement>() is { } me && finish.Contains(me.Transform.Position))
            Finished.Add(type);
    }

    /// <summary>The hub's leaderboard place once it shows one that <paramref name="wanted"/> takes (any, by default).</summary>
    public static async Task<int> HubPlace(ScriptedPlayer p, Func<int, bool>? wanted = null)
    {
        var value = 0;
        await p.Until(() => p.Loop.Scenes.FindComponent<MainPanel>()?.View.PlayerPosition is { GameObject.ActiveSelf: true } place
            && int.TryParse(place.Text, CultureInfo.InvariantCulture, out value) && (wanted?.Invoke(value) ?? true), "the hub's leaderboard place");
        return value;
    }

    private static int Count(string text) => int.Parse(text, CultureInfo.InvariantCulture);
}
