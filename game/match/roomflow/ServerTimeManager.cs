using Code.App.Services;

namespace Code.Match.RoomFlow;

/// <summary>
/// One server stamp taken at the start of the match, extrapolated on the injected monotonic clock; never corrected,
/// and the request's travel time is not taken into account.
/// </summary>
public sealed class ServerTimeManager : IServerTimeManager
{
    public const string RenderDelayParameter = "RenderDelayMs";

    private readonly IGlobalParameterProvider _globalParameterProvider;
    private readonly TimeProvider _clock;
    private double _firstTimeStamp;
    private long _gameStartTime;

    public ServerTimeManager(IGlobalParameterProvider globalParameterProvider, TimeProvider clock)
    {
        _globalParameterProvider = globalParameterProvider;
        _clock = clock;
        _gameStartTime = clock.GetTimestamp();
    }

    public void Initialize(float firstTimeStamp)
    {
        _firstTimeStamp = firstTimeStamp;
        _gameStartTime = _clock.GetTimestamp();
    }

    public float GetServerTimeWithRenderDelay()
    {
        var elapsedMs = _clock.GetElapsedTime(_gameStartTime).TotalMilliseconds;
        var renderDelayMs = _globalParameterProvider.GetParameter<int>(RenderDelayParameter);
        return (float)(_firstTimeStamp + elapsedMs - renderDelayMs);
    }
}
