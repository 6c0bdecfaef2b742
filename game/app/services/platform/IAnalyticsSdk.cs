namespace Code.App.Services.Platform;

/// <summary>The mobile-analytics SDK: activation, events with attribute maps, and an immediate send of buffered events.</summary>
public interface IAnalyticsSdk
{
    bool IsActivated { get; }

    void Activate(AnalyticsActivation activation);

    void ReportEvent(string eventName, IReadOnlyDictionary<string, object>? attributes);

    void SendEventsBuffer();
}
