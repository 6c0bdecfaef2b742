/*
 * Tells callers how a show request ended; the ad manager reports only CanceledByUser and
 * SuccessfullyFinished as started shows, and the other outcomes as failures.
 */
namespace Code.App.Services.Advertisements;

/// <summary>Every outcome of an advertisement show.</summary>
public enum AppLovinVideoShowResult
{
    CanceledByUser = 0,
    SuccessfullyFinished = 1,
    VideoIsNotLoaded = 2,
    NoFill = 3,
    AdLoadFailed = 4,
    NetworkError = 5,
    NetworkTimeout = 6,
    NoNetwork = 7,
    FullscreenAdAlreadyShowing = 8,
    FullscreenAdNotReady = 9,
    NoActivity = 10,
    DontKeepActivitiesEnabled = 11,
    UnknownError = 12,
    ServiceIsNotInitialized = 13,
    UnknownAdId = 14,
    ApplicationClosed = 15,
}
