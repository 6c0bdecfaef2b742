/*
 * Carries either a body or an exception out of an HTTP exchange; the private constructor leaves
 * the two factories as the only way in.
 */
namespace Code.Network.WebRequesters;

/// <summary>Outcome of one HTTP exchange.</summary>
public sealed class RequestResult
{
    private RequestResult(byte[]? data, bool isSuccess, Exception? exception)
    {
        Data = data;
        IsSuccess = isSuccess;
        Exception = exception;
    }

    /// <summary>
    /// Null after a failure; an empty body is still a success, with a zero-length array.
    /// </summary>
    public byte[]? Data { get; }

    public bool IsSuccess { get; }

    public Exception? Exception { get; }

    public static RequestResult Success(byte[] data) => new(data, true, null);

    public static RequestResult Failure(Exception exception) => new(null, false, exception);
}
