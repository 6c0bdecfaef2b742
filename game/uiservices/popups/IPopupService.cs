using Zun.Core;

namespace Zun.Services.UI.Popups;

/// <summary>Named popups from templates over the service's own canvas, one at a time with a waiting queue.</summary>
public interface IPopupService : IInitializable
{
    event Action<string> ShowPopUpEvent;

    event Action<string> HidePopupEvent;

    bool QueueIsEmpty { get; }

    void ClearQueue();

    /// <summary>Shows or queues the popup; false when it has no template, so nothing will show.</summary>
    bool ShowPopup(string popupName, PopupQueueRule queueRule = PopupQueueRule.Default);

    /// <summary>As <see cref="ShowPopup"/>, handing the config to the popup before it shows.</summary>
    bool ShowConfiguredPopup<TConfig>(string popupName, TConfig config, PopupQueueRule queueRule = PopupQueueRule.Default);

    void HidePopup(string popupName);

    void HideAll(bool invokeEvents);
}
