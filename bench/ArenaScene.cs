/*
 * Builds the shared world of the arena benchmarks and the characters that load it. BuildArena
 * places the static boxes through Solid, and AddCharacters then puts 32 walkers on a ring; with
 * visible set, Solid and Dress also add meshes, body parts and animation, while the colliders and
 * controllers stay the same. Each Walker runs its Step from the loop's FixedUpdate, or a benchmark
 * calls Step itself on the returned list.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Physics;
using Engine.Render3D;
using Engine.Ui;

namespace Bench;

/// <summary>
/// The 3D benchmarks' world: a 16 by 16 tiled floor, walls, ramps and crates (about 300 colliders) and
/// 32 characters, each a controller walking in a circle with a ground probe and a push ray per step.
/// </summary>
internal static class ArenaScene
{
    public const int Characters = 32;

    public static void BuildArena(EngineLoop loop, bool visible)
    {
        // Centres run from -15 to 15 in steps of 2, so the floor covers -16 to 16 on both axes,
        // with its top at y = 0 (-0.25 plus half of 0.5).
        for (var x = 0; x < 16; x++)
        for (var z = 0; z < 16; z++)
            Solid(loop, $"tile{x}_{z}", new Vector3(x * 2 - 15, -0.25f, z * 2 - 15), new Vector3(2, 0.5f, 2),
                (x + z) % 2 == 0 ? new Rgba(90, 170, 90) : new Rgba(80, 150, 80), visible);
        // Walls 0 and 2 run along x, 1 and 3 along z. Centred at 16.5 and 1 thick, they meet the
        // floor's edge at 16, and the length of 34 closes the corners.
        for (var i = 0; i < 4; i++)
        {
            var along = i % 2 == 0;
            var side = i < 2 ? -16.5f : 16.5f;
            Solid(loop, $"wall{i}", along ? new Vector3(0, 1, side) : new Vector3(side, 1, 0),
                along ? new Vector3(34, 2, 1) : new Vector3(1, 2, 34), new Rgba(200, 200, 210), visible);
        }
        // The fixed seed gives the same crates on each run, so runs stay comparable; an extra or
        // reordered Next call would move them.
        var random = new Random(3);
        for (var i = 0; i < 36; i++)
        {
            var at = new Vector3(random.Next(-13, 13), 0.4f, random.Next(-13, 13));
            var crate = Solid(loop, $"crate{i}", at, new Vector3(0.8f), new Rgba(200, 140, 60), visible);
            crate.Transform.LocalEulerAngles = new Vector3(0, random.Next(0, 90), 0);
        }
        for (var i = 0; i < 4; i++)
        {
            // The ramp mesh changes only the look: Solid gives it a box collider too, tilted by
            // the rotation below.
            var ramp = Solid(loop, $"ramp{i}", new Vector3(-10 + i * 6, 0.5f, 10), new Vector3(2, 1, 3), new Rgba(230, 120, 160), visible, Mesh.Ramp);
            ramp.Transform.LocalEulerAngles = new Vector3(-18, 0, 0);
        }
    }

    private static GameObject Solid(EngineLoop loop, string name, Vector3 at, Vector3 size, Rgba color, bool visible, Mesh? mesh = null)
    {
        var go = loop.CreateObject(name);
        go.Transform.Position = at;
        go.Transform.LocalScale = size;
        go.AddComponent<BoxCollider>();
        if (!visible) return go;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh ?? Mesh.Box;
        r.Material.Color = color;
        return go;
    }

    public static List<Walker> AddCharacters(EngineLoop loop, bool visible)
    {
        var walkers = new List<Walker>();
        for (var i = 0; i < Characters; i++)
        {
            // Even spacing on a circle of radius 9: character 8 gets a quarter turn and stands at
            // about (0, 0.05, 9).
            var angle = MathF.Tau * i / Characters;
            var go = loop.CreateObject($"character{i}");
            go.Transform.Position = new Vector3(MathF.Cos(angle) * 9, 0.05f, MathF.Sin(angle) * 9);
            // Comes before the Walker, whose OnCreate looks the controller up.
            go.AddComponent<CharacterController>();
            var walker = go.AddComponent<Walker>();
            walker.Phase = angle;
            walkers.Add(walker);
            // The byte casts stay in range up to the last character: i = 31 gives 246 and 76.
            if (visible) Dress(go, new Rgba((byte)(60 + i * 6), (byte)(200 - i * 4), 220));
        }
        return walkers;
    }

    /// <summary>Ten parts: body, head, two eyes, two hands, two feet, a hat and a nose, with a walk animation and a shadow.</summary>
    private static void Dress(GameObject character, Rgba skin)
    {
        Part(character, "body", Mesh.Capsule, new Vector3(0, 0.8f, 0), new Vector3(0.8f, 0.55f, 0.8f), skin);
        Part(character, "head", Mesh.Sphere, new Vector3(0, 1.55f, 0), new Vector3(0.7f), skin);
        Part(character, "eyeL", Mesh.Sphere, new Vector3(-0.15f, 1.62f, 0.3f), new Vector3(0.12f), Rgba.White);
        Part(character, "eyeR", Mesh.Sphere, new Vector3(0.15f, 1.62f, 0.3f), new Vector3(0.12f), Rgba.White);
        Part(character, "handL", Mesh.Sphere, new Vector3(-0.5f, 0.8f, 0), new Vector3(0.22f), skin);
        Part(character, "handR", Mesh.Sphere, new Vector3(0.5f, 0.8f, 0), new Vector3(0.22f), skin);
        Part(character, "footL", Mesh.Box, new Vector3(-0.2f, 0.08f, 0.05f), new Vector3(0.25f, 0.16f, 0.35f), Rgba.Black);
        Part(character, "footR", Mesh.Box, new Vector3(0.2f, 0.08f, 0.05f), new Vector3(0.25f, 0.16f, 0.35f), Rgba.Black);
        Part(character, "hat", Mesh.Cylinder, new Vector3(0, 1.95f, 0), new Vector3(0.4f, 0.1f, 0.4f), new Rgba(200, 40, 40));
        Part(character, "nose", Mesh.Sphere, new Vector3(0, 1.5f, 0.36f), new Vector3(0.1f), new Rgba(250, 150, 120));
        character.AddComponent<BlobShadow>();
        // Each sine makes one full turn over the clip's 0.6 s, so its end meets its start; at 0.15
        // s the left hand is 0.2 forward and the right 0.2 back.
        var swing = new AnimationClip("walk", 0.6f)
            .Track("handL", t => BonePose.Moved(new Vector3(0, 0, 0.2f * MathF.Sin(t / 0.6f * MathF.Tau))))
            .Track("handR", t => BonePose.Moved(new Vector3(0, 0, -0.2f * MathF.Sin(t / 0.6f * MathF.Tau))))
            .Track("footL", t => BonePose.Rotated(30 * MathF.Sin(t / 0.6f * MathF.Tau)))
            .Track("footR", t => BonePose.Rotated(-30 * MathF.Sin(t / 0.6f * MathF.Tau)));
        var idle = new AnimationClip("idle", 2).Track("head", t => BonePose.Moved(new Vector3(0, 0.03f * MathF.Sin(t * MathF.PI), 0)));
        // Blends from idle at speed 0 to the walk at 4, the value Walker.Step sets.
        character.AddComponent<Animator>().SetBlend("Speed_f", (0, idle), (4, swing));
    }

    private static void Part(GameObject parent, string name, Mesh mesh, Vector3 at, Vector3 scale, Rgba color)
    {
        var go = parent.Loop.CreateObject(name, parent);
        go.Transform.LocalPosition = at;
        go.Transform.LocalScale = scale;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material.Color = color;
    }
}

/// <summary>Walks its controller in a circle: a move, a ground probe and a push ray each fixed step.</summary>
internal sealed class Walker : Component
{
    private static readonly int Speed = Animator.Id("Speed_f");
    private CharacterController _controller = null!;
    private Animator? _animator;
    private PhysicsWorld _physics = null!;
    /// <summary>
    /// Heading angle in radians; it starts as the character's angle on the ring, so the first move
    /// follows the ring's tangent.
    /// </summary>
    public float Phase;
    public int Hits;

    protected override void OnCreate()
    {
        _controller = GetComponent<CharacterController>()!;
        _animator = GetComponent<Animator>();
        _physics = PhysicsWorld.Of(Loop);
    }

    protected override void FixedUpdate() => Step(Loop.Time.FixedDeltaTime);

    public void Step(float dt)
    {
        Phase += dt * 0.4f;
        var dir = new Vector3(-MathF.Sin(Phase), 0, MathF.Cos(Phase));
        Transform.LocalRotation = Euler.LookRotation(dir, Vector3.UnitY);
        // A speed of 4 with 0.4 radians of turn per second makes an unblocked path of radius 10.
        // The steady 2 per second downwards presses the controller to the ground; at dt = 0.02 one
        // call asks for 0.08 forward and 0.04 down.
        _controller.Move(dir * 4 * dt + new Vector3(0, -2 * dt, 0));
        var p = Transform.Position;
        if (_physics.SphereCast(p + new Vector3(0, 0.14f, 0), 0.5f, -Vector3.UnitY, out _, 0.24f)) Hits++;
        if (_physics.Raycast(p + new Vector3(0, 1, 0), dir, out _, 0.5f)) Hits++;
        _animator?.SetFloat(Speed, 4);
    }
}
