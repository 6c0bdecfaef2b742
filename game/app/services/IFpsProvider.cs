namespace Code.App.Services;

/// <summary>Frame-rate figures of a match: averages since start and over the last window, and spikes per minute.</summary>
public interface IFpsProvider
{
    void Start();

    void Stop();

    int GetFromStartAvgFps();

    int GetAvgSpikePerMinute();

    int GetLastTimeAvgFps();
}
