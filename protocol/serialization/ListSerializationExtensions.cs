namespace Talvex.Serialization.Extensions;

/// <summary>Lists of records: tagged count, then each element's own bytes, no per-element flag.</summary>
public static class ListSerializationExtensions
{
    /// <summary>Null goes as count 0.</summary>
    public static void WriteList<T>(this ITypeWriter writer, List<T>? list)
        where T : ISerializable
    {
        if (list is null)
        {
            writer.Write(0);
            return;
        }

        writer.Write(list.Count);
        foreach (var element in list)
        {
            WriteElement(writer, element);
        }
    }

    /// <summary>Any collection with a count (a set, for instance); null goes as count 0.</summary>
    public static void WriteList<T>(this ITypeWriter writer, IReadOnlyCollection<T>? collection)
        where T : ISerializable
    {
        if (collection is null)
        {
            writer.Write(0);
            return;
        }

        writer.Write(collection.Count);
        foreach (var element in collection)
        {
            WriteElement(writer, element);
        }
    }

    /// <summary>Always a new list; a count that cannot fit in the remaining bytes fails before allocating.</summary>
    public static List<T> ReadList<T>(this ITypeReader reader)
        where T : ISerializable, new() => reader.ReadListInto(new List<T>());

    /// <summary>
    /// Like <see cref="ReadList{T}"/>, into <paramref name="list"/>: its elements are decoded again in place, new ones
    /// made only past its count, the rest cut off.
    /// </summary>
    public static List<T> ReadListInto<T>(this ITypeReader reader, List<T> list)
        where T : ISerializable, new()
    {
        var count = reader.ReadInt();
        WireErrors.EnsureFits(reader, count, 1);
        if (list.Count > count)
        {
            list.RemoveRange(count, list.Count - count);
        }

        for (var i = 0; i < count; i++)
        {
            if (i == list.Count)
            {
                list.Add(new T());
            }

            list[i].Deserialize(reader);
        }

        return list;
    }

    private static void WriteElement<T>(ITypeWriter writer, T element)
        where T : ISerializable
    {
        if (element is null)
        {
            throw NullElement<T>();
        }

        element.Serialize(writer);
    }

    internal static ArgumentException NullElement<T>() => new($"A list of {typeof(T).Name} holds a null element.");
}
