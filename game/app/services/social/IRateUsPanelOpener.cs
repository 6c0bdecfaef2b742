namespace Code.App.Services.Social;

/// <summary>Opens the game's own rate-us panel and completes once it is open.</summary>
public interface IRateUsPanelOpener
{
    Task Open();
}
