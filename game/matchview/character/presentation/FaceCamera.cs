using Engine;

namespace Code.MatchView.Characters.Presentation;

/// <summary>Turns a transform towards a camera about the vertical axis only.</summary>
public static class FaceCamera
{
    public static void Turn(Transform? transform, Transform? camera)
    {
        if (transform == null || camera == null)
            return;
        var euler = transform.EulerAngles;
        transform.LookAt(camera.Position);
        transform.EulerAngles = new System.Numerics.Vector3(euler.X, transform.EulerAngles.Y, euler.Z);
    }
}
