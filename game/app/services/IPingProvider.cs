namespace Code.App.Services;

/// <summary>Round-trip figures of a match: the median of the last samples and the largest since start.</summary>
public interface IPingProvider
{
    void Start();

    void Stop();

    int GetMedianPing();

    int MaxPing { get; }
}
