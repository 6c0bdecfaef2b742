/*
 * Keeps activations, events and buffer sends in memory for a test to read back. Activation can be
 * made to fail or to wait for CompleteActivation, and events are recorded whether or not it has
 * happened.
 */
namespace Code.App.Services.Platform;

/// <summary>Records every call, attribute maps copied at the call, for tests.</summary>
public sealed class ScriptedAnalyticsSdk : IAnalyticsSdk
{
    private readonly List<(string Name, Dictionary<string, object>? Attributes)> _events = [];
    private readonly List<AnalyticsActivation> _activations = [];

    public bool IsActivated { get; private set; }

    /// <summary>When set, activation waits for <see cref="CompleteActivation"/>.</summary>
    public bool HoldActivation { get; set; }

    /// <summary>When set, <see cref="Activate"/> throws it.</summary>
    public Exception? ActivationFailure { get; set; }

    public int BufferSends { get; private set; }

    public IReadOnlyList<(string Name, Dictionary<string, object>? Attributes)> Events => _events;

    public IReadOnlyList<AnalyticsActivation> Activations => _activations;

    public void Activate(AnalyticsActivation activation)
    {
        // Thrown before anything is recorded, so a failed attempt does not appear in Activations.
        if (ActivationFailure != null) throw ActivationFailure;
        _activations.Add(activation);
        // A held activation is already listed in Activations while IsActivated stays unchanged.
        if (!HoldActivation) IsActivated = true;
    }

    public void CompleteActivation() => IsActivated = true;

    /// <summary>
    /// The copy keeps the record intact if the caller reuses its map, though the values themselves
    /// are shared. Null stays null, distinct from an empty map.
    /// </summary>
    public void ReportEvent(string eventName, IReadOnlyDictionary<string, object>? attributes) =>
        _events.Add((eventName, attributes == null ? null : new Dictionary<string, object>(attributes)));

    public void SendEventsBuffer() => BufferSends++;
}
