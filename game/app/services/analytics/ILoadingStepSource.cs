namespace Code.App.Services.Analytics;

/// <summary>The loading steps as start-up and the menu's connect loop report them, every time, repeats included.</summary>
public interface ILoadingStepSource
{
    /// <summary>Raised on the reporting thread with the step's name before it is sent (once per run) to analytics.</summary>
    event Action<string>? StepReported;
}
