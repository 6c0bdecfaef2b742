/*
 * Defines small messages that pass their code to a base class and carry one int as their own body.
 * The write and read methods of a type must mirror each other, or the value is decoded wrongly.
 * The two derived events inherit the body of CountEvent and change the code, one of them also its
 * reliability.
 */
using Talvex.Serialization;
using Talvex.Serialization.Messages.Udp;

namespace NetClient.Tests.Fixtures;

/// <summary>Small game messages for transport and dispatch tests.</summary>
public sealed class EchoRequest : RequestBase
{
    public const byte Code = 41;

    public EchoRequest()
        : base(Code)
    {
    }

    public int Value { get; set; }

    public override void SerializeRequestBody(ITypeWriter writer) => writer.Write(Value);

    public override void DeserializeRequestBody(ITypeReader reader) => Value = reader.ReadInt();
}

public sealed class EchoResponse : ResponseBase
{
    public const byte Code = 42;

    public EchoResponse()
        : base(Code)
    {
    }

    public int Value { get; set; }

    public override void SerializeResponseBody(ITypeWriter writer) => writer.Write(Value);

    public override void DeserializeResponseBody(ITypeReader reader) => Value = reader.ReadInt();
}

public class CountEvent : EventBase
{
    public const byte Code = 43;

    public CountEvent()
        : this(Code)
    {
    }

    /// <summary>
    /// Lets a derived event reuse the body under its own code.
    /// </summary>
    protected CountEvent(byte code)
        : base(code)
    {
    }

    public int Value { get; set; }

    public override void SerializeBody(ITypeWriter writer) => writer.Write(Value);

    public override void DeserializeBody(ITypeReader reader) => Value = reader.ReadInt();
}

public sealed class UnreliableCountEvent : CountEvent
{
    /// <summary>
    /// Hides the inherited constant, so base(Code) below passes 44, not 43; CountEvent.Code is
    /// still 43.
    /// </summary>
    public new const byte Code = 44;

    public UnreliableCountEvent()
        : base(Code)
    {
    }

    public override bool IsReliable => false;
}

/// <summary>A game event whose code equals the framework's connected event.</summary>
public sealed class SameCodeGameEvent : CountEvent
{
    public new const byte Code = 7;

    public SameCodeGameEvent()
        : base(Code)
    {
    }
}
