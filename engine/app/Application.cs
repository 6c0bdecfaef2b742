using System.Diagnostics;
using System.Net.NetworkInformation;
using System.Reflection;
using System.Runtime.InteropServices;

namespace Engine;

public enum NetworkReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}

/// <summary>The application as game code sees it.</summary>
public interface IApplication
{
    string Version { get; }
    string OperatingSystem { get; }
    bool IsMobile { get; }
    NetworkReachability InternetReachability { get; }
    /// <summary>Seconds before the screen may sleep; negative means never. No effect on desktop.</summary>
    int SleepTimeout { get; set; }
    bool IsQuitting { get; }
    /// <summary>Raised once on the main thread when the application ends.</summary>
    event Action? Quitting;
    /// <summary>Asks the host to stop after the current frame.</summary>
    void Quit();
    /// <summary>Opens an https or mailto address with the system's handler; anything else is refused.</summary>
    bool OpenUrl(string url);
    /// <summary>Whether the window has the input focus; hosts without a window count as focused unless they say otherwise.</summary>
    bool IsFocused => true;
}

public sealed class Application : IApplication
{
    public const int NeverSleep = -1;
    private readonly ILog _log;

    internal Application(ILog log, string? version)
    {
        _log = log;
        Version = version ?? DefaultVersion();
    }

    public string Version { get; }
    public string OperatingSystem => RuntimeInformation.OSDescription;
    public bool IsMobile => false;
    public int SleepTimeout { get; set; } = 0;
    public bool IsQuitting { get; private set; }
    /// <summary>Set by the window host each frame; headless, false until set (tests set it themselves).</summary>
    public bool IsFocused { get; set; }
    public bool QuitRequested { get; private set; }
    public event Action? Quitting;

    public NetworkReachability InternetReachability =>
        NetworkInterface.GetIsNetworkAvailable() ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;

    /// <summary>Starts the system handler for a checked address; replaced in tests.</summary>
    internal Action<string> Launcher { get; set; } = static url => Process.Start(LaunchInfo(url))?.Dispose();

    // Shell-execute on Unix first tries the text as a file to run, so there the desktop's opener gets
    // the address as its single argument instead.
    internal static ProcessStartInfo LaunchInfo(string url)
    {
        if (global::System.OperatingSystem.IsWindows()) return new ProcessStartInfo(url) { UseShellExecute = true };
        var info = new ProcessStartInfo(global::System.OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        info.ArgumentList.Add(url);
        return info;
    }

    public void Quit() => QuitRequested = true;

    public bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeMailto))
        {
            _log.Warning($"Refused to open URL '{url}': only https and mailto addresses are opened");
            return false;
        }
        try
        {
            // The address goes to the handler as one argument, never through a shell command line.
            Launcher(uri.AbsoluteUri);
            return true;
        }
        catch (Exception e)
        {
            _log.Error($"Could not open URL '{uri.AbsoluteUri}': {e.Message}");
            return false;
        }
    }

    internal void RaiseQuitting()
    {
        if (IsQuitting) return;
        IsQuitting = true;
        if (Quitting == null) return;
        // Each listener gets its turn: one that throws must not keep the others from saving.
        foreach (var handler in Quitting.GetInvocationList())
        {
            try { ((Action)handler)(); }
            catch (Exception e) { _log.Exception(e); }
        }
    }

    private static string DefaultVersion()
    {
        var assembly = Assembly.GetEntryAssembly();
        var informational = assembly?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(informational)) return informational.Split('+')[0];
        return assembly?.GetName().Version?.ToString(3) ?? "0.0.0";
    }
}
