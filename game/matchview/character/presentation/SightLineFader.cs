using System.Numerics;
using Engine;
using Engine.Camera;
using Engine.Render3D;

namespace Code.MatchView.Characters.Presentation;

/// <summary>
/// Keeps the own character in sight: whatever stands between the camera and the character it follows (its head or
/// its body) fades, a character as a whole and any other object by itself, and comes back once out of the way. It
/// sits on the camera's object, after the follow camera, and allocates nothing once its lists have grown.
/// </summary>
public sealed class SightLineFader : Component
{
    // Sized for a few characters in the way at once, so the first one to pass makes no garbage.
    private readonly List<MeshRenderer> _inWay = new(128);
    private readonly List<MeshRenderer> _faded = new(128);
    private readonly List<MeshRenderer> _parts = new(64);
    private readonly List<Character> _characters = new(16);

    public CrowdSettings Settings { get; set; } = new();

    /// <summary>The camera whose target is kept in sight; the one on this object when unset.</summary>
    public FollowCamera? Follow { get; set; }

    /// <summary>The renderers faded or fading back now.</summary>
    public IReadOnlyList<MeshRenderer> Faded => _faded;

    /// <summary>Whether the character stood in the way at the last refresh.</summary>
    public bool IsInWay(Character character) => _characters.Contains(character);

    protected override void LateUpdate() => Refresh(Loop.Time.DeltaTime);

    public void Refresh(float dt)
    {
        _inWay.Clear();
        _characters.Clear();
        var follow = Follow ??= GameObject.GetComponent<FollowCamera>();
        if (follow?.Target is { } target && !target.GameObject.IsDestroyed)
        {
            // Two lines of sight: to the followed point (the head) and halfway down to the feet (the body).
            var own = CharacterOf(target.GameObject);
            var body = own != null ? (own.Transform.Position + target.Position) / 2 : target.Position;
            FindInWay(Transform.Position, target.Position, body, own);
        }
        for (var i = 0; i < _inWay.Count; i++)
            if (!_faded.Contains(_inWay[i])) _faded.Add(_inWay[i]);
        var step = Settings.FadeSpeed * MathF.Max(0, dt);
        for (var i = _faded.Count - 1; i >= 0; i--)
        {
            var r = _faded[i];
            var goal = _inWay.Contains(r) ? Settings.FadeAlpha : 1;
            r.Alpha = r.Alpha < goal ? MathF.Min(goal, r.Alpha + step) : MathF.Max(goal, r.Alpha - step);
            if (r.Alpha >= 1 || r.IsDestroyed) _faded.RemoveAt(i);
        }
    }

    private void FindInWay(Vector3 eye, Vector3 head, Vector3 body, Character? own)
    {
        var renderers = RenderWorld.Of(Loop).Renderers;
        var margin = Settings.FadeMargin;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.Mesh is not { } mesh) continue;
            var world = r.Transform.LocalToWorld;
            // Most things are nowhere near the two lines: their bounding spheres say so without a matrix inverse.
            var centre = Vector3.Transform(mesh.BoundsCentre, world);
            var reach = (mesh.BoundsRadius * MaxScale(world)) + margin;
            var nearHead = DistanceToSegment(centre, eye, head) <= reach;
            var nearBody = DistanceToSegment(centre, eye, body) <= reach;
            if (!nearHead && !nearBody) continue;
            if (!(nearHead && Crosses(world, mesh, eye, head, margin)) && !(nearBody && Crosses(world, mesh, eye, body, margin))) continue;
            if (_inWay.Contains(r)) continue;
            var character = CharacterOf(r.GameObject);
            if (character == own && own != null) continue;
            if (character == null)
            {
                _inWay.Add(r);
                continue;
            }
            if (_characters.Contains(character)) continue;
            _characters.Add(character);
            _parts.Clear();
            character.GameObject.GetComponentsInChildren(_parts);
            for (var p = 0; p < _parts.Count; p++)
                if (!_inWay.Contains(_parts[p])) _inWay.Add(_parts[p]);
        }
    }

    private static float MaxScale(in Matrix4x4 m) => MathF.Sqrt(MathF.Max(new Vector3(m.M11, m.M12, m.M13).LengthSquared(),
        MathF.Max(new Vector3(m.M21, m.M22, m.M23).LengthSquared(), new Vector3(m.M31, m.M32, m.M33).LengthSquared())));

    private static float DistanceToSegment(Vector3 point, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        var t = ab.LengthSquared() > 1e-12f ? Math.Clamp(Vector3.Dot(point - a, ab) / ab.LengthSquared(), 0, 1) : 0;
        return Vector3.Distance(point, a + (ab * t));
    }

    private static Character? CharacterOf(GameObject? node)
    {
        for (; node != null; node = node.Parent)
            if (node.GetComponent<Character>() is { } character) return character;
        return null;
    }

    /// <summary>Whether the segment passes within <paramref name="margin"/> of the mesh's box, in the mesh's own space.</summary>
    public static bool Crosses(in Matrix4x4 world, Mesh mesh, Vector3 from, Vector3 to, float margin)
    {
        if (!Matrix4x4.Invert(world, out var inverse)) return false;
        var a = Vector3.Transform(from, inverse);
        var b = Vector3.Transform(to, inverse);
        var scale = new Vector3(
            new Vector3(world.M11, world.M12, world.M13).Length(),
            new Vector3(world.M21, world.M22, world.M23).Length(),
            new Vector3(world.M31, world.M32, world.M33).Length());
        var grow = new Vector3(margin) / Vector3.Max(scale, new Vector3(1e-4f));
        var min = mesh.BoundsMin - grow;
        var max = mesh.BoundsMax + grow;
        var d = b - a;
        float t0 = 0, t1 = 1;
        for (var axis = 0; axis < 3; axis++)
        {
            if (MathF.Abs(d[axis]) < 1e-9f)
            {
                if (a[axis] < min[axis] || a[axis] > max[axis]) return false;
                continue;
            }
            var u = (min[axis] - a[axis]) / d[axis];
            var v = (max[axis] - a[axis]) / d[axis];
            if (u > v) (u, v) = (v, u);
            t0 = MathF.Max(t0, u);
            t1 = MathF.Min(t1, v);
            if (t0 > t1) return false;
        }
        return true;
    }
}
