namespace Code.Network.WebRequesters;

/// <summary>Which body-read limit an exchange runs under.</summary>
public enum ResponseBodyKind
{
    /// <summary>A small API answer (router list, session, profile): the short limit, so a stalled body fails fast.</summary>
    Api = 0,

    /// <summary>A large download (the static-data storage): the long limit.</summary>
    Download = 1,
}
