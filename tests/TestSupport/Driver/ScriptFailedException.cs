namespace TestSupport;

/// <summary>A scripted player's failure, its message naming where the run's evidence is kept; the cause inside.</summary>
public sealed class ScriptFailedException(string message, Exception cause) : Exception(message, cause);
