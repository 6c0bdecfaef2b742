namespace Engine;

/// <summary>The loop's clocks. Scaled values stand still at a time scale of 0; unscaled ones do not.</summary>
public interface ITime
{
    /// <summary>Scaled game time in seconds since the loop started.</summary>
    float Time { get; }
    /// <summary>Scaled length of the current frame in seconds.</summary>
    float DeltaTime { get; }
    /// <summary>Length of one fixed step in seconds.</summary>
    float FixedDeltaTime { get; set; }
    /// <summary>Scaled time at the current fixed step.</summary>
    float FixedTime { get; }
    float TimeScale { get; set; }
    float UnscaledTime { get; }
    float UnscaledDeltaTime { get; }
    /// <summary>Frames completed before the current one.</summary>
    long FrameCount { get; }
    /// <summary>Frames per second the window host aims at; 0 or less means unlimited.</summary>
    int TargetFrameRate { get; set; }
    /// <summary>Fixed steps run at most per frame; the rest of a long frame is dropped.</summary>
    int MaxFixedStepsPerFrame { get; set; }
    /// <summary>Wall-clock wait that resumes on the main thread.</summary>
    Task Delay(int milliseconds, CancellationToken cancellationToken = default);
}
