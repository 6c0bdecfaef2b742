namespace Code.App.Services.Platform;

/// <summary>The configuration the SDK reports once initialised.</summary>
public sealed record AdSdkConfiguration(ConsentDialogState ConsentDialogState);
