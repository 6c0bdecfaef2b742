using System.Collections.Concurrent;
using Talvex.Serialization.Messages;

namespace DevServer.Game;

/// <summary>Faults a test can switch on: withheld or delayed answers per request code.</summary>
public sealed class GameServerScript
{
    private readonly ConcurrentDictionary<(bool Game, byte Code), TimeSpan> _delays = new();
    private readonly ConcurrentDictionary<(bool Game, byte Code), bool> _withheld = new();

    /// <summary>The result every authorisation gets; anything but OK refuses it.</summary>
    public ResultCode AuthorizationResult { get; set; } = ResultCode.OK;

    /// <summary>Answers to requests of this code are dropped.</summary>
    public void Withhold(bool game, byte code) => _withheld[(game, code)] = true;

    /// <summary>Answers to requests of this code leave after the delay.</summary>
    public void Delay(bool game, byte code, TimeSpan delay) => _delays[(game, code)] = delay;

    public void Reset()
    {
        _delays.Clear();
        _withheld.Clear();
        AuthorizationResult = ResultCode.OK;
    }

    internal bool IsWithheld(bool game, byte code) => _withheld.ContainsKey((game, code));

    internal TimeSpan DelayOf(bool game, byte code) => _delays.TryGetValue((game, code), out var delay) ? delay : TimeSpan.Zero;
}
