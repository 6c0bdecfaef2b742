using Code.Match.GameFlow;
using Code.Match.Modes;
using Code.MatchView.Arena;
using Code.MatchView.Hud;
using Engine;
using Plix.Shared.Data.Entity.Games;

namespace Code.MatchView.Games;

/// <summary>
/// What one game type brings to the client: its name, its mode logic on an arena, its floor rule, its weapon rule and
/// its HUD group. One subclass per game type, in the game's own folder; <see cref="MiniGames"/> finds them.
/// </summary>
public abstract class MiniGame
{
    public abstract GameType Type { get; }

    /// <summary>The name the next-game panel shows; none for a game that is not announced by name.</summary>
    public virtual string? Title => null;

    /// <summary>Adds the game's mode logic to a built arena, wired to the arena's objects; null when the game has none.</summary>
    public virtual Component? AddModeLogic(BuiltArena arena) => null;

    /// <summary>Whether the own character's floor analysis reports the platforms it stands on.</summary>
    public virtual bool TracksPlatforms => false;

    /// <summary>The floor rule: the kind of platform a collider's tag means in this game, or none (standing off platforms).</summary>
    public virtual PlatformType? PlatformOf(string colliderTag) => null;

    /// <summary>The round's goal in one line, shown low in the HUD all round: its "Loc" key and English text; none for no line.</summary>
    public virtual (string Key, string Text)? Goal => null;

    /// <summary>Whether characters carry their weapon during this game.</summary>
    public virtual bool ArmsWeapon => false;

    /// <summary>Whether the HUD holds a group for this game; a game without one keeps the previous group on switch.</summary>
    public virtual bool HasHudGroup => true;

    /// <summary>Builds the game's own HUD elements under the HUD's root, hands them to the panel and returns them, hidden.</summary>
    public virtual GameObject[] BuildHud(GameObject hudRoot, GameModesHudPanel panel) => [];

    /// <summary>The game's group was shown: its elements start following the HUD's data.</summary>
    public virtual void AttachHud(GameModesHudPanel panel, IGameModesPanelDataProvider data) { }

    /// <summary>The game's group is hidden: its elements stop following the HUD's data.</summary>
    public virtual void DetachHud(GameModesHudPanel panel, IGameModesPanelDataProvider data) { }

    /// <summary>Once a frame while the game's group is shown.</summary>
    public virtual void UpdateHud(GameModesHudPanel panel, IGameModesPanelDataProvider data) { }
}
