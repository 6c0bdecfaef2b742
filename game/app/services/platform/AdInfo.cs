namespace Code.App.Services.Platform;

/// <summary>What the SDK tells about one advertisement.</summary>
public sealed record AdInfo(string AdUnitId, string Placement);
