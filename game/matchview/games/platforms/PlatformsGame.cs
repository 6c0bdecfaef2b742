/*
 * Gives the arena its platform logic with the arena's tiles, and maps collider tags to platform
 * types so that steps on these tiles can be told from other ground.
 */
using Code.Match.Modes;
using Code.MatchView.Arena;
using Engine;
using Plix.Shared.Data.Entity.Games;

namespace Code.MatchView.Games;

/// <summary>Platforms: the own step on an unsafe platform breaks it.</summary>
public sealed class PlatformsGame : MiniGame
{
    public override GameType Type => GameType.Platforms;

    public override (string Key, string Text)? Goal => ("hud_goal_platforms", "Cross the glass bridge - one pane of each row holds");

    public override string Title => "PLATFORMS";

    public override Component AddModeLogic(BuiltArena arena)
    {
        var platforms = arena.Root.AddComponent<FragilePlatformsModeLogic>();
        platforms.Platforms = arena.Platforms;
        return platforms;
    }

    public override bool TracksPlatforms => true;

    /// <summary>
    /// The tag must match exactly, case included; for any other tag the answer is null, meaning no
    /// platform of this game.
    /// </summary>
    public override PlatformType? PlatformOf(string colliderTag) => colliderTag == FragilePlatform.Tag ? PlatformType.Fragile : null;
}
