/*
 * Names the loading steps as they are reported and lists them in order. The number is part of each
 * text, so moving a step changes its reported name.
 */
namespace Code.App.Services.Analytics;

/// <summary>The eleven loading steps, in the order start-up reaches them.</summary>
public static class GameLoadingStepNames
{
    public const string GameOptionsInitialization = "1_Game_options_initialization";
    public const string AudioManagerInitialization = "2_Audio_manager_initialization";
    public const string FacebookInitialization = "3_Facebook_initialization";
    // The blank (not an underscore) is the name as the dashboards know it.
    public const string AppLovinInitialization = "4_AppLovin initialization";
    public const string MainSceneLoading = "5_Main_scene_loading";
    public const string RouteRefreshing = "6_Route_refreshing";
    public const string ConnectingToBackend = "7_Connecting_to_backend";
    public const string AuthTokenReceiving = "8_Auth_token_receiving";
    public const string StorageSetup = "9_Storage_setup";
    public const string InitializationRequest = "10_Initialization_request";
    public const string ShowMainMenu = "11_Show_main_menu";

    /// <summary>
    /// Take the order from here, not from sorting: as text, "10_" comes before "2_". Each new step
    /// must be added by hand, at the index one below its number.
    /// </summary>
    public static readonly string[] All =
    [
        GameOptionsInitialization, AudioManagerInitialization, FacebookInitialization, AppLovinInitialization, MainSceneLoading,
        RouteRefreshing, ConnectingToBackend, AuthTokenReceiving, StorageSetup, InitializationRequest, ShowMainMenu,
    ];
}
