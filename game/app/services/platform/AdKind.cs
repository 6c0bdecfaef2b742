/*
 * Selects the unit set and the scripted queues, which need an entry per kind.
 */
namespace Code.App.Services.Platform;

public enum AdKind
{
    Rewarded,
    Interstitial,
}
