namespace Code.App.FrameLoop;

/// <summary>Switches between the main menu and the match scenes, loaded one at a time next to the start scene.</summary>
public interface ICustomSceneManager
{
    void LoadSceneAndSetActive(CustomSceneEnum scene);
}
