namespace Talvex.Client.Peers;

/// <summary>
/// A lock for a section of a few stores taken once per message: one atomic to enter and a plain store to leave,
/// where a monitor costs two and more. A waiter spins, then yields, so a holder that blocks (a flush on the
/// socket) only slows it down. Not re-entrant; kept in a field and used through that field only.
/// </summary>
internal struct SpinGate
{
    private int _held;

    public void Enter()
    {
        if (Interlocked.CompareExchange(ref _held, 1, 0) != 0)
        {
            EnterContended();
        }
    }

    public void Exit() => Volatile.Write(ref _held, 0);

    private void EnterContended()
    {
        var wait = new SpinWait();
        do
        {
            wait.SpinOnce(sleep1Threshold: -1);
        }
        while (Volatile.Read(ref _held) != 0 || Interlocked.CompareExchange(ref _held, 1, 0) != 0);
    }
}
