/*
 * Builds the list of readers to fuzz, each paired with valid encodings. Records finds record types
 * by reflection, Special adds forms that need their own read call, and All joins the two. Seeds
 * serializes instances of a type, which Filled populates by recursing through Value, Collection
 * and AddElement, with a depth passed along to end the recursion. The Random generators here have
 * fixed seeds, so values are drawn from the same sequence on each run. WireFuzzer mutates the
 * encodings and calls the read delegates.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using Plix.Shared.Data;
using Plix.Shared.Data.Entity;
using Plix.Shared.Data.Replication;
using Plix.Shared.Data.Storage;
using Plix.Shared.Extensions;
using Talvex.Common.Utils.Helpers;
using Talvex.Contract.Routing;
using Talvex.Messages.Helpers;
using Talvex.Serialization.Messages.Udp;
using Talvex.Serialization;
using Talvex.Serialization.Messages;
using Talvex.Serialization.Messages.Extensions;

namespace TestSupport;

/// <summary>Every readable top-level form of the protocol, each with valid encodings to mutate.</summary>
public static class FuzzTargets
{
    private static readonly BinarySerializer Serializer = new();

    public static IReadOnlyList<FuzzTarget> All() => [.. Records(), .. Special()];

    /// <summary>Every record with a parameterless constructor, read through its own Deserialize.</summary>
    public static IEnumerable<FuzzTarget> Records()
    {
        // GetConstructor returns null for a struct that declares no parameterless constructor, so
        // such structs are left out. Ordinal sorting makes the order independent of reflection and
        // culture.
        var types = typeof(BinarySerializer).Assembly.GetTypes()
            .Where(t => typeof(ISerializable).IsAssignableFrom(t) && t is { IsAbstract: false, IsGenericTypeDefinition: false }
                && t.GetConstructor(Type.EmptyTypes) is not null)
            .OrderBy(t => t.FullName, StringComparer.Ordinal);
        foreach (var type in types)
        {
            var seeds = Seeds(type);
            // WireFuzzer.Run picks a random seed by index, which would throw on an empty list, so
            // a type that could not be serialized is dropped.
            if (seeds.Count == 0)
            {
                continue;
            }

            yield return new FuzzTarget(type.FullName!, seeds, data =>
            {
                // A fresh record per read keeps one case's leftovers out of the next. Exceptions
                // go on to WireFuzzer, which accepts MalformedDataException on mutated input.
                var record = (ISerializable)Activator.CreateInstance(type)!;
                record.Deserialize(new BinaryTypeReader(data));
            });
        }
    }

    public static IEnumerable<FuzzTarget> Special()
    {
        var storage = Serializer.Serialize(StorageBuilder.Standard().Build());
        yield return new FuzzTarget("storage", [storage], data => DataStorage.ReadWhole(data));

        // Inflation may reach many times the compressed input; the storage read has its own bounds.
        yield return new FuzzTarget("storage.gz", [StorageBuilder.Standard().BuildBlob()], data => DataStorage.ReadCompressed(data)) { AllocationPerByte = 4096 };

        var player = Write(w => w.WritePlayer(PlayerFixture.NewPlayer(), SerializationRules.All));
        yield return new FuzzTarget("profile block", [player, Write(w => w.WritePlayer(PlayerFixture.NewPlayer(), SerializationRules.General))], data => new BinaryTypeReader(data).ReadPlayer());

        var gameSeeds = MessageFactory.TypesMap.Values.SelectMany(Seeds).ToList();
        yield return new FuzzTarget("game message factory", gameSeeds, data =>
        {
            // Truncation and the baseline run both pass empty input, where data[0] would throw
            // IndexOutOfRangeException and count as a failure. An unmapped first byte returns
            // quietly and passes as a read. The factory gets the whole buffer, code byte included.
            if (data.Length > 0 && MessageFactory.TypesMap.ContainsKey(data[0]))
            {
                MessageFactory.DeserializeMessage(data[0], null, data);
            }
        });

        var datagram = new byte[4096];
        var length = 0;
        foreach (var message in gameSeeds.Take(6))
        {
            byte[] entry = [OperationCodeSpace.GameMarker, .. message];
            // The first entry starts the datagram and later ones append, each handing its returned
            // length to the next call.
            length = length == 0 ? Datagram.Start(datagram, entry) : Datagram.Append(datagram, length, entry);
        }

        yield return new FuzzTarget("datagram walker", [datagram[..length]], WalkDatagram);

        var servers = new EntityDictionary<ServerInfo>();
        servers.Add((ServerInfo)Filled(typeof(ServerInfo), new Random(1), 0)!);
        yield return new FuzzTarget("server list", [Write(w => w.Write(servers))], data => new BinaryTypeReader(data).ReadEntityDictionary<ServerInfo>());

        var properties = new Dictionary<byte, object?> { [1] = 5, [2] = "text", [3] = 2.5f, [4] = new byte[] { 1, 2 }, [5] = 7L, [6] = true };
        yield return new FuzzTarget("property dictionary", [Write(w => w.WriteDictionary(properties))], data => new BinaryTypeReader(data).ReadDictionary());

        var ints = new ConcurrentDictionary<int, ConcurrentDictionary<ChangeFieldIndexes, int>>();
        ints[3] = new() { [ChangeFieldIndexes.CharacterState] = 300 };
        ints[-1] = new();
        yield return new FuzzTarget("int field map", [Write(w => w.Write(ints))], data => new BinaryTypeReader(data).ReadIntFieldDictionary());

        var floats = new ConcurrentDictionary<int, ConcurrentDictionary<ChangeFieldIndexes, float?>>();
        floats[2] = new() { [ChangeFieldIndexes.CharacterState] = 1.5f, [(ChangeFieldIndexes)9] = null };
        yield return new FuzzTarget("float field map", [Write(w => w.Write(floats))], data => new BinaryTypeReader(data).ReadNullableFloatFieldDictionary());

        yield return new FuzzTarget("id set", [Write(w => w.Write(new HashSet<int> { 1, 300, -5 }))], data => new BinaryTypeReader(data).ReadIntHashSet());

        // The default allowance is 16 bytes per input byte; at 4096, a 100-byte input may cost
        // 409,600 bytes beyond the baseline and slack.
        yield return new FuzzTarget("gzip", [StorageBuilder.Compress(new DataStorage())], data => CompressHelper.Decompress(data)) { AllocationPerByte = 4096 };
    }

    private static void WalkDatagram(byte[] data)
    {
        foreach (var entry in Datagram.Read(data))
        {
            // Entries of another kind or with an unmapped code are walked but not deserialized.
            // The message is passed as an offset and length within the whole datagram, not copied
            // out first.
            if (entry.Kind == DatagramEntryKind.Game && MessageFactory.TypesMap.ContainsKey(entry.Code))
            {
                MessageFactory.DeserializeMessage(entry.Code, null, data, entry.SliceOffset, entry.SliceLength);
            }
        }
    }

    private static List<byte[]> Seeds(Type type)
    {
        var seeds = new List<byte[]>();
        // Tries the default instance, then a filled one, each inside its own try so that one
        // failing does not lose the other. The result holds zero, one or two seeds, as a filled
        // form that encodes to the same bytes is dropped.
        foreach (var make in new Func<object?>[] { () => Activator.CreateInstance(type), () => Filled(type, new Random(7), 0) })
        {
            try
            {
                if (make() is ISerializable record)
                {
                    var bytes = Serializer.Serialize(record);
                    if (!seeds.Any(s => s.AsSpan().SequenceEqual(bytes)))
                    {
                        seeds.Add(bytes);
                    }
                }
            }
            catch (Exception)
            {
                // Some records cannot be written in their default state; their filled form still can.
            }
        }

        return seeds;
    }

    /// <summary>An instance with every settable field given a value, so the seed reaches the optional parts too.</summary>
    private static object? Filled(Type type, Random random, int depth)
    {
        if (type.GetConstructor(Type.EmptyTypes) is null)
        {
            return null;
        }

        var instance = Activator.CreateInstance(type)!;
        foreach (var property in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (property.GetIndexParameters().Length > 0)
            {
                continue;
            }

            try
            {
                // Value returns null when it has nothing for the type. Then, as with a property
                // lacking a public setter, the object already held gets one element if it is a
                // suitable collection.
                if (property.CanWrite && property.SetMethod!.IsPublic && Value(property.PropertyType, random, depth) is { } value)
                {
                    property.SetValue(instance, value);
                }
                else if (property.CanRead && property.GetValue(instance) is { } held)
                {
                    AddElement(held, random, depth);
                }
            }
            catch (Exception)
            {
                // A property that refuses the value keeps its default.
            }
        }

        return instance;
    }

    /// <summary>
    /// Makes a sample value, or null when the type is unsupported or nested too deep. A nullable
    /// type is treated as its underlying type, so optional properties get filled too.
    /// </summary>
    private static object? Value(Type type, Random random, int depth)
    {
        var plain = Nullable.GetUnderlyingType(type) ?? type;
        if (plain.IsEnum)
        {
            var values = Enum.GetValues(plain);
            // Flags enums get their members ORed together, so 1, 2 and 4 give 7; others get one
            // random member, or null if they have none.
            return plain.IsDefined(typeof(FlagsAttribute), false)
                ? Enum.ToObject(plain, values.Cast<object>().Aggregate(0L, (all, v) => all | Convert.ToInt64(v)))
                : values.Length == 0 ? null : values.GetValue(random.Next(values.Length));
        }

        // Arms are tried in order, so exact types win over the general record and collection arms.
        // Random.Next excludes its upper bound: int runs from -70000 to 69999, past 16 bits both
        // ways, and byte from 1 to 255, leaving out zero. The depth check stops types that contain
        // themselves: a record at depth 0 may hold one at 1, which may hold one at 2, whose own
        // nested records and collections come back null.
        return plain switch
        {
            _ when plain == typeof(int) => random.Next(-70000, 70000),
            _ when plain == typeof(long) => random.NextInt64(),
            _ when plain == typeof(short) => (short)random.Next(short.MinValue, short.MaxValue),
            _ when plain == typeof(ushort) => (ushort)random.Next(1, ushort.MaxValue),
            _ when plain == typeof(uint) => (uint)random.Next(),
            _ when plain == typeof(byte) => (byte)random.Next(1, 256),
            _ when plain == typeof(sbyte) => (sbyte)random.Next(-128, 128),
            _ when plain == typeof(float) => (float)(random.NextDouble() * 100),
            _ when plain == typeof(bool) => true,
            _ when plain == typeof(string) => "s" + random.Next(1000),
            _ when plain == typeof(Guid) => new Guid(Enumerable.Range(0, 16).Select(_ => (byte)random.Next(256)).ToArray()),
            _ when plain == typeof(DateTime) => new DateTime(2026, 3, 4, 5, 6, 7, DateTimeKind.Utc),
            _ when plain == typeof(byte[]) => new byte[] { 1, 2, 3 },
            _ when plain == typeof(Player) => PlayerFixture.NewPlayer(),
            _ when depth < 2 && typeof(ISerializable).IsAssignableFrom(plain) => Filled(plain, random, depth + 1),
            _ when depth < 2 && plain.IsGenericType && plain.GetConstructor(Type.EmptyTypes) is not null => Collection(plain, random, depth),
            _ => null,
        };
    }

    /// <summary>
    /// The collection is returned even if no element could be added, so the property then gets an
    /// empty one, not null.
    /// </summary>
    private static object? Collection(Type type, Random random, int depth)
    {
        var collection = Activator.CreateInstance(type)!;
        AddElement(collection, random, depth);
        return collection;
    }

    private static void AddElement(object collection, Random random, int depth)
    {
        var type = collection.GetType();
        if (!type.IsGenericType || depth >= 2)
        {
            return;
        }

        var arguments = type.GetGenericArguments();
        if (collection is IDictionary dictionary && arguments.Length == 2)
        {
            if (Value(arguments[0], random, depth + 1) is { } key)
            {
                // Value has no arm for object, so such entries get the int 5. The indexer
                // overwrites an existing key, where Add would throw.
                dictionary[key] = arguments[1] == typeof(object) ? 5 : Value(arguments[1], random, depth + 1);
            }

            return;
        }

        // Looking Add up by the exact element type serves lists and sets alike; a type without
        // such a method is left unchanged.
        var add = type.GetMethod("Add", [arguments[0]]);
        if (arguments.Length == 1 && add is not null && Value(arguments[0], random, depth + 1) is { } element)
        {
            add.Invoke(collection, [element]);
        }
    }

    private static byte[] Write(Action<ITypeWriter> write)
    {
        using var stream = new MemoryStream();
        write(new BinaryTypeWriter(stream));
        return stream.ToArray();
    }
}
