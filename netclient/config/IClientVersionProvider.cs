namespace Code.Configuration;

public interface IClientVersionProvider
{
    string ClientVersion { get; }
}
