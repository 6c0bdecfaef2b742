namespace Code.App.Services.Platform;

/// <summary>How a scripted show ends.</summary>
public enum ScriptedShow
{
    /// <summary>Displayed, reward (rewarded only), hidden.</summary>
    Watched,
    /// <summary>Displayed, hidden without a reward.</summary>
    ClosedEarly,
    /// <summary>Display failed with <see cref="ScriptedShowOutcome.ErrorCode"/>.</summary>
    DisplayFailed,
    /// <summary>Displayed and never hidden, until a manual trigger.</summary>
    NeverCloses,
}
