namespace Code.App.Services.Platform;

/// <summary>The review flow's permission to launch, handed from the request to the launch.</summary>
public sealed record ReviewTicket(string Id);
