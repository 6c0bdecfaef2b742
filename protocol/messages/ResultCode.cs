namespace Talvex.Serialization.Messages;

/// <summary>Outcome of a request; one byte on the wire.</summary>
public enum ResultCode : ushort
{
    OK = 0,
    UnknownOperation = 1,
    MessageProcessingError = 2,
    SendRequestError = 3,
    RequestProcessingError = 4,
    NotAuthorized = 5,
}
