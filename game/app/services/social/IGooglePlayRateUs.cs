namespace Code.App.Services.Social;

/// <summary>The store's in-app review flow; false when it is not offered or fails.</summary>
public interface IGooglePlayRateUs
{
    Task<bool> TryOpen();
}
