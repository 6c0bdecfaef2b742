using System.Collections.Frozen;
using Plix.Shared.Data.RoomMessages;
using Talvex.Serialization;
using Talvex.Serialization.Messages.Udp;

namespace Plix.Shared.Data;

/// <summary>Registry from game operation code to game message type.</summary>
public static class MessageFactory
{
    // An explicit list: a scan of the assembly would also pick up framework messages whose codes clash.
    private static readonly Func<MessageBase>[] GameMessages =
    [
        () => new PlayerIsReadyToSpawnEvent(),
        () => new TransformSyncEvent(),
        () => new SpawnedEvent(),
        () => new UpdateCharactersEvent(),
        () => new ClientUpdateCharactersEvent(),
        () => new GetAllPlayersRequest(),
        () => new GetAllPlayersResponse(),
        () => new GetAllLiveCharactersRequest(),
        () => new GetAllLiveCharactersResponse(),
        () => new GetAllDeadCharactersRequest(),
        () => new GetAllDeadCharactersResponse(),
        () => new GetGameServerTimeRequest(),
        () => new GetGameServerTimeResponse(),
        () => new UpdateDeadCharacterEvent(),
        () => new UpdatePlayerEvent(),
        () => new CountDownEvent(),
        () => new DollEvent(),
        () => new GetSafePlatformsRequest(),
        () => new GetSafePlatformsResponse(),
        () => new PlatformCrackedEvent(),
        () => new SwitchGameEvent(),
        () => new GetGameModeDataRequest(),
        () => new GetGameModeDataResponse(),
        () => new NextColorEvent(),
        () => new PlatformColorEvent(),
        () => new LightActivatedEvent(),
        () => new GetTransformsRequest(),
        () => new GetTransformsResponse(),
        () => new LavaRaiseEvent(),
        () => new LavaRaiseScheduledEvent(),
        () => new DestroyIslandEvent(),
        () => new LightStateChangedEvent(),
        () => new AttackEvent(),
        () => new PushEvent(),
        () => new GameEndedEvent(),
        () => new GetCharacterRequest(),
        () => new GetCharacterResponse(),
        () => new HeatBeatEvent(),
        () => new GameTimerEvent(),
        () => new GetPlayerDataRequest(),
        () => new GetPlayerDataResponse(),
        () => new ProjectileHitEvent(),
    ];

    private static readonly Lazy<(FrozenDictionary<byte, Type> Types, FrozenDictionary<byte, Func<MessageBase>> Factories)> Map =
        new(() => CreateMessageMap(GameMessages));

    /// <summary>Game operation code to message type, built once on first use.</summary>
    public static IReadOnlyDictionary<byte, Type> TypesMap => Map.Value.Types;

    /// <summary>Reads a whole array as the message type mapped to the code.</summary>
    /// <exception cref="KeyNotFoundException">No game message has that code.</exception>
    public static MessageBase DeserializeMessage(byte operationCode, ISerializer? serializer, byte[] byteArray)
    {
        ArgumentNullException.ThrowIfNull(byteArray);
        return DeserializeMessage(operationCode, serializer, byteArray, 0, byteArray.Length);
    }

    /// <summary>Reads a slice (operation code byte, then body) as the message type mapped to the code.</summary>
    /// <exception cref="KeyNotFoundException">No game message has that code.</exception>
    public static MessageBase DeserializeMessage(byte operationCode, ISerializer? serializer, byte[] byteArray, int offset, int length)
    {
        if (!Map.Value.Factories.TryGetValue(operationCode, out var create))
        {
            throw new KeyNotFoundException($"No game message has the operation code {operationCode}");
        }

        var message = create();
        message.Deserialize(new BinaryTypeReader(byteArray, offset, length));
        return message;
    }

    /// <summary>Maps each game message's code to its type; two messages with one code fail the build.</summary>
    public static Dictionary<byte, Type> CreateMessageMap() => new(CreateMessageMap(GameMessages).Types);

    internal static (FrozenDictionary<byte, Type> Types, FrozenDictionary<byte, Func<MessageBase>> Factories) CreateMessageMap(
        IEnumerable<Func<MessageBase>> messages)
    {
        var types = new Dictionary<byte, Type>();
        var factories = new Dictionary<byte, Func<MessageBase>>();
        foreach (var create in messages)
        {
            var message = create();
            if (!types.TryAdd(message.OperationCode, message.GetType()))
            {
                throw new InvalidOperationException(
                    $"Operation code {message.OperationCode} is used by both {types[message.OperationCode].Name} and {message.GetType().Name}");
            }

            factories.Add(message.OperationCode, create);
        }

        return (types.ToFrozenDictionary(), factories.ToFrozenDictionary());
    }
}
