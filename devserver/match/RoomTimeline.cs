namespace DevServer.Match;

/// <summary>
/// What is due on a room's clock: the flow's and the rules' timed actions, answers a script holds back, and the
/// periodic step. Runs nothing by itself: <see cref="RunTo"/> moves it on. Not thread-safe; the room's lock guards it.
/// </summary>
internal sealed class RoomTimeline
{
    private readonly PriorityQueue<Action, (long At, long Seq)> _timed = new();
    private readonly PriorityQueue<Action, (long At, long Seq)> _deferred = new();
    private readonly long _stepMs;
    private long _nextStepAt;
    private long _seq;

    public RoomTimeline(long stepMs)
    {
        _stepMs = stepMs;
        _nextStepAt = stepMs;
    }

    /// <summary>Milliseconds since the room was made, as far as it has been run.</summary>
    public long Now { get; private set; }

    public void At(long at, Action action) => _timed.Enqueue(action, (at, _seq++));

    /// <summary>An action that survives <see cref="Clear"/>: a held answer goes out whatever the round does.</summary>
    public void Later(long delayMs, Action action) => _deferred.Enqueue(action, (Now + delayMs, _seq++));

    /// <summary>Drops the timed actions; the deferred ones and the steps stay.</summary>
    public void Clear() => _timed.Clear();

    /// <summary>Runs everything due up to <paramref name="nowMs"/> in time order; at a tie a deferred action comes first, then the step.</summary>
    public void RunTo(long nowMs, Action step)
    {
        while (true)
        {
            var next = _nextStepAt;
            var queue = (PriorityQueue<Action, (long At, long Seq)>?)null;
            if (_deferred.TryPeek(out _, out var deferred) && deferred.At <= next)
            {
                next = deferred.At;
                queue = _deferred;
            }

            if (_timed.TryPeek(out _, out var due) && due.At <= next && (queue is null || due.At < next))
            {
                next = due.At;
                queue = _timed;
            }

            if (next > nowMs)
            {
                break;
            }

            Now = next;
            if (queue is not null)
            {
                queue.Dequeue()();
            }
            else
            {
                step();
                _nextStepAt += _stepMs;
            }
        }

        Now = Math.Max(Now, nowMs);
    }
}
