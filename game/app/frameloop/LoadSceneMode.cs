namespace Code.App.FrameLoop;

/// <summary>How a scene was loaded; every scene of this game loads next to the others.</summary>
public enum LoadSceneMode
{
    Single = 0,
    Additive = 1,
}
