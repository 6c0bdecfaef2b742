/*
 * Tells PopupService what to do when another popup is up: Default waits in the queue, IgnoreQueue
 * shows at once beside it, and SingleInQueue waits unless the same name is already waiting.
 */
namespace Zun.Services.UI.Popups;

public enum PopupQueueRule
{
    Default = 0,
    IgnoreQueue = 1,
    SingleInQueue = 2,
}
