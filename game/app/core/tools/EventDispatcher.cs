namespace Zun.Services.EventDispatcher;

/// <summary>Receives events of one type from the dispatcher.</summary>
public interface IEventListener<in TEvent>
{
    void OnEvent(TEvent e);
}

public class EventSender
{
}

/// <summary>Subscribers of one event type; the list is replaced atomically, so a send in progress keeps its own.</summary>
public sealed class EventSender<TEvent> : EventSender
{
    private Action<TEvent>[] _event = [];

    public int Count => Volatile.Read(ref _event).Length;

    public void Send(TEvent e)
    {
        // A failing callback stops the rest and reaches the sender's caller.
        foreach (var callback in Volatile.Read(ref _event)) callback(e);
    }

    public void Subscribe(Action<TEvent> action) => Change(list => [.. list, action]);

    public void Unsubscribe(Action<TEvent> action) => Change(list =>
    {
        var index = Array.LastIndexOf(list, action);
        return index < 0 ? list : [.. list[..index], .. list[(index + 1)..]];
    });

    private void Change(Func<Action<TEvent>[], Action<TEvent>[]> change)
    {
        while (true)
        {
            var current = Volatile.Read(ref _event);
            var next = change(current);
            if (ReferenceEquals(next, current) || Interlocked.CompareExchange(ref _event, next, current) == current) return;
        }
    }
}

/// <summary>A bus keyed by the event type named in the call; senders live for the whole run.</summary>
public static class EventDispatcher
{
    private static readonly Dictionary<Type, EventSender> _senders = [];

    public static void Send<TEvent>(TEvent e)
    {
        if (_senders.TryGetValue(typeof(TEvent), out var sender)) ((EventSender<TEvent>)sender).Send(e);
    }

    public static void Subscribe<TEvent>(IEventListener<TEvent> listener) => Subscribe<TEvent>(listener.OnEvent);

    public static void Subscribe<TEvent>(Action<TEvent> callback)
    {
        if (!_senders.TryGetValue(typeof(TEvent), out var sender)) _senders[typeof(TEvent)] = sender = new EventSender<TEvent>();
        ((EventSender<TEvent>)sender).Subscribe(callback);
    }

    public static void Unsubscribe<TEvent>(IEventListener<TEvent> listener) => Unsubscribe<TEvent>(listener.OnEvent);

    public static void Unsubscribe<TEvent>(Action<TEvent> callback)
    {
        if (_senders.TryGetValue(typeof(TEvent), out var sender)) ((EventSender<TEvent>)sender).Unsubscribe(callback);
    }
}
