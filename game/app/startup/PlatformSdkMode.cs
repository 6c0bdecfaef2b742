namespace Code.App.Startup;

/// <summary>Which platform SDK stand-ins the project binds: the desktop ones for play, the scripted ones for tests.</summary>
public enum PlatformSdkMode
{
    Desktop = 0,
    Scripted = 1,
}
