using System.Reflection;
using System.Text.Json;
using Talvex.Common.Utils.TaskScheduling;
using Talvex.Serialization;

namespace Code.Configuration;

/// <summary>
/// Every tunable of the network client in one place: ticks, packet sizes, time limits, the HTTP limits, the
/// receive rate, the scheduler's housekeeping and the reliable-UDP library's settings. Read from the
/// "tunables" object of content/network.json; a key left out keeps its default here.
/// </summary>
public sealed record NetworkTunables
{
    /// <summary>The values the game ships with.</summary>
    public static readonly NetworkTunables Default = new();

    /// <summary>Milliseconds between two passes of the received-message queue when the thread pool processes it. Default 20.</summary>
    [Limits(1, 1000)] public int PollTickMs { get; init; } = 20;

    /// <summary>Process received messages on the thread pool every <see cref="PollTickMs"/> instead of from the game loop. Default false.</summary>
    public bool ProcessMessagesOnThreadPool { get; init; }

    /// <summary>Milliseconds between two flushes of the outgoing batch. Default 20.</summary>
    [Limits(1, 1000)] public int SendTickMs { get; init; } = 20;

    /// <summary>Largest datagram the batcher builds, in bytes; a bigger message goes alone. Default 300.</summary>
    [Limits(32, 65507)] public int MaxPacketSizeBytes { get; init; } = 300;

    /// <summary>First size of a packet's buffer, in bytes; it grows as needed. Default 64.</summary>
    [Limits(16, 65507)] public int PacketBufferBytes { get; init; } = 64;

    /// <summary>Milliseconds a game request waits for its response before it is cancelled. Default 5000.</summary>
    [Limits(1, 600_000)] public int RequestTimeoutMs { get; init; } = 5000;

    /// <summary>Milliseconds a room join may take, from the first connect to the room. Default 30000.</summary>
    [Limits(1, 600_000)] public int JoinTimeoutMs { get; init; } = 30_000;

    /// <summary>Milliseconds a route's ping may take before the route counts as unreachable. Default 1000.</summary>
    [Limits(1, 60_000)] public int RoutePingTimeoutMs { get; init; } = 1000;

    /// <summary>A route pinging below this many milliseconds is taken without pinging the rest. Default 100.</summary>
    [Limits(0, 60_000)] public int GoodEnoughPingMs { get; init; } = 100;

    /// <summary>Milliseconds between two in-room pings of the older client peer. Default 1000.</summary>
    [Limits(1, 60_000)] public int RoomPingIntervalMs { get; init; } = 1000;

    /// <summary>Milliseconds an in-room ping may stay unanswered before it no longer counts. Default 2000.</summary>
    [Limits(1, 60_000)] public int RoomPingResetMs { get; init; } = 2000;

    /// <summary>Milliseconds for connecting, sending and receiving the response headers of an HTTP request. Default 2000.</summary>
    [Limits(1, 600_000)] public int HttpRequestTimeoutMs { get; init; } = 2000;

    /// <summary>Milliseconds for opening an HTTP connection. Default 2000.</summary>
    [Limits(1, 600_000)] public int HttpConnectTimeoutMs { get; init; } = 2000;

    /// <summary>Milliseconds for reading a download's HTTP body (the static-data storage) once its headers arrived. Default 30000.</summary>
    [Limits(1, 3_600_000)] public int HttpBodyTimeoutMs { get; init; } = 30_000;

    /// <summary>Milliseconds for reading a small API body (router list, session, profile) once its headers arrived. Default 3000.</summary>
    [Limits(1, 3_600_000)] public int HttpApiBodyTimeoutMs { get; init; } = 3000;

    /// <summary>Largest HTTP response body accepted, in bytes; the static-data download is the biggest. Default 33554432 (32 MiB).</summary>
    [Limits(1, 1 << 30)] public int HttpMaxResponseBodyBytes { get; init; } = Code.Network.WebRequesters.WebRequesterSystem.MaxResponseBodyBytes;

    /// <summary>Most message-processing passes of the room peer per second of game time. Default 30.</summary>
    [Limits(1, 1000)] public float ReceiveRatePerSecond { get; init; } = 30f;

    /// <summary>Milliseconds between two passes of the repository sync queues. Default 33.</summary>
    [Limits(1, 10_000)] public int SyncersQueueProcessIntervalMs { get; init; } = 33;

    /// <summary>Milliseconds between two sweeps of ended tasks in each scheduler. Default 1000.</summary>
    [Limits(1, 3_600_000)] public int SchedulerHousekeepingMs { get; init; } = (int)Talvex.Common.Utils.TaskScheduling.TaskScheduler.DefaultHousekeepingIntervalMs;

    /// <summary>Milliseconds a short-living scheduled task may live before it destroys itself. Default 900000 (15 min).</summary>
    [Limits(1, int.MaxValue)] public int ShortLivingTaskLimitMs { get; init; } = (int)PendingTask.DefaultShortLifeLimit.TotalMilliseconds;

    /// <summary>Milliseconds between two connect attempts of the reliable-UDP library. Default 100.</summary>
    [Limits(1, 60_000)] public int UdpReconnectDelayMs { get; init; } = 100;

    /// <summary>Connect attempts of the reliable-UDP library before a connect fails. Default 50.</summary>
    [Limits(1, 10_000)] public int UdpMaxConnectAttempts { get; init; } = 50;

    /// <summary>Milliseconds of silence after which the reliable-UDP library counts a connection as lost. Default 5000.</summary>
    [Limits(100, 600_000)] public int UdpDisconnectTimeoutMs { get; init; } = 5000;

    /// <summary>Most records one dictionary of the downloaded static-data storage may declare. Default 10000.</summary>
    [Limits(1, 10_000_000)] public int StorageMaxRecordsPerDictionary { get; init; } = WireLimits.Default.MaxRecordsPerDictionary;

    /// <summary>Most records the whole static-data storage may declare. Default 50000.</summary>
    [Limits(1, 10_000_000)] public int StorageMaxRecords { get; init; } = WireLimits.Default.MaxStorageRecords;

    /// <summary>Largest inflated static-data storage accepted, in bytes. Default 4194304 (4 MiB).</summary>
    [Limits(1, 64 * 1024 * 1024)] public int StorageMaxDecompressedBytes { get; init; } = WireLimits.Default.MaxDecompressedBytes;

    /// <summary>Most characters of a server's text kept for logs and screens. Default 512.</summary>
    [Limits(1, 65_536)] public int ServerTextMaxLength { get; init; } = WireLimits.Default.MaxServerTextLength;

    /// <summary>The limits on what a server's bytes may make the client hold, as the protocol's readers take them.</summary>
    public WireLimits WireLimits => new()
    {
        MaxRecordsPerDictionary = StorageMaxRecordsPerDictionary,
        MaxStorageRecords = StorageMaxRecords,
        MaxDecompressedBytes = StorageMaxDecompressedBytes,
        MaxServerTextLength = ServerTextMaxLength,
    };

    public TimeSpan RequestTimeout => TimeSpan.FromMilliseconds(RequestTimeoutMs);

    public TimeSpan JoinTimeout => TimeSpan.FromMilliseconds(JoinTimeoutMs);

    /// <summary>
    /// The defaults overridden by the keys of a "tunables" JSON object (names as here, first letter lower case).
    /// An unknown key, a value of the wrong kind or one out of its range fails naming the key.
    /// </summary>
    public static NetworkTunables Read(JsonElement? section)
    {
        if (section is not { } element)
            return Default;
        if (element.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException("Network configuration: 'tunables' must be an object");

        ConfigurationKeys.RequireKnown(element, "tunable", SettableNames);
        var result = Default with { };
        foreach (var entry in element.EnumerateObject())
            Settable[entry.Name].SetValue(result, Value(entry, Settable[entry.Name]));

        return result;
    }

    private static object Value(JsonProperty entry, PropertyInfo property)
    {
        var value = entry.Value;
        if (property.PropertyType == typeof(bool))
        {
            return value.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw new InvalidDataException($"Network configuration: tunable '{entry.Name}' must be true or false"),
            };
        }

        var limits = property.GetCustomAttribute<LimitsAttribute>()!;
        double number;
        if (property.PropertyType == typeof(int))
        {
            if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out var whole))
                throw new InvalidDataException($"Network configuration: tunable '{entry.Name}' must be a whole number");
            number = whole;
        }
        else
        {
            if (value.ValueKind != JsonValueKind.Number || !value.TryGetDouble(out number) || !double.IsFinite(number))
                throw new InvalidDataException($"Network configuration: tunable '{entry.Name}' must be a number");
        }

        if (number < limits.Min || number > limits.Max)
            throw new InvalidDataException($"Network configuration: tunable '{entry.Name}' is {value.GetRawText()}, outside {limits.Min}..{limits.Max}");
        return property.PropertyType == typeof(int) ? (object)(int)number : (float)number;
    }

    private static readonly Dictionary<string, PropertyInfo> Settable = typeof(NetworkTunables)
        .GetProperties(BindingFlags.Public | BindingFlags.Instance)
        .Where(p => p.CanWrite)
        .ToDictionary(p => char.ToLowerInvariant(p.Name[0]) + p.Name[1..], StringComparer.Ordinal);

    private static readonly HashSet<string> SettableNames = [.. Settable.Keys];

    /// <summary>Inclusive range a tunable's value must lie in.</summary>
    [AttributeUsage(AttributeTargets.Property)]
    private sealed class LimitsAttribute(double min, double max) : Attribute
    {
        public double Min { get; } = min;

        public double Max { get; } = max;
    }
}
