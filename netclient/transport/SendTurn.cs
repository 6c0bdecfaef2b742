using System.Runtime.CompilerServices;

namespace Talvex.Client.Peers;

/// <summary>
/// One holder at a time for a short section: one atomic to enter and a plain store to leave, where a monitor costs
/// two and more. A waiter spins, then yields, so a holder that blocks only slows it down. The batch sender lends its
/// queues' turn to the dispatcher's senders, so a send takes one turn, not one per layer. Not re-entrant.
/// </summary>
public sealed class SendTurn
{
    private int _held;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Enter()
    {
        if (Interlocked.CompareExchange(ref _held, 1, 0) != 0)
        {
            EnterContended();
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Exit() => Volatile.Write(ref _held, 0);

    [MethodImpl(MethodImplOptions.NoInlining)]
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
