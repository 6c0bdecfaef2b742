using Engine.Camera;

namespace Code.Match.Roster;

/// <summary>The match scene's follow camera.</summary>
public interface ICameraFollowScriptProvider
{
    FollowCamera Get();
}
