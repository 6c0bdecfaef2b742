namespace Code.Match.GameFlow;

/// <summary>Opens and closes the match's screens for the flow, which never names a panel; the view shows one for each.</summary>
public interface IMatchScreens
{
    Task Open(MatchScreen screen, bool isInStack = false, Dictionary<string, object>? parameters = null, bool toInitialize = true);

    Task Close(MatchScreen screen);

    /// <summary>The name of the screen on top, as analytics reports it.</summary>
    string CurrentName { get; }
}
