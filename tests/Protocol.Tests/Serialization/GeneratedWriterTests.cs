/*
 * Checks that the WriteFast body of types marked GeneratedWriter yields the same bytes as their
 * ordinary Serialize path, and that serializing into a warmed-up pooled stream allocates nothing.
 * Reflection finds the marked types in the assembly that holds ISerializable, Fill builds
 * instances from a variant number, and AssertSameBytes compares the outputs. EveryKind, declared
 * here, gathers many value kinds in one record; its literal byte test still fails when both paths
 * share the same mistake.
 */
using System.Reflection;
using Plix.Shared.Data.Replication;
using Plix.Shared.Data.RoomMessages;
using Talvex.Messages.MM;
using Talvex.Serialization;
using Talvex.Serialization.Messages;
using Talvex.Serialization.Messages.Udp;
using Talvex.Serialization.Utils.Pooling;

namespace Protocol.Tests.Serialization;

/// <summary>The generated fast-path writers put exactly the interface path's bytes on the wire.</summary>
// Alone: the fast path's strings are encoded in arrays of the process-wide shared pool, which drops its arrays when a full
// collection (any other test's) finds memory scarce; the next rent would then allocate inside the measured loop.
[CollectionDefinition(nameof(GeneratedWriterTests), DisableParallelization = true)]
public sealed class GeneratedWriterCollection;

[Collection(nameof(GeneratedWriterTests))]
public partial class GeneratedWriterTests
{
    /// <summary>
    /// Chosen around the byte and short limits, where the width of a tagged int can change: 5 is
    /// written as 01 05 but 300 as 02 2C 01. short.MinValue - 1 is -32769, the first negative value
    /// a short cannot hold.
    /// </summary>
    private static readonly int[] Ints = [0, 255, 256, -1, short.MaxValue, short.MinValue - 1, 70_000, int.MinValue, int.MaxValue];

    // Empty, one byte, a short run at the 42-unit limit of 3-byte characters, past it, and far past one length byte.
    private static readonly string?[] Strings = [null, "", "A", new('é', 42), new('€', 42), new('€', 43), new('x', 300)];

    public static TheoryData<string> GeneratedTypes()
    {
        var data = new TheoryData<string>();
        foreach (var type in Generated())
        {
            data.Add(type.FullName!);
        }

        return data;
    }

    [Fact]
    public void TheHotRecordsHaveGeneratedWriters()
    {
        var names = Generated().Select(t => t.Name).ToHashSet();
        Assert.Contains(nameof(JoinInfoEvent), names);
        Assert.Contains(nameof(JoinInfo), names);

        // Everything the client sends, and what those carry.
        string[] sent =
        [
            nameof(TransformSyncEvent), nameof(TransformData), nameof(Position), nameof(ClientUpdateCharactersEvent),
            nameof(ClientCharacterUpdate), nameof(AttackEvent), nameof(PushEvent), nameof(ProjectileHitEvent),
            nameof(PlayerIsReadyToSpawnEvent), nameof(PlatformCrackedEvent), nameof(HeatBeatEvent),
            nameof(GetGameServerTimeRequest), nameof(GetTransformsRequest), nameof(GetCharacterRequest),
            nameof(GetPlayerDataRequest), nameof(GetSafePlatformsRequest), nameof(GetGameModeDataRequest),
        ];
        Assert.All(sent, name => Assert.Contains(name, names));

        // Each carries its own body, not the interface path the default falls back to.
        foreach (var type in Generated().Append(typeof(EveryKind)))
        {
            // In an interface map the two method arrays run in parallel, so the index of WriteFast
            // finds its implementation. Where a type relies on the default body, the target is
            // declared by ISerializable, and the comparison fails; it also fails for a body
            // inherited from a base class. EveryKind is appended because it lives in the test
            // assembly, which Generated does not scan.
            var map = type.GetInterfaceMap(typeof(ISerializable));
            var index = Array.FindIndex(map.InterfaceMethods, m => m.Name == nameof(ISerializable.WriteFast));
            Assert.Equal(type, map.TargetMethods[index].DeclaringType);
        }
    }

    [Theory]
    [MemberData(nameof(GeneratedTypes))]
    public void FastPath_WritesTheInterfacePathsBytes(string typeName)
    {
        var type = Generated().Single(t => t.FullName == typeName);
        // Fill seeds a property with the variant plus its position, so twelve variants give it
        // twelve consecutive seeds. That is enough to reach all 9 entries of Ints and all 7 of
        // Strings through the modulo picks.
        for (var variant = 0; variant < 12; variant++)
        {
            AssertSameBytes(Fill(type, variant, depth: 0));
        }
    }

    [Fact]
    public void FastPath_EveryValueKind_MatchesTheInterfacePath()
    {
        for (var variant = 0; variant < 12; variant++)
        {
            AssertSameBytes(Fill(typeof(EveryKind), variant, depth: 0));
        }

        // Untouched defaults: null text, empty blob and absent info in one record.
        AssertSameBytes(new EveryKind());
    }

    [Fact]
    public void FastPath_LiteralBytes()
    {
        // C8 is 200, the code passed to EventBase. Then come 300 as 02 2C 01, byte 7, sixteen guid
        // bytes, "hi" behind its length, twelve zeros for short, ushort, uint and float, eight
        // bytes of -2, eight zeros for the ulong, FF for the sbyte, another guid, the false flag,
        // the blob as count 01 01 and byte 09, and 00 for the absent info.
        var record = new EveryKind { Int = 300, Byte = 7, Text = "hi", Long = -2, Sign = -1, Guid = Guid.Empty, Blob = [9] };
        Assert.Equal(
            "C8 02 2C 01 07 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 " +
            "02 68 69 00 00 00 00 00 00 00 00 00 00 00 00 FE FF FF FF FF FF FF FF 00 00 00 00 00 00 00 00 " +
            "FF 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 01 01 09 00",
            Wire.Serialized(record));
    }

    [Fact]
    public void FastPath_IntoClosedPooledStream_Throws()
    {
        var stream = new PooledMemoryStream(ArrayPool.Shared, 64);
        stream.Dispose();
        Assert.ThrowsAny<ObjectDisposedException>(() => new BinarySerializer().Serialize(new EveryKind(), stream));
    }

    [Fact]
    public void FastPath_AllocatesNothing()
    {
        var serializer = new BinarySerializer();
        using var stream = new PooledMemoryStream(ArrayPool.Shared, 256);
        var message = new JoinInfoEvent { JoinInfo = new JoinInfo("192.168.100.200", 7777, Guid.NewGuid(), JoinStatus.RoomIsReady, 3, 8, false) };
        var record = (EveryKind)Fill(typeof(EveryKind), 1, 0);
        // Warm-up with the same two records, so that one-time costs such as buffer growth and
        // first-call setup fall before the baseline is taken. Both records are built beforehand
        // for the same reason.
        for (var i = 0; i < 100; i++)
        {
            stream.Reset();
            serializer.Serialize(message, stream);
            serializer.Serialize(record, stream);
        }

        // The counter covers this thread only, so work on other threads cannot disturb the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++)
        {
            stream.Reset();
            serializer.Serialize(message, stream);
            serializer.Serialize(record, stream);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    private static IEnumerable<Type> Generated() =>
        typeof(ISerializable).Assembly.GetTypes().Where(t => t.GetCustomAttribute<GeneratedWriterAttribute>() is not null);

    // The interface path over a plain stream against the fast path into a pooled stream that has to grow
    // mid-record, and the fast path over a plain stream.
    private static void AssertSameBytes(ISerializable record)
    {
        var expected = new MemoryStream();
        record.Serialize(new BinaryTypeWriter(expected));

        using var pooled = new PooledMemoryStream(ArrayPool.Shared, 1);
        new BinarySerializer().Serialize(record, pooled);
        Assert.Equal(Wire.Hex(expected.ToArray()), Wire.Hex(pooled.WrittenSpan));

        var plain = new MemoryStream();
        record.WriteFast(new BinaryTypeWriter(plain));
        Assert.Equal(Wire.Hex(expected.ToArray()), Wire.Hex(plain.ToArray()));
    }

    // A record with every settable property given a value picked by the variant.
    private static ISerializable Fill(Type type, int variant, int depth)
    {
        var record = Activator.CreateInstance(type)!;
        var n = variant;
        // Properties without a public setter are skipped. The seed rises by one per property, so
        // neighbours of the same type get different values.
        foreach (var property in type.GetProperties().Where(p => p.CanWrite && p.SetMethod!.IsPublic))
        {
            n++;
            var t = property.PropertyType;
            if (Nullable.GetUnderlyingType(t) is { } underlying)
            {
                // Absent every third variant, else a value of the plain type.
                t = n % 3 == 0 ? typeof(void) : underlying;
            }

            // Arm order matters for enums: the flags case must precede the plain one. It ORs the
            // members whose index matches a set bit of n * 5, so n = 1 gives binary 101 and picks
            // members 0 and 2. Narrowing casts wrap in the default unchecked context: for n = 5
            // the sbyte is -145, stored as 111. Nested entities are null beyond depth 2, which
            // ends recursion for types that contain themselves. An unlisted property type throws,
            // so a new kind cannot go untested unnoticed.
            object? value = t switch
            {
                _ when t == typeof(void) => null,
                _ when t == typeof(int) => Ints[n % Ints.Length],
                _ when t == typeof(string) => Strings[n % Strings.Length],
                _ when t == typeof(bool) => n % 2 == 0,
                _ when t == typeof(byte) => (byte)(n * 37),
                _ when t == typeof(sbyte) => (sbyte)(n * -29),
                _ when t == typeof(short) => (short)(n * -1234),
                _ when t == typeof(ushort) => (ushort)(n * 4321),
                _ when t == typeof(uint) => (uint)n * 0x9E3779B9u,
                _ when t == typeof(long) => n * -0x123456789L,
                _ when t == typeof(ulong) => (ulong)n * 0x9E3779B97F4A7C15ul,
                _ when t == typeof(float) => n * -1.25f,
                _ when t == typeof(Guid) => new Guid(n, (short)n, (short)~n, 1, 2, 3, 4, 5, 6, 7, (byte)n),
                _ when t == typeof(byte[]) => n % 3 == 0 ? [] : Enumerable.Range(0, n * 30).Select(i => (byte)i).ToArray(),
                _ when t.IsEnum && t.IsDefined(typeof(FlagsAttribute), false) =>
                    Enum.ToObject(t, Enum.GetValues(t).Cast<object>().Where((_, bit) => ((n * 5) >> bit & 1) == 1).Aggregate(0L, (all, f) => all | Convert.ToInt64(f))),
                _ when t.IsEnum => Enum.GetValues(t).GetValue(n % Enum.GetValues(t).Length),
                _ when typeof(EntityBase).IsAssignableFrom(t) => n % 3 == 0 || depth > 2 ? null : Fill(t, variant, depth + 1),
                _ when t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) => FillList(t, variant, depth),
                _ => throw new NotSupportedException($"{type.Name}.{property.Name}: {t.Name}"),
            };
            property.SetValue(record, value);
        }

        return (ISerializable)record;
    }

    // Empty, one element or three, each filled differently.
    private static object FillList(Type listType, int variant, int depth)
    {
        var list = (System.Collections.IList)Activator.CreateInstance(listType)!;
        var element = listType.GetGenericArguments()[0];
        // The variant modulo 4 sets the limit and its parity the step: remainder 0 adds nothing, 1
        // adds one element, 2 adds two (i = 0, 1) and 3 also adds two (i = 0, 2). Elements are
        // seeded with variant + i, so they differ. Beyond depth 2 the list stays empty.
        for (var i = 0; i < variant % 4 && depth <= 2; i += variant % 2 + 1)
        {
            list.Add(Fill(element, variant + i, depth + 1));
        }

        return list;
    }

    [GeneratedWriter]
    public sealed partial class EveryKind() : EventBase(200)
    {
        public int Int { get; set; }

        public byte Byte { get; set; }

        public Guid Guid { get; set; }

        public string? Text { get; set; }

        public short Short { get; set; }

        public ushort UShort { get; set; }

        public uint UInt { get; set; }

        public float Float { get; set; }

        public long Long { get; set; }

        public ulong ULong { get; set; }

        public sbyte Sign { get; set; }

        public Guid Other { get; set; }

        public bool Flag { get; set; }

        public byte[] Blob { get; set; } = [];

        public JoinInfo? Info { get; set; }

        /// <summary>
        /// The reference side of the comparison, written by hand. A property added above must be
        /// written here too, at the place where the generated writer puts it, or the two outputs
        /// differ. WriteEntity supplies the presence byte that lets Info be null.
        /// </summary>
        public override void SerializeBody(ITypeWriter writer)
        {
            writer.Write(Int);
            writer.Write(Byte);
            writer.Write(Guid);
            writer.Write(Text);
            writer.Write(Short);
            writer.Write(UShort);
            writer.Write(UInt);
            writer.Write(Float);
            writer.Write(Long);
            writer.Write(ULong);
            writer.Write(Sign);
            writer.Write(Other);
            writer.Write(Flag);
            writer.Write(Blob);
            writer.WriteEntity(Info);
        }

        /// <summary>
        /// Only writing is compared, so nothing here reads the record back.
        /// </summary>
        public override void DeserializeBody(ITypeReader reader) => throw new NotSupportedException();
    }
}
