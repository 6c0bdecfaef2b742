namespace Code.App.Services;

/// <summary>Start-up contract of the match services and of the long-lived services start-up awaits.</summary>
public interface IInitializable
{
    /// <summary>True when the service is ready.</summary>
    Task<bool> Initialize();

    /// <summary>Releases the event handlers the service registered.</summary>
    void Flush();
}
