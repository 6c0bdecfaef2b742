using Engine;

namespace Code.Menu.MainMenu;

/// <summary>The main scene's post-resolve hook: nothing to do.</summary>
public sealed class MainScenePostResolveAction : Component
{
    public void PostResolveAction()
    {
    }
}
