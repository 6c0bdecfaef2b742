using System.Buffers.Binary;
using System.Text;
using BenchmarkDotNet.Attributes;
using Talvex.Messages.MM;
using Talvex.Serialization;
using Talvex.Serialization.Messages;
using Talvex.Serialization.Messages.Udp;
using Talvex.Serialization.Utils.Pooling;

namespace Bench;

/// <summary>
/// The send and dispatch paths: a framework message and a 20-entry entity dictionary through
/// Serialize(record, stream) into a pooled stream, beside a plain BinaryPrimitives writer of the same bytes.
/// </summary>
[MemoryDiagnoser]
public class SerializationBenchmarks
{
    private readonly BinarySerializer _serializer = new();
    private readonly PooledMemoryStream _stream = new(ArrayPool.Shared, 1024);
    private readonly byte[] _plain = new byte[1024];
    private BinaryTypeWriter _writer = null!;
    private JoinInfoEvent _message = null!;
    private DictionaryMessage _dictionary = null!;
    private byte[] _messageBytes = null!;
    private byte[] _dictionaryBytes = null!;

    [GlobalSetup]
    public void Setup()
    {
        _writer = new BinaryTypeWriter(_stream);
        _message = new JoinInfoEvent
        {
            JoinInfo = new JoinInfo("192.168.100.200", 7777, Guid.NewGuid(), JoinStatus.RoomIsReady, 3, 8, false),
        };
        _dictionary = new DictionaryMessage();
        for (var i = 0; i < 20; i++)
        {
            _dictionary.Records.Add(new BenchRecord { Id = i * 37, Index = i, Health = 100f - i, State = (byte)(i % 4) });
        }

        _messageBytes = _serializer.Serialize(_message);
        _dictionaryBytes = _serializer.Serialize(_dictionary);
        if (!PlainJoinInfoEvent().SequenceEqual(_messageBytes))
        {
            throw new InvalidOperationException("The plain writer does not match the message bytes.");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _stream.Dispose();

    [Benchmark(Baseline = true)]
    public int PlainSpanWriter_Message() => PlainJoinInfoEvent().Length;

    [Benchmark]
    public long Serialize_Message()
    {
        _stream.Reset();
        _serializer.Serialize(_message, _stream);
        return _stream.Length;
    }

    // The same writes without the record's interface calls: separates writer cost from dispatch cost.
    [Benchmark]
    public long WriterDirectCalls_Message()
    {
        _stream.Reset();
        _writer.Write(_message.OperationCode);
        _writer.Write(true);
        var info = _message.JoinInfo!;
        _writer.Write(info.Id);
        _writer.Write(info.ServerIpAddress);
        _writer.Write(info.ServerPort);
        _writer.Write(info.RoomId);
        _writer.Write((byte)info.Status);
        _writer.Write(info.CurrentPlayers);
        _writer.Write(info.MaxPlayers);
        _writer.Write(info.JoinToExisting);
        return _stream.Length;
    }

    [Benchmark]
    public long RecordDirect_Message()
    {
        _stream.Reset();
        ((ISerializable)_message).Serialize(_writer);
        return _stream.Length;
    }

    [Benchmark]
    public int Deserialize_Message() => _serializer.DeserializeAs<JoinInfoEvent>(_messageBytes, 0, _messageBytes.Length).JoinInfo!.MaxPlayers;

    [Benchmark]
    public long Serialize_EntityDictionary20()
    {
        _stream.Reset();
        _serializer.Serialize(_dictionary, _stream);
        return _stream.Length;
    }

    [Benchmark]
    public int Deserialize_EntityDictionary20() =>
        _serializer.DeserializeAs<DictionaryMessage>(_dictionaryBytes, 0, _dictionaryBytes.Length).Records.Count;

    [Benchmark]
    public int Datagram_BuildAndSplit()
    {
        var length = Datagram.Start(_plain, _messageBytes);
        length = Datagram.Append(_plain, length, _messageBytes);
        length = Datagram.Append(_plain, length, _dictionaryBytes);
        var sum = 0;
        var reader = Datagram.Read(_plain.AsSpan(0, length));
        while (reader.MoveNext())
        {
            sum += reader.Current.SliceLength;
        }

        return sum;
    }

    // The same bytes as JoinInfoEvent.Serialize, written by hand.
    private ReadOnlySpan<byte> PlainJoinInfoEvent()
    {
        var info = _message.JoinInfo!;
        var span = _plain.AsSpan();
        var n = 0;
        span[n++] = _message.OperationCode;
        span[n++] = 1;
        n += PlainInt(span[n..], info.Id);
        var textLength = Encoding.UTF8.GetBytes(info.ServerIpAddress, span[(n + 1)..]);
        span[n] = (byte)textLength;
        n += 1 + textLength;
        BinaryPrimitives.WriteUInt16LittleEndian(span[n..], info.ServerPort);
        n += 2;
        info.RoomId.TryWriteBytes(span[n..]);
        n += 16;
        span[n++] = (byte)info.Status;
        n += PlainInt(span[n..], info.CurrentPlayers);
        n += PlainInt(span[n..], info.MaxPlayers);
        span[n++] = info.JoinToExisting ? (byte)1 : (byte)0;
        return span[..n];
    }

    private static int PlainInt(Span<byte> span, int value)
    {
        if ((uint)value <= 255)
        {
            span[0] = 1;
            span[1] = (byte)value;
            return 2;
        }

        if (value == (short)value)
        {
            span[0] = 2;
            BinaryPrimitives.WriteInt16LittleEndian(span[1..], (short)value);
            return 3;
        }

        span[0] = 3;
        BinaryPrimitives.WriteInt32LittleEndian(span[1..], value);
        return 5;
    }

    public sealed class BenchRecord : EntityBase
    {
        public int Index { get; set; }

        public float Health { get; set; }

        public byte State { get; set; }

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

    public sealed class DictionaryMessage() : EventBase(200)
    {
        public EntityDictionary<BenchRecord> Records { get; private set; } = new();

        public override void SerializeBody(ITypeWriter writer) => writer.Write(Records);

        public override void DeserializeBody(ITypeReader reader) => Records = reader.ReadEntityDictionary<BenchRecord>();
    }
}
