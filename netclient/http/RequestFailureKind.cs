namespace Talvex.Client;

/// <summary>How a router or backend request failed, as far as the player is concerned.</summary>
public enum RequestFailureKind
{
    None = 0,

    /// <summary>Nothing came back in time: no connection, a refused or lost one, no headers or no whole body.</summary>
    NoAnswer = 1,

    /// <summary>An answer came that could not be used: an error status, a malformed or oversized body, a refusal.</summary>
    UnusableAnswer = 2,
}
