using System.Collections.Concurrent;
using Talvex.Serialization;
using Talvex.Serialization.Messages.Udp;

namespace DevServer.Game;

/// <summary>Handles one received message; runs on the server's polling thread.</summary>
public delegate void GameServerHandler(ReceivedMessage message);

/// <summary>
/// Adds handlers to a game server. Each feature registers its own codes from a module class of
/// its own, so features are added without touching the server.
/// </summary>
public interface IGameServerModule
{
    void Register(GameServer server);
}

/// <summary>Request and event handlers by operation code, one table per code space.</summary>
public sealed class GameServerHandlers
{
    private readonly ConcurrentDictionary<byte, GameServerHandler> _framework = new();
    private readonly ConcurrentDictionary<byte, GameServerHandler> _game = new();

    /// <summary>Sets (or replaces) the handler of a framework code.</summary>
    public void Framework(byte code, GameServerHandler handler) => _framework[code] = handler;

    /// <summary>Sets (or replaces) the handler of a game code, the byte after the marker.</summary>
    public void Game(byte code, GameServerHandler handler) => _game[code] = handler;

    /// <summary>A framework request answered by a function of the decoded request; null answers nothing.</summary>
    public void Framework<TRequest>(Func<TRequest, ReceivedMessage, MessageBase?> answer)
        where TRequest : MessageBase, new() => Framework(CodeOf<TRequest>(), Answering(answer));

    /// <summary>A game request answered by a function of the decoded request; null answers nothing.</summary>
    public void Game<TRequest>(Func<TRequest, ReceivedMessage, MessageBase?> answer)
        where TRequest : MessageBase, new() => Game(CodeOf<TRequest>(), Answering(answer));

    public void RemoveFramework(byte code) => _framework.TryRemove(code, out _);

    public void RemoveGame(byte code) => _game.TryRemove(code, out _);

    internal bool TryGet(bool game, byte code, out GameServerHandler handler) =>
        (game ? _game : _framework).TryGetValue(code, out handler!);

    private static byte CodeOf<T>()
        where T : MessageBase, new() => new T().OperationCode;

    private static GameServerHandler Answering<TRequest>(Func<TRequest, ReceivedMessage, MessageBase?> answer)
        where TRequest : MessageBase, new() =>
        message =>
        {
            var reply = answer(message.Read<TRequest>(), message);
            if (reply is not null)
            {
                message.Reply(reply);
            }
        };
}

/// <summary>One message a client sent, with the way to answer it.</summary>
public sealed class ReceivedMessage
{
    private static readonly BinarySerializer Serializer = new();

    internal ReceivedMessage(ServerSession session, bool isGame, byte code, byte[] bytes)
    {
        Session = session;
        IsGame = isGame;
        Code = code;
        Bytes = bytes;
    }

    public ServerSession Session { get; }

    /// <summary>True for a message that came behind the game marker.</summary>
    public bool IsGame { get; }

    public byte Code { get; }

    /// <summary>The message itself, beginning with its operation code (after the marker for game messages).</summary>
    public byte[] Bytes { get; }

    public T Read<T>()
        where T : ISerializable, new() => Serializer.DeserializeAs<T>(Bytes);

    /// <summary>Answers in the same code space, subject to the server's script for this code.</summary>
    public void Reply(MessageBase response) => Session.Server.Answer(this, response);
}
