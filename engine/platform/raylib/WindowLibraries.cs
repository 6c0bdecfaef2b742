using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Keeps the native libraries a window brought in (the GL vendor library, the driver, its compiler) loaded until the
/// process ends. The window library unloads them as each window closes and loads them again for the next one; a
/// driver unmapped while one of its threads or callbacks is still about is a crash in native code, and a process that
/// opens window after window (the window tests) would go through that on every window.
/// </summary>
internal static class WindowLibraries
{
    private static readonly Lock Gate = new();
    private static readonly HashSet<string> Kept = [];

    /// <summary>The shared libraries mapped into this process now; empty where the system does not list them.</summary>
    public static HashSet<string> Mapped()
    {
        var mapped = new HashSet<string>(StringComparer.Ordinal);
        if (!OperatingSystem.IsLinux()) return mapped;
        try
        {
            foreach (var line in File.ReadLines("/proc/self/maps"))
            {
                var slash = line.IndexOf('/');
                if (slash < 0) continue;
                var path = line[slash..];
                if (path.EndsWith(".so", StringComparison.Ordinal) || path.Contains(".so.", StringComparison.Ordinal)) mapped.Add(path);
            }
        }
        catch (IOException)
        {
            // No listing: nothing is kept, and the window library's own unloading stays as it was.
        }
        return mapped;
    }

    /// <summary>Takes a reference, never returned, on every library mapped now that was not in <paramref name="before"/>.</summary>
    public static void KeepAllBut(HashSet<string> before)
    {
        var mapped = Mapped();
        lock (Gate)
        {
            foreach (var path in mapped)
            {
                if (before.Contains(path) || !Kept.Add(path)) continue;
                NativeLibrary.TryLoad(path, out _);
            }
        }
    }
}
