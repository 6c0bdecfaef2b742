using System.Globalization;
using DevServer.Match;
using Plix.Shared.Data.Entity.Games;

namespace Bench;

/// <summary>
/// How fair each round type is: N headless rounds of the real rules on the room's own clock, 7 bots and a scripted
/// player per round, once for each way of playing. Prints, per round type and way, the share of rounds the player
/// survives, the players left at the end and the share of rounds in which at least one bot was eliminated.
/// </summary>
internal static class BalanceMeasure
{
    private const int FrameMs = 50;
    private const int ReactionMs = 300;
    private const int Players = 8;

    public static int Run(string[] args)
    {
        var rounds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 200;
        Console.WriteLine($"Balance: {rounds} rounds per round type and policy, {Players - 1} bots, {ReactionMs} ms reaction at {1000 / FrameMs} fps");
        Console.WriteLine("| Round | Policy | Survives | Players left | A bot out |");
        Console.WriteLine("|---|---|---:|---:|---:|");
        foreach (var type in Enum.GetValues<GameType>().Where(t => t != GameType.Lobby))
        {
            foreach (var policy in Enum.GetValues<StandInPolicy>())
            {
                var results = new Outcome[rounds];
                Parallel.For(0, rounds, i => results[i] = Play(type, policy, seed: i + 1));
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"| {type} | {policy} | {Share(results.Count(r => r.Survived), rounds)} | {results.Average(r => r.Left):0.0} | {Share(results.Count(r => r.BotOut), rounds)} |"));
            }
        }

        return 0;
    }

    private static string Share(int count, int of) => string.Create(CultureInfo.InvariantCulture, $"{100.0 * count / of:0} %");

    /// <summary>A one-round match of <paramref name="type"/> after a short lobby that fills the room with bots.</summary>
    public static Outcome Play(GameType type, StandInPolicy policy, int seed)
    {
        var content = MatchContent.Default
            .With(MatchContent.Default.Settings with { MaxPlayers = Players, GameOrder = [type], RoundsPerCycle = 1 })
            .WithGames(g => g.GameType == GameType.Lobby ? g with { TotalMatchTimeSec = 1, TimeBeforeBotsAdded = 0 } : g);
        var player = new StandIn(policy, ReactionMs, new Random(seed));
        var room = new MatchRoom(content, player, RoomMode.Auto, seed);
        player.Join(room);
        var limit = (content.GameOf(type).TotalMatchTimeSec + 30) * 1000L;
        for (long now = 0; now < limit && !room.IsEnded; now += FrameMs)
        {
            room.Tick(now);
            player.Frame(now, FrameMs / 1000f);
        }

        var characters = room.Characters;

        return new Outcome(
            characters.Any(c => c.Index == player.Own && c.Alive),
            characters.Count(c => c.Alive),
            characters.Any(c => c.IsBot && !c.Alive));
    }

    /// <summary>One round's end: the scripted player still in, how many were, and whether a bot was eliminated.</summary>
    public readonly record struct Outcome(bool Survived, int Left, bool BotOut);
}
