/*
 * Benchmarks the writing and reading of small messages and sets the serializer beside hand-made
 * writers of the same bytes. Setup builds the messages, keeps their serialised form for the read
 * benchmarks and stops the run if a plain writer's bytes differ. The writing benchmarks share one
 * stream and the plain ones share one array, so each call starts again from the beginning. The
 * nested message types at the end supply the payloads, and their write and read methods must
 * mirror each other.
 */
using BenchmarkDotNet.Attributes;
using Talvex.Messages.MM;
using Talvex.Serialization;
using Talvex.Serialization.Messages;
using Talvex.Serialization.Messages.Udp;
using Talvex.Serialization.Utils.Pooling;

namespace Bench;

/// <summary>
/// The send path's serialisation: a 44-byte framework message and a 21-byte all-primitive event through
/// Serialize(record, pooled stream) (both take their generated writers), each beside a plain BinaryPrimitives writer
/// of the same bytes; and a 20-entry entity dictionary. The real send path of the same records is SendPathBenchmarks.
/// Ratios compare equal work only: each plain writer is the baseline of its own category.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(ShortRunConfig))]
[GroupBenchmarksBy(BenchmarkDotNet.Configs.BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public partial class SerializationBenchmarks
{
    /// <summary>
    /// Constants because attribute arguments must be. The category string is what ties a benchmark
    /// to its baseline, so a benchmark in another category gets no ratio to it.
    /// </summary>
    private const string Join = "JoinInfoEvent 44 B";
    private const string Primitive = "Primitive 21 B";

    private readonly BinarySerializer _serializer = new();
    private readonly PooledMemoryStream _stream = new(ArrayPool.Shared, 1024);
    /// <summary>
    /// Scratch space of both plain writers. A span they return shows this array and holds its
    /// content until the next plain write.
    /// </summary>
    private readonly byte[] _plain = new byte[1024];
    /// <summary>
    /// Attached to _stream in Setup, so resetting the stream is enough to make the direct
    /// benchmarks write from the start again.
    /// </summary>
    private BinaryTypeWriter _writer = null!;
    private JoinInfoEvent _message = null!;
    private DictionaryMessage _dictionary = null!;
    private byte[] _messageBytes = null!;
    private byte[] _dictionaryBytes = null!;
    /// <summary>
    /// The same values as the "Primitive 21 B" record of SendStageMeasure; change both together or
    /// the two programs stop measuring the same message.
    /// </summary>
    private readonly PrimitiveEvent _primitive = new() { Count = 200, Speed = 1.5f, Stamp = 1234567890123L, Port = 7777, Flag = true, Delta = -3, Kind = 9 };

    [GlobalSetup]
    public void Setup()
    {
        // Created here because a field initializer cannot refer to another instance field such as
        // _stream.
        _writer = new BinaryTypeWriter(_stream);
        _message = new JoinInfoEvent
        {
            JoinInfo = new JoinInfo("192.168.100.200", 7777, Guid.NewGuid(), JoinStatus.RoomIsReady, 3, 8, false),
        };
        _dictionary = new DictionaryMessage();
        // Gives 20 distinct ids from 0 to 703 in steps of 37, health from 100 down to 81, and
        // states cycling through 0 to 3.
        for (var i = 0; i < 20; i++)
        {
            _dictionary.Records.Add(new BenchRecord { Id = i * 37, Index = i, Health = 100f - i, State = (byte)(i % 4) });
        }

        // Serves twice: as the reference for the check below and as the input of
        // Deserialize_Message. The random room id does no harm, since both sides of the check take
        // it from the same _message.
        _messageBytes = _serializer.Serialize(_message);
        _dictionaryBytes = _serializer.Serialize(_dictionary);
        // A ratio to the baseline means something only while both write equal bytes, so a field
        // added to the message but not to its hand writer stops the run here.
        if (!PlainJoinInfoEvent().SequenceEqual(_messageBytes))
        {
            throw new InvalidOperationException("The plain writer does not match the message bytes.");
        }

        var primitiveBytes = _serializer.Serialize(_primitive);
        // The length is checked as well because the category name promises 21 bytes. The second
        // plain writer may overwrite _plain now, as the first comparison is finished.
        if (primitiveBytes.Length != 21 || !PlainPrimitive().SequenceEqual(primitiveBytes))
        {
            throw new InvalidOperationException("The plain writer does not match the primitive event's bytes.");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _stream.Dispose();

    /// <summary>
    /// Returning the length gives BenchmarkDotNet a result to consume, so the work cannot be
    /// optimised away as unused.
    /// </summary>
    [Benchmark(Baseline = true), BenchmarkCategory(Join)]
    public int PlainSpanWriter_Message() => PlainJoinInfoEvent().Length;

    [Benchmark, BenchmarkCategory(Join)]
    public long Serialize_Message()
    {
        // Puts the stream back to empty, so the returned length is that of this one message and
        // the buffer does not grow from call to call.
        _stream.Reset();
        _serializer.Serialize(_message, _stream);
        return _stream.Length;
    }

    [Benchmark(Baseline = true), BenchmarkCategory(Primitive)]
    public int PlainSpanWriter_Primitive() => PlainPrimitive().Length;

    [Benchmark, BenchmarkCategory(Primitive)]
    public long Serialize_Primitive()
    {
        _stream.Reset();
        _serializer.Serialize(_primitive, _stream);
        return _stream.Length;
    }

    // The record's own calls on a writer already attached: the serializer's share is the difference.
    [Benchmark, BenchmarkCategory(Primitive)]
    public long RecordDirect_Primitive()
    {
        _stream.Reset();
        ((ISerializable)_primitive).Serialize(_writer);
        return _stream.Length;
    }

    // The generated writer alone on the same writer: what the serializer adds on top is the difference.
    [Benchmark, BenchmarkCategory(Primitive)]
    public long GeneratedDirect_Primitive()
    {
        _stream.Reset();
        ((ISerializable)_primitive).WriteFast(_writer);
        return _stream.Length;
    }

    // The same writes without the record's interface calls: separates writer cost from dispatch cost.
    [Benchmark, BenchmarkCategory(Join)]
    public long WriterDirectCalls_Message()
    {
        _stream.Reset();
        // This sequence is kept by hand and Setup's comparison does not cover it, so a change to
        // the fields the message writes has to be repeated here.
        _writer.Write(_message.OperationCode);
        _writer.Write(true);
        var info = _message.JoinInfo!;
        _writer.Write(info.Id);
        _writer.Write(info.ServerIpAddress);
        _writer.Write(info.ServerPort);
        _writer.Write(info.RoomId);
        // The enum is cast so that the one-byte overload of Write is chosen.
        _writer.Write((byte)info.Status);
        _writer.Write(info.CurrentPlayers);
        _writer.Write(info.MaxPlayers);
        _writer.Write(info.JoinToExisting);
        return _stream.Length;
    }

    [Benchmark, BenchmarkCategory(Join)]
    public long RecordDirect_Message()
    {
        _stream.Reset();
        ((ISerializable)_message).Serialize(_writer);
        return _stream.Length;
    }

    /// <summary>
    /// The category holds this one benchmark and no baseline, so its row has no ratio.
    /// </summary>
    [Benchmark, BenchmarkCategory("EntityDictionary 20")]
    public long Serialize_EntityDictionary20()
    {
        _stream.Reset();
        _serializer.Serialize(_dictionary, _stream);
        return _stream.Length;
    }

    // Reading has no hand-written baseline here: these rows stand alone, without a ratio.
    [Benchmark, BenchmarkCategory("Read")]
    public int Deserialize_Message() => _serializer.DeserializeAs<JoinInfoEvent>(_messageBytes, 0, _messageBytes.Length).JoinInfo!.MaxPlayers;

    /// <summary>
    /// Reads the bytes Setup produced. Returning the count, 20 here, uses the result, so the
    /// dictionary has to be really built.
    /// </summary>
    [Benchmark, BenchmarkCategory("Read")]
    public int Deserialize_EntityDictionary20() =>
        _serializer.DeserializeAs<DictionaryMessage>(_dictionaryBytes, 0, _dictionaryBytes.Length).Records.Count;

    /// <summary>
    /// HandWriters fills _plain and returns how many bytes it wrote; the span covers just that
    /// part, which is what Setup compares.
    /// </summary>
    private ReadOnlySpan<byte> PlainJoinInfoEvent() => _plain.AsSpan(0, HandWriters.JoinInfoEvent(_plain, _message));

    private ReadOnlySpan<byte> PlainPrimitive() => _plain.AsSpan(0, HandWriters.Primitive(_plain, _primitive));

    public sealed class BenchRecord : EntityBase
    {
        public int Index { get; set; }

        public float Health { get; set; }

        public byte State { get; set; }

        /// <summary>
        /// No field names are written here, so the order and types have to match DeserializeBody
        /// exactly. Id belongs to EntityBase and is not part of this body.
        /// </summary>
        public override void SerializeBody(ITypeWriter writer)
        {
            writer.Write(Index);
            writer.Write(Health);
            writer.Write(State);
        }

        public override void DeserializeBody(ITypeReader reader)
        {
            Index = reader.ReadInt();
            Health = reader.ReadFloat();
            State = reader.ReadByte();
        }
    }

    /// <summary>Only fixed-size fields: what the writer costs without strings or GUIDs.</summary>
    [GeneratedWriter]
    public sealed partial class PrimitiveEvent() : EventBase(201)
    {
        public int Count { get; set; }

        public float Speed { get; set; }

        public long Stamp { get; set; }

        public ushort Port { get; set; }

        public bool Flag { get; set; }

        public short Delta { get; set; }

        public byte Kind { get; set; }

        /// <summary>
        /// Three places agree on this order: this method, DeserializeBody and the hand writer.
        /// Setup catches a hand writer that differs, but a mismatch with DeserializeBody goes
        /// unnoticed there because this event is not read back.
        /// </summary>
        public override void SerializeBody(ITypeWriter writer)
        {
            writer.Write(Count);
            writer.Write(Speed);
            writer.Write(Stamp);
            writer.Write(Port);
            writer.Write(Flag);
            writer.Write(Delta);
            writer.Write(Kind);
        }

        /// <summary>
        /// Each read has to be the counterpart of the write at the same place; a wrong width would
        /// shift the fields after it.
        /// </summary>
        public override void DeserializeBody(ITypeReader reader)
        {
            Count = reader.ReadInt();
            Speed = reader.ReadFloat();
            Stamp = reader.ReadLong();
            Port = reader.ReadUShort();
            Flag = reader.ReadBool();
            Delta = reader.ReadShort();
            Kind = reader.ReadByte();
        }
    }

    public sealed class DictionaryMessage() : EventBase(200)
    {
        /// <summary>
        /// Setup adds to the initial dictionary, while reading replaces it as a whole, which is
        /// what the private setter is for.
        /// </summary>
        public EntityDictionary<BenchRecord> Records { get; private set; } = new();

        public override void SerializeBody(ITypeWriter writer) => writer.Write(Records);

        public override void DeserializeBody(ITypeReader reader) => Records = reader.ReadEntityDictionary<BenchRecord>();
    }
}
