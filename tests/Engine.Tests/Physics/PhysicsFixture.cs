using System.Numerics;
using Engine.Physics;
using Engine.Tests.Core;

namespace Engine.Tests.Physics;

/// <summary>A headless loop with helpers to place colliders and controllers.</summary>
internal sealed class PhysicsFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly CapturingLogSink Log;

    public PhysicsFixture() => Host = Headless.Create(out Log);

    public EngineLoop Loop => Host.Loop;
    public PhysicsWorld World => PhysicsWorld.Of(Loop);

    public BoxCollider Box(Vector3 position, Vector3 size, string name = "box", Vector3? euler = null)
    {
        var go = Loop.CreateObject(name);
        go.Transform.Position = position;
        if (euler is { } e) go.Transform.LocalEulerAngles = e;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    /// <summary>A floor slab whose top is at <paramref name="top"/>, centred on x/z.</summary>
    public BoxCollider Floor(float top, float x = 0, float width = 20, string name = "floor") =>
        Box(new Vector3(x, top - 0.5f, 0), new Vector3(width, 1, 20), name);

    public CharacterController Controller(Vector3 feet, string name = "player")
    {
        var go = Loop.CreateObject(name);
        go.Transform.Position = feet;
        return go.AddComponent<CharacterController>();
    }

    /// <summary>Frames of walking with the character pressed to the ground, as the movement code does.</summary>
    public void Walk(CharacterController cc, Vector3 velocity, int frames, float dt = 1f / 60)
    {
        for (var i = 0; i < frames; i++)
        {
            Host.Step(dt);
            cc.Move(velocity * dt + new Vector3(0, -2 * dt, 0));
        }
    }

    public void Dispose() => Host.Dispose();
}
