using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine;

/// <summary>
/// Holds what raylib and GLFW said while a window was being opened. A normal start stays quiet (only errors reach the
/// console), but GLFW reports why a window could not be made at warning level: those lines are kept here so the
/// failure can name its cause.
/// </summary>
internal static class WindowOpenTrace
{
    private const int MaxLines = 32;
    private static readonly Lock Gate = new();
    private static readonly List<string> Lines = [];

    /// <summary>Starts keeping warnings and errors from raylib; <see cref="Stop"/> hands them back.</summary>
    public static unsafe void Start()
    {
        lock (Gate) Lines.Clear();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&Keep);
    }

    /// <summary>Back to raylib's own console output at error level; returns the lines kept since <see cref="Start"/>.</summary>
    public static unsafe string[] Stop()
    {
        Raylib.SetTraceLogCallback(null);
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        lock (Gate) return [.. Lines];
    }

    // One formatting pass into a fixed buffer: the argument list can be walked only once.
    private static unsafe string Format(sbyte* format, sbyte* args)
    {
        // No libc there to format with; the bare format still names the step that failed.
        if (OperatingSystem.IsWindows()) return new string(format);
        const int size = 512;
        var buffer = stackalloc sbyte[size];
        return FormatNative(buffer, size, format, args) < 0 ? new string(format) : new string(buffer);
    }

    [DllImport("libc", EntryPoint = "vsnprintf")]
    private static extern unsafe int FormatNative(sbyte* buffer, nuint size, sbyte* format, sbyte* args);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static unsafe void Keep(int level, sbyte* format, sbyte* args)
    {
        try
        {
            var line = $"{(TraceLogLevel)level}: {Format(format, args)}";
            lock (Gate)
            {
                if (Lines.Count < MaxLines) Lines.Add(line);
            }
            // Also said at once: raylib 5.5 goes on after GLFW fails to start and may crash before the host can report.
            Console.Error.WriteLine($"raylib {line}");
        }
        catch (Exception)
        {
            // An exception must not unwind into native code; a line lost here only shortens the report.
        }
    }
}
