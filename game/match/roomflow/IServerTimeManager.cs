namespace Code.Match.RoomFlow;

/// <summary>The match's estimate of the server clock, a render delay in the past.</summary>
public interface IServerTimeManager
{
    /// <summary>Stores the server's clock (ms) received once at the start of the match.</summary>
    void Initialize(float firstTimeStamp);

    /// <summary>Estimated server milliseconds now, minus the "RenderDelayMs" global parameter.</summary>
    float GetServerTimeWithRenderDelay();
}
