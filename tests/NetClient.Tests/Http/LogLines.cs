
/*
 * Counts logged lines that contain a fragment, matching case exactly.
 */
namespace NetClient.Tests;

internal static class LogLines
{
    public static int Count(this RecordingLogger logger, string fragment) =>
        logger.Lines.Count(l => l.Contains(fragment, StringComparison.Ordinal));
}
