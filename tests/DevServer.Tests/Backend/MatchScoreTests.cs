/*
 * Books match results directly on a running local backend and reads the effect back through a
 * signed-in client's rating request. xUnit calls InitializeAsync before the test and DisposeAsync
 * after it, so the test has a backend of its own. The expected score and place are worked out from
 * the default menu seed, so they follow a change of its amounts.
 */
using DevServer.Backend;
using Plix.Shared.Data.DTO.Requests;
using Plix.Shared.Data.DTO.Responses;

namespace DevServer.Tests.Backend;

public sealed class MatchScoreTests : IAsyncLifetime
{
    private LocalBackend _backend = null!;

    public async Task InitializeAsync() => _backend = await LocalBackend.StartAsync();

    public async Task DisposeAsync() => await _backend.DisposeAsync();

    /// <summary>A new player starts behind every seeded bot; a won match of three rounds passes the last of them.</summary>
    [Fact]
    public async Task Rounds_survived_and_a_win_add_the_seed_amounts_and_the_place_follows_the_seeded_scores()
    {
        using var client = await MenuClient.SignIn(_backend, "guest-score");
        var board = MenuSeed.Default.Board;
        var before = await client.Post<GetMyRatingResponse>(new GetMyRatingRequest());
        Assert.Equal((0L, board.Count), (before.Score, before.ZeroBasedPlace));

        Assert.True(_backend.BookScore(client.Player.StringId!, roundsSurvived: 1, won: false));
        Assert.True(_backend.BookScore(client.Player.StringId!, roundsSurvived: 3, won: true));
        Assert.False(_backend.BookScore("nobody", 3, true));

        var after = await client.Post<GetMyRatingResponse>(new GetMyRatingRequest());
        // The accepted bookings hold 1 + 3 = 4 rounds and one win; the refused one adds nothing.
        var score = (4L * board.RoundScore) + board.WinScore;
        // A zero-based place equals the number of rows ahead, and a bot with an equal score counts
        // as ahead.
        var ahead = MenuSeed.Default.BoardRows().Count(r => r.Score >= score);
        Assert.Equal((score, ahead), (after.Score, after.ZeroBasedPlace));
        Assert.True(after.ZeroBasedPlace < before.ZeroBasedPlace, "a win moved the place nowhere");
    }
}
