namespace Code.Logging;

public static class CollectionExtensions
{
    /// <summary>A shallow copy: the same key and value objects in a new dictionary.</summary>
    public static Dictionary<TKey, TValue> Clone<TKey, TValue>(this IDictionary<TKey, TValue>? source)
        where TKey : notnull
    {
        if (source is null)
        {
            throw new NullReferenceException("Dictionary cloning fail: source dictionary is null!");
        }

        var copy = new Dictionary<TKey, TValue>(source.Count);
        foreach (var pair in source)
        {
            copy.Add(pair.Key, pair.Value);
        }

        return copy;
    }

    /// <summary>Removes every element the condition holds for, walking from the end.</summary>
    public static void RemoveIf<T>(this IList<T> list, Func<T, bool> condition)
    {
        for (var i = list.Count - 1; i >= 0; i--)
        {
            if (condition(list[i]))
            {
                list.RemoveAt(i);
            }
        }
    }

    /// <summary>Reads at most one element.</summary>
    public static bool TryFirstOrDefault<T>(this IEnumerable<T> sequence, out T? value)
    {
        value = default;
        using var enumerator = sequence.GetEnumerator();
        if (!enumerator.MoveNext())
        {
            return false;
        }

        value = enumerator.Current;
        return true;
    }
}

public class TimerExtensions
{
    public TimerExtensions()
    {
    }

    /// <summary>What is left of a timer started at <paramref name="playerUpdatedOn"/>, never below 0.</summary>
    public static int GetRemainingSeconds(int timerValue, DateTime playerUpdatedOn) =>
        GetRemainingSeconds(timerValue, playerUpdatedOn, DateTime.UtcNow);

    internal static int GetRemainingSeconds(int timerValue, DateTime playerUpdatedOn, DateTime utcNow)
    {
        var elapsed = (long)(utcNow - playerUpdatedOn).TotalSeconds;
        var remaining = timerValue - elapsed;
        return remaining < 0 ? 0 : (int)remaining;
    }

    /// <summary>Minutes and seconds under an hour, otherwise hours (days excluded) and minutes.</summary>
    public static string GetTimerString(int remainingSeconds)
    {
        var span = TimeSpan.FromSeconds(remainingSeconds);
        return span.Hours <= 0
            ? string.Format("{0:D2}м {1:D2}с", span.Minutes, span.Seconds)
            : string.Format("{0:D2}ч {1:D2}м ", span.Hours, span.Minutes);
    }
}

public static class ObjectNames
{
    public static readonly string DepsName;
    public static readonly string PanelControllerName;

    static ObjectNames()
    {
        DepsName = "DependenciesManager";
        PanelControllerName = "PanelController";
    }
}
