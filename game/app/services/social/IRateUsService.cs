namespace Code.App.Services.Social;

/// <summary>The rating prompt: at most once per application version, after a won cycle or three counted cycles.</summary>
public interface IRateUsService
{
    bool IsAvailable();

    Task TryShow();

    void SendAnalytic();
}
