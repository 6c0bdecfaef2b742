namespace Code.App.Services.Platform;

/// <summary>What a log-in attempt reports: an error text, a cancellation, or the user id of the access token.</summary>
public sealed record SocialLoginResult(string? Error, bool Cancelled, string? UserId);
