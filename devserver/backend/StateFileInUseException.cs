namespace DevServer.Backend;

/// <summary>Another backend (a second game or devserver) holds the lock file of the same player state.</summary>
public sealed class StateFileInUseException(string statePath, string lockPath, Exception inner)
    : Exception($"The player state {statePath} is in use by another backend (its lock {lockPath} is held); close the other game or devserver, "
        + "or give this one another file with \"localStateFile\" in content/network.json", inner)
{
    public string StatePath { get; } = statePath;

    public string LockPath { get; } = lockPath;
}
