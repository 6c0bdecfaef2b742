namespace Zun.Core;

/// <summary>Outcome of a service's start or initialisation: a success flag and an optional message.</summary>
public readonly struct Result
{
    public readonly bool success;
    public readonly string? message;

    public Result(bool success, string? message)
    {
        this.success = success;
        this.message = message;
    }

    public static Result Success(string? message = null) => new(true, message);

    public static Result Fail(string? message = null) => new(false, message);

    public override string ToString() => success ? $"Success {message}".TrimEnd() : $"Fail {message}".TrimEnd();
}
