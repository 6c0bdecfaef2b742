namespace Talvex.Serialization;

/// <summary>The failures shared by every codec, so their types and texts stay uniform.</summary>
internal static class WireErrors
{
    public static MalformedDataException EndOfData() =>
        new("Unable to read beyond the end of the stream.");

    public static MalformedDataException UnknownIntTag(byte tag) =>
        new($"Unknown int type while serializing: {tag}");

    public static MalformedDataException NegativeCount(int count) =>
        new($"Negative count or length on the wire: {count}");

    public static MalformedDataException DuplicateKey(object key) =>
        new($"Key {key} appears twice.");

    public static MalformedDataException TooMany(string what, int count, int limit) =>
        new($"{what}: {count} records exceed the limit of {limit}.");

    /// <summary>
    /// Fails when <paramref name="count"/> items of at least <paramref name="minItemSize"/> bytes
    /// cannot fit into what is left; called before anything is sized from the count.
    /// </summary>
    public static void EnsureFits(ITypeReader reader, int count, int minItemSize)
    {
        if (count < 0)
        {
            throw NegativeCount(count);
        }

        if ((long)count * minItemSize > reader.Remaining)
        {
            throw EndOfData();
        }
    }
}
