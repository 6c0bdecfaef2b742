using Engine;

namespace Code.Match.Roster;

/// <summary>Hands out the scene's follow camera.</summary>
public sealed class CameraFollowScriptProvider : Component, ICameraFollowScriptProvider
{
    /// <summary>The scene's follow camera; set when the scene is built.</summary>
    public Engine.Camera.FollowCamera? VirtualCamera { get; set; }

    public Engine.Camera.FollowCamera Get() =>
        VirtualCamera ?? throw new InvalidOperationException("The follow camera is not set");
}
