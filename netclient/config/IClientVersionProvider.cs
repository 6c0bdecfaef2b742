namespace Code.Configuration;

/// <summary>The client version sent with the backend initialisation.</summary>
public interface IClientVersionProvider
{
    string ClientVersion { get; }
}
