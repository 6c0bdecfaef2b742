/*
 * Checks how the local web servers turn requests down: a malformed body, an unknown path and a
 * method other than POST. Real HTTP requests go to a router and a backend started for each test,
 * and both the answer and the log lines are compared.
 */
using System.Collections.Concurrent;
using System.Net;
using DevServer.Backend;
using DevServer.Router;
using DevServer.Web;
using Talvex.Serialization.Messages;

namespace DevServer.Tests.LocalServers;

public sealed class WebRefusalTests
{
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(10) };

    public static TheoryData<string> MalformedBodies() => ["", "FF", "00112233445566778899AABBCCDDEEFF 09 FF", "03 FF FF FF 7F"];

    [Theory]
    [MemberData(nameof(MalformedBodies))]
    public async Task Every_malformed_body_gets_the_same_error_answer_and_one_log_line(string hex)
    {
        var lines = new ConcurrentQueue<string>();
        await using var router = await LocalRouter.StartAsync();
        await using var backend = await LocalBackend.StartAsync();
        // The log is hooked up before the first request. Lines arrive from the servers' threads,
        // hence the concurrent queue, which both servers share.
        router.Web.Log = lines.Enqueue;
        backend.Web.Log = lines.Enqueue;
        // The spaces only group the digits for the reader; FromHexString does not accept them.
        var body = Convert.FromHexString(hex.Replace(" ", string.Empty, StringComparison.Ordinal));

        var answers = new List<(HttpStatusCode, string)>();
        foreach (var url in new[] { $"{router.BaseUrl}/{LocalRouter.ServerListEndpoint}", $"{backend.BaseUrl}/{LocalBackend.InitializationEndpoint}", $"{backend.BaseUrl}/{LocalBackend.StorageEndpoint}" })
        {
            using var response = await Http.PostAsync(url, new ByteArrayContent(body));
            answers.Add((response.StatusCode, Convert.ToHexString(await response.Content.ReadAsByteArrayAsync())));
        }

        // The refusal travels in the body as a result code with a message, while the HTTP status
        // stays 200.
        var expected = Convert.ToHexString(BodilessResponse.Write((byte)ResultCode.MessageProcessingError, LocalWebServer.BadBodyMessage));
        Assert.All(answers, a => Assert.Equal((HttpStatusCode.OK, expected), a));
        // One line for each of the three endpoints posted to.
        Assert.Equal(3, lines.Count);
        Assert.All(lines, l => Assert.Matches(@"^Refused POST /\S+ \(\d+ bytes\): MalformedDataException: ", l));
    }

    [Fact]
    public async Task Unknown_paths_and_other_methods_are_refused_with_a_log_line()
    {
        var lines = new ConcurrentQueue<string>();
        await using var router = await LocalRouter.StartAsync();
        router.Web.Log = lines.Enqueue;

        using var missing = await Http.PostAsync($"{router.BaseUrl}/No/Such", new ByteArrayContent([1]));
        using var get = await Http.GetAsync($"{router.BaseUrl}/{LocalRouter.ServerListEndpoint}");

        Assert.Equal((HttpStatusCode.NotFound, HttpStatusCode.MethodNotAllowed), (missing.StatusCode, get.StatusCode));
        // The requests are awaited one after the other, which fixes the order of the lines.
        Assert.Equal(["Refused POST /No/Such with 404: no such endpoint", $"Refused GET /{LocalRouter.ServerListEndpoint} with 405: not a POST"], lines);
    }
}
