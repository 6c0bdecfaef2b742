namespace Code.App.Services.Platform;

/// <summary>Error codes of the store's review flow.</summary>
public enum ReviewErrorCode
{
    NoError = 0,
    /// <summary>No store review on this device.</summary>
    NotAvailable = 1,
    InternalError = 2,
}
