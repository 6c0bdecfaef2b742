namespace Code.Configuration;

/// <summary>Connection type and endpoints of a build. Getters not served by the current type throw.</summary>
public interface INetworkConfiguration
{
    ConnectType ConnectType { get; }
    string RouterUrl { get; set; }
    string GetBackendProtocol();
    string GetBackendAddress();
    ushort GetBackendPort();
    string GetGameServerAddress();
    ushort GetGameServerPort();
    ushort GetGameServerHttpPort();
    string GetMatchMakerAddress();
    ushort GetMatchMakerPort();
}
