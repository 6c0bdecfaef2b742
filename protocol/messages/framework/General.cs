using Talvex.Serialization;
using Talvex.Serialization.Messages;
using Talvex.Serialization.Messages.Udp;

namespace Talvex.Messages.General.DTO.Events
{
    /// <summary>Sent by the match maker or game server once the connection stands.</summary>
    public sealed class ConnectedEvent : EventBase
    {
        public ConnectedEvent()
            : base(FrameworkOperationCode.ConnectedEvent)
        {
        }
    }
}

namespace Talvex.Messages.General.DTO.Requests
{
    /// <summary>Round-trip probe; the only framework message sent unreliable.</summary>
    public sealed class PingRequest : RequestBase
    {
        public PingRequest()
            : base(FrameworkOperationCode.PingRequest) => SourceTicks = DateTime.UtcNow.Ticks;

        /// <summary>UTC time of sending, in 100 ns ticks since 0001-01-01.</summary>
        public long SourceTicks { get; set; }

        public override bool IsReliable => false;

        public override void SerializeRequestBody(ITypeWriter writer) => writer.Write(SourceTicks);

        public override void DeserializeRequestBody(ITypeReader reader) => SourceTicks = reader.ReadLong();
    }
}

namespace Talvex.Messages.General.DTO.Responses
{
    public sealed class PingResponse : ResponseBase
    {
        public PingResponse()
            : base(FrameworkOperationCode.PingResponse)
        {
        }

        public long SourceTicks { get; set; }

        public override void SerializeResponseBody(ITypeWriter writer) => writer.Write(SourceTicks);

        public override void DeserializeResponseBody(ITypeReader reader) => SourceTicks = reader.ReadLong();
    }

    /// <summary>Generic refusal; its own code goes as two bytes, unlike the base's one-byte result code.</summary>
    public sealed class ErrorResponse : ResponseBase
    {
        public ErrorResponse()
            : base(FrameworkOperationCode.ErrorResponse)
        {
        }

        public ResultCode ErrorCode { get; set; }

        public override void SerializeResponseBody(ITypeWriter writer) => writer.Write((ushort)ErrorCode);

        public override void DeserializeResponseBody(ITypeReader reader) => ErrorCode = (ResultCode)reader.ReadUShort();
    }
}
