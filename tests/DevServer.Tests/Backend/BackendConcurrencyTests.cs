/*
 * Runs the same stress round several times against a running LocalBackend: one task reports
 * matches while four loops post requests through signed-in clients, then the counted rewards, the
 * wallets in memory and the state file are compared. The results are read only after the tasks
 * have finished, so booked and answers need no locks. Each round has its own backend and state
 * file, under a folder deleted after the test.
 */
using DevServer.Backend;
using Microsoft.Extensions.Time.Testing;
using Plix.Shared.Data.DTO.Requests;
using Plix.Shared.Data.DTO.Responses;
using Talvex.Serialization.Messages;
using Talvex.Serialization.Messages.Http;

namespace DevServer.Tests.Backend;

/// <summary>
/// Match reports from the game server's thread beside player requests on four more, over 127.0.0.1: nothing waits
/// forever, every request is answered, and every coin is where the books say.
/// </summary>
public sealed class BackendConcurrencyTests : IAsyncLifetime
{
    private const int Rounds = 3;
    private const int ReportsPerPlayer = 40;
    private const int RequestsPerLoop = 30;
    private const long Reward = 7;
    // Generous: a loaded machine writes the state file slowly, and a deadlock never ends at all.
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(90);

    /// <summary>
    /// xUnit builds a new instance per test case, so the one-player and three-player cases get
    /// separate folders.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "backend-concurrency-" + Guid.NewGuid().ToString("N"));

    public Task InitializeAsync() => Task.CompletedTask;

    public Task DisposeAsync()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
        return Task.CompletedTask;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public async Task Reports_beside_four_request_loops_all_complete_and_the_books_balance(int players)
    {
        for (var round = 0; round < Rounds; round++)
            await OneRound(players, Path.Combine(_folder, $"round-{round}", PlayerStateFile.FileName));
    }

    private static async Task OneRound(int players, string statePath)
    {
        await using var backend = await LocalBackend.StartAsync(stateFile: new PlayerStateFile(statePath));
        // Set before sign-in and never advanced, so the advertisement cooldown cannot run out
        // during a round.
        backend.Clock = new FakeTimeProvider(new DateTimeOffset(2026, 5, 10, 12, 0, 0, TimeSpan.Zero));
        var clients = new List<MenuClient>();
        for (var i = 0; i < players; i++) clients.Add(await MenuClient.SignIn(backend, $"guest-{i}"));
        try
        {
            var booked = new long[players];
            var reports = Task.Factory.StartNew(() =>
            {
                for (var n = 0; n < ReportsPerPlayer * players; n++)
                {
                    var who = n % players;
                    // A fresh Guid makes each report a new match. The reward is counted only when
                    // ReportMatch returns true, so booked holds what the backend says it accepted.
                    if (backend.ReportMatch(Guid.NewGuid(), clients[who].Player.StringId!, n % 2 == 0, Reward)) booked[who] += Reward;
                }
            }, TaskCreationOptions.LongRunning);
            var answers = new List<ResultCode>[4];
            // Select is lazy, so ToArray below is what starts the loops. Each loop fills its own
            // list, so no two loops add to the same one.
            var loops = Enumerable.Range(0, 4).Select(loop =>
            {
                answers[loop] = [];
                return Task.Run(async () =>
                {
                    for (var n = 0; n < RequestsPerLoop; n++)
                    {
                        // With one player the four loops share a client; with three, loop 0 walks
                        // clients 0, 1, 2 and loop 1 walks 1, 2, 0.
                        var client = clients[(loop + n) % players];
                        // Thirty requests split into 15 debt payments, 8 rating reads and 7
                        // advertisement claims.
                        HttpResponseBase answer = (n % 4) switch
                        {
                            0 or 2 => await client.Post<PayDebtResponse>(new PayDebtRequest()),
                            1 => await client.Post<GetMyRatingResponse>(new GetMyRatingRequest()),
                            _ => await client.Post<GetAdRewardResponse>(new GetAdRewardRequest()),
                        };
                        answers[loop].Add(answer.ResultCode);
                    }
                });
            }).ToArray();

            // WaitAsync turns a hang into a TimeoutException; a failure inside a task is rethrown
            // here too.
            await Task.WhenAll([reports, .. loops]).WaitAsync(Bound);

            Assert.All(answers, a => Assert.Equal(RequestsPerLoop, a.Count));
            // A refusal (nothing left to pay, the advertisement cooling down) is an answer; a broken body is not.
            Assert.All(answers.SelectMany(a => a), code => Assert.Contains(code, new[] { ResultCode.OK, ResultCode.RequestProcessingError }));
            var debtStart = MenuSeed.Default.Parameters.Single(p => p.Name == MenuSeed.DebtParameter).Long!.Value;
            // Loaded while the backend is still up, so the file must already hold the final
            // balances without a save at shutdown.
            var saved = new PlayerStateFile(statePath).Load()!;
            for (var i = 0; i < players; i++)
            {
                // 40 reports of 7 coins make 280 per player; one refused report would leave 273.
                Assert.Equal(ReportsPerPlayer * Reward, booked[i]);
                var player = backend.FindPlayer(clients[i].GuestId)!;
                var soft = player.WalletItems[MenuSeed.SoftCurrencyId]!.Quantity;
                var debt = player.WalletItems[MenuSeed.DebtCurrencyId]!.Quantity;
                // Every coin granted is still held or went to the debt; none made, none lost.
                Assert.Equal(LocalBackend.StartingSoftCurrency + booked[i], soft + (debtStart - debt));
                // The clock stands still: one advertisement reward per player, however many threads asked.
                Assert.Equal(LootboxSeed.Default.AdRewardAmount, player.WalletItems[MenuSeed.AdCurrencyId]!.Quantity);
                var file = saved.Accounts.Single(a => a.GuestId == clients[i].GuestId);
                Assert.Equal((soft, debt), (Balance(file, MenuSeed.SoftCurrencyId), Balance(file, MenuSeed.DebtCurrencyId)));
                Assert.Equal(ReportsPerPlayer, file.Meta!.Rooms.Count);
            }
        }
        finally
        {
            foreach (var client in clients) client.Dispose();
        }
    }

    private static long Balance(PlayerStateFile.SavedAccount account, int currencyId) =>
        account.Wallet.Single(w => w.CurrencyId == currencyId).Quantity;
}
