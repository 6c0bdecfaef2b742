/*
 * Asks the room for its round-trip time once a second and keeps the newest ten answers and the
 * largest. Start clears these figures and takes the first sample before it returns. Stop ends the
 * loop but leaves the figures readable.
 */
using Code.Network;

namespace Code.App.Services;

public sealed class PingProvider : IPingProvider
{
    public const int DELAY_MS = 1000;
    private const int MaxSamples = 10;

    private readonly IRoomApi _roomApi;
    private readonly TimeProvider _wallClock;
    private readonly List<int> _pings = new(MaxSamples);
    private readonly List<int> _sortedPings = new(MaxSamples);
    private readonly SamplingLoop _loop = new();

    public PingProvider(IRoomApi roomApi, TimeProvider wallClock)
    {
        _roomApi = roomApi;
        _wallClock = wallClock;
    }

    public int MaxPing { get; private set; }

    public bool Started => _loop.Running;

    public void Start()
    {
        _pings.Clear();
        MaxPing = 0;
        _loop.Start(TimeSpan.FromMilliseconds(DELAY_MS), _wallClock, Sample);
    }

    public void Stop() => _loop.Stop();

    private async Task Sample(PeriodicTimer timer)
    {
        do
        {
            var rtt = _roomApi.GetRtt();
            MaxPing = Math.Max(MaxPing, rtt);
            if (_pings.Count == MaxSamples) _pings.RemoveAt(0);
            _pings.Add(rtt);
        }
        while (await timer.WaitForNextTickAsync());
    }

    public int GetMedianPing()
    {
        if (_pings.Count == 0) return 0;
        if (_pings.Count <= 2) return _pings[0];
        // Sorts a copy, because _pings must stay in arrival order for the oldest sample to be
        // dropped first.
        _sortedPings.Clear();
        _sortedPings.AddRange(_pings);
        _sortedPings.Sort();
        // An even count gives the upper middle value: 10, 20, 30, 40 returns 30.
        return _sortedPings[_sortedPings.Count / 2];
    }
}
