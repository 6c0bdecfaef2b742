using System.Net;
using Code.App.Ui;
using Code.Configuration;
using Engine;
using Engine.Sprites;

namespace Code.Tools;

/// <summary>Whether the game can reach its servers over a network.</summary>
public interface IInternetConnectionStatusProvider
{
    bool HasConnection { get; }
}

/// <summary>
/// On a desktop: connected when a network interface other than loopback is up, or when every configured
/// server is on this machine (the local servers need no network).
/// </summary>
public sealed class InternetConnectionStatusProvider : IInternetConnectionStatusProvider
{
    private readonly IApplication _application;
    private readonly INetworkConfiguration? _configuration;

    public InternetConnectionStatusProvider(IApplication application, INetworkConfiguration? configuration = null)
    {
        _application = application;
        _configuration = configuration;
    }

    public bool HasConnection =>
        _application.InternetReachability != NetworkReachability.NotReachable || (_configuration != null && ServersAreLocal(_configuration));

    public static bool ServersAreLocal(INetworkConfiguration configuration) => configuration.ConnectType switch
    {
        ConnectType.Cluster => IsLocal(Uri.TryCreate(configuration.RouterUrl, UriKind.Absolute, out var router) ? router.Host : ""),
        ConnectType.Pair => IsLocal(configuration.GetBackendAddress()) && IsLocal(configuration.GetMatchMakerAddress()),
        _ => IsLocal(configuration.GetBackendAddress()) && IsLocal(configuration.GetGameServerAddress()),
    };

    private static bool IsLocal(string host) =>
        string.Equals(host, "localhost", StringComparison.OrdinalIgnoreCase)
        || (IPAddress.TryParse(host.Trim('[', ']'), out var address) && IPAddress.IsLoopback(address));
}

/// <summary>The picture of a map, from "LevelSprites/{mapId}" under content/.</summary>
public static class AsyncSpriteLoader
{
    public const string LevelSpritePath = "LevelSprites/{0}";

    public static async Task<Sprite?> GetLevelSpriteAsync(int mapId, Sprite? defaultSprite, IResources? resources = null, ILog? log = null)
    {
        var loop = resources == null || log == null ? EngineLoop.Current : null;
        var sprite = await SpriteResources.LoadAsync(resources ?? loop!.Resources, string.Format(LevelSpritePath, mapId));
        if (sprite != null) return sprite;
        (log ?? loop!.Log).Error($"Loading sprite '{mapId}' failed!");
        return defaultSprite;
    }

    /// <summary>
    /// The map's picture: its file when content/ has one, else <paramref name="drawn"/> as it is, with nothing to report.
    /// Without a drawn one, or with a file that cannot be read, the load above decides (and logs its failure).
    /// </summary>
    public static Task<Sprite?> GetLevelPictureAsync(int mapId, Sprite? drawn, Sprite? defaultSprite, IResources resources, ILog log) =>
        drawn != null && !SpriteResources.Exists(resources, string.Format(LevelSpritePath, mapId))
            ? Task.FromResult<Sprite?>(drawn)
            : GetLevelSpriteAsync(mapId, drawn ?? defaultSprite, resources, log);
}
