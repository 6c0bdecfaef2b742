using System.Collections.Concurrent;
using System.Numerics;

namespace Engine.Animation;

public enum AnimatorParameterType
{
    Float,
    Bool,
    Trigger,
}

/// <summary>
/// Named parameters driving poses in code on named child objects, evaluated after the frame's updates:
/// a base blend of clips by a float, states held while a bool is set (cross-faded), and one-shot clips
/// fired by triggers (firing again restarts; a trigger clears itself when evaluated). An unknown or
/// mistyped parameter is logged once and otherwise ignored.
/// </summary>
public sealed class Animator : Component
{
    private static readonly ConcurrentDictionary<int, string> NamesById = new();

    private readonly List<Parameter> _parameters = [];
    private readonly List<Bone> _bones = [];
    private readonly Dictionary<string, int> _boneIndex = new(StringComparer.Ordinal);
    private readonly List<BlendEntry> _blend = [];
    private readonly List<ClipLayer> _states = [];
    private readonly List<ClipLayer> _oneShots = [];
    private HashSet<int>? _reported;
    private int _blendParameter = -1;
    private float _blendPhase;
    private bool _bound;
    private Pose[] _work = [];

    /// <summary>The id of a parameter name; compute it once and keep it.</summary>
    public static int Id(string name)
    {
        unchecked
        {
            var hash = (int)2166136261;
            foreach (var ch in name) hash = (hash ^ ch) * 16777619;
            NamesById.TryAdd(hash, name);
            return hash;
        }
    }

    /// <summary>Playback rate of every clip.</summary>
    public float Speed { get; set; } = 1;

    // ---- parameters

    public Animator AddFloat(string name, float value = 0) => Add(name, AnimatorParameterType.Float, value);
    public Animator AddBool(string name, bool value = false) => Add(name, AnimatorParameterType.Bool, value ? 1 : 0);
    public Animator AddTrigger(string name) => Add(name, AnimatorParameterType.Trigger, 0);

    private Animator Add(string name, AnimatorParameterType type, float value)
    {
        var id = Id(name);
        if (Find(id) >= 0) throw new InvalidOperationException($"Animator parameter '{name}' exists already");
        _parameters.Add(new Parameter(id, name, type) { Value = value });
        return this;
    }

    public bool HasParameter(int id) => Find(id) >= 0;

    public void SetFloat(string name, float value) => SetFloat(Id(name), value);
    public void SetFloat(int id, float value) => Set(id, AnimatorParameterType.Float, value);
    public float GetFloat(string name) => GetFloat(Id(name));
    public float GetFloat(int id) => Get(id, AnimatorParameterType.Float);

    public void SetBool(string name, bool value) => SetBool(Id(name), value);
    public void SetBool(int id, bool value) => Set(id, AnimatorParameterType.Bool, value ? 1 : 0);
    public bool GetBool(string name) => GetBool(Id(name));
    public bool GetBool(int id) => Get(id, AnimatorParameterType.Bool) != 0;

    public void SetTrigger(string name) => SetTrigger(Id(name));
    public void SetTrigger(int id) => Set(id, AnimatorParameterType.Trigger, 1);
    public void ResetTrigger(string name) => ResetTrigger(Id(name));
    public void ResetTrigger(int id) => Set(id, AnimatorParameterType.Trigger, 0);
    /// <summary>True while a trigger is set and not yet consumed.</summary>
    public bool GetTrigger(int id) => Get(id, AnimatorParameterType.Trigger) != 0;

    private int Find(int id)
    {
        for (var i = 0; i < _parameters.Count; i++)
            if (_parameters[i].Id == id) return i;
        return -1;
    }

    private int Checked(int id, AnimatorParameterType type)
    {
        var at = Find(id);
        if (at >= 0 && _parameters[at].Type == type) return at;
        _reported ??= [];
        if (_reported.Add(id))
        {
            var name = NamesById.TryGetValue(id, out var n) ? n : id.ToString();
            var where = GameObject?.Name ?? "?";
            var message = at < 0
                ? $"Animator on '{where}': no parameter '{name}'"
                : $"Animator on '{where}': parameter '{name}' is a {_parameters[at].Type}, not a {type}";
            (GameObject?.Loop.Log)?.Warning(message);
        }
        return -1;
    }

    private void Set(int id, AnimatorParameterType type, float value)
    {
        var at = Checked(id, type);
        if (at >= 0) _parameters[at].Value = value;
    }

    private float Get(int id, AnimatorParameterType type)
    {
        var at = Checked(id, type);
        return at >= 0 ? _parameters[at].Value : 0;
    }

    // ---- layers

    /// <summary>The base layer: clips placed along a float parameter, blended between the two around its value.</summary>
    public Animator SetBlend(string floatParameter, params (float At, AnimationClip Clip)[] clips)
    {
        _blendParameter = Find(Id(floatParameter));
        if (_blendParameter < 0) AddFloat(floatParameter);
        _blendParameter = Find(Id(floatParameter));
        _blend.Clear();
        foreach (var (at, clip) in clips.OrderBy(c => c.At)) _blend.Add(new BlendEntry(at, clip));
        _bound = false;
        return this;
    }

    /// <summary>A clip laid over the layers before it while the bool is set, fading in and out over <paramref name="fadeSeconds"/>.</summary>
    public Animator AddState(string boolParameter, AnimationClip clip, float fadeSeconds = 0.25f)
    {
        if (Find(Id(boolParameter)) < 0) AddBool(boolParameter);
        _states.Add(new ClipLayer(Find(Id(boolParameter)), clip, fadeSeconds));
        _bound = false;
        return this;
    }

    /// <summary>A clip played once over everything when the trigger is set; a new trigger restarts it.</summary>
    public Animator AddOneShot(string trigger, AnimationClip clip, float fadeSeconds = 0.1f)
    {
        if (Find(Id(trigger)) < 0) AddTrigger(trigger);
        _oneShots.Add(new ClipLayer(Find(Id(trigger)), clip, fadeSeconds));
        _bound = false;
        return this;
    }

    /// <summary>Weight of a held state now, 0 to 1.</summary>
    public float StateWeight(string boolParameter)
    {
        var p = Find(Id(boolParameter));
        foreach (var s in _states)
            if (s.Parameter == p) return s.Weight;
        return 0;
    }

    /// <summary>True while the one-shot of that trigger plays; <paramref name="time"/> is its clip time.</summary>
    public bool IsPlaying(string trigger, out float time)
    {
        var p = Find(Id(trigger));
        foreach (var o in _oneShots)
            if (o.Parameter == p && o.Playing) { time = o.Time; return true; }
        time = 0;
        return false;
    }

    /// <summary>
    /// True while only the lowest clip of the base blend plays (the idle): no held state, no one-shot. Such motion is
    /// the figure breathing in place, which the window may draw at a lower rate (<see cref="WindowOptions.RestingFrameRate"/>).
    /// </summary>
    public bool IsResting
    {
        get
        {
            if (_blend.Count > 0 && _blendParameter >= 0 && _parameters[_blendParameter].Value > _blend[0].At) return false;
            for (var i = 0; i < _states.Count; i++)
                if (_states[i].Weight > 0) return false;
            for (var i = 0; i < _oneShots.Count; i++)
                if (_oneShots[i].Playing) return false;
            return true;
        }
    }

    /// <summary>True when <paramref name="transform"/> is one of the bones this animator poses.</summary>
    internal bool Poses(Transform transform)
    {
        for (var i = 0; i < _bones.Count; i++)
            if (_bones[i].Transform == transform) return true;
        return false;
    }

    protected override void LateUpdate() => Evaluate(Loop.Time.DeltaTime);

    /// <summary>Advances the layers by <paramref name="deltaSeconds"/> and poses the bones.</summary>
    public void Evaluate(float deltaSeconds)
    {
        if (!_bound) Bind();
        var dt = MathF.Max(0, deltaSeconds) * Speed;
        var work = _work;
        for (var i = 0; i < work.Length; i++) work[i] = Pose.Rest;

        // Base blend: the clips share one normalised phase, so feet stay in step across a blend.
        if (_blend.Count > 0)
        {
            var value = _blendParameter >= 0 ? _parameters[_blendParameter].Value : 0;
            var hi = 0;
            while (hi < _blend.Count && _blend[hi].At < value) hi++;
            var lo = Math.Max(0, hi - 1);
            hi = Math.Min(hi, _blend.Count - 1);
            var a = _blend[lo];
            var b = _blend[hi];
            var w = hi == lo || b.At == a.At ? 1 : Math.Clamp((value - a.At) / (b.At - a.At), 0, 1);
            var duration = a.Clip.Duration + (b.Clip.Duration - a.Clip.Duration) * w;
            _blendPhase = (_blendPhase + dt / duration) % 1f;
            Apply(a.Clip, _blendPhase * a.Clip.Duration, 1);
            if (hi != lo && w > 0) Apply(b.Clip, _blendPhase * b.Clip.Duration, w);
        }

        for (var i = 0; i < _states.Count; i++)
        {
            var s = _states[i];
            var on = _parameters[s.Parameter].Value != 0;
            var rate = s.Fade > 0 ? dt / s.Fade : 1;
            s.Weight = Math.Clamp(s.Weight + (on ? rate : -rate), 0, 1);
            s.Time = s.Weight > 0 ? s.Time + dt : 0;
            if (s.Weight > 0) Apply(s.Clip, Wrap(s.Clip, s.Time), s.Weight);
        }

        for (var i = 0; i < _oneShots.Count; i++)
        {
            var o = _oneShots[i];
            var trigger = _parameters[o.Parameter];
            if (trigger.Value != 0)
            {
                trigger.Value = 0;
                o.Playing = true;
                o.Time = 0;
            }
            else if (o.Playing)
            {
                o.Time += dt;
                if (o.Time >= o.Clip.Duration) o.Playing = false;
            }
            if (!o.Playing) continue;
            var fade = o.Fade > 0 ? Math.Clamp(MathF.Min(o.Time, o.Clip.Duration - o.Time) / o.Fade, 0, 1) : 1;
            // The first frame of a one-shot already shows it.
            if (o.Time == 0 && o.Fade > 0) fade = MathF.Min(1, dt / o.Fade);
            Apply(o.Clip, o.Time, fade);
        }

        // Triggers nothing plays are cleared too, so none fires long after it was set.
        foreach (var p in _parameters)
            if (p.Type == AnimatorParameterType.Trigger) p.Value = 0;

        for (var i = 0; i < _bones.Count; i++)
        {
            var bone = _bones[i];
            if (bone.Transform == null) continue;
            var pose = work[i];
            bone.Transform.LocalPosition = bone.RestPosition + pose.Offset;
            bone.Transform.LocalRotation = Quaternion.Normalize(bone.RestRotation * pose.Rotation);
            bone.Transform.LocalScale = bone.RestScale * pose.Scale;
        }
    }

    private static float Wrap(AnimationClip clip, float time) =>
        clip.Loop ? time % clip.Duration : MathF.Min(time, clip.Duration);

    /// <summary>Blends the clip's tracks over what the layers before gave; bones it has no track for keep that.</summary>
    private void Apply(AnimationClip clip, float time, float weight)
    {
        var tracks = clip.Tracks;
        for (var i = 0; i < tracks.Count; i++)
        {
            var slot = IndexOf(tracks[i].Bone);
            if (slot < 0) continue;
            var p = tracks[i].Sample(time);
            var target = new Pose(p.Offset, Euler.ToRotation(p.Euler), p.Scale);
            _work[slot] = weight >= 1 ? target : Pose.Lerp(_work[slot], target, weight);
        }
    }

    private int IndexOf(string bone) => _boneIndex.TryGetValue(bone, out var i) ? i : -1;

    /// <summary>Finds the named children and remembers their rest poses.</summary>
    private void Bind()
    {
        _bound = true;
        foreach (var clip in AllClips())
        foreach (var (name, _) in clip.Tracks)
        {
            if (_boneIndex.ContainsKey(name)) continue;
            var go = GameObject.Name == name ? GameObject : GameObject.FindChild(name, includeInactive: true);
            if (go == null) Loop.Log.Warning($"Animator on '{GameObject.Name}': no child '{name}' for clip '{clip.Name}'");
            _boneIndex[name] = _bones.Count;
            var t = go?.Transform;
            _bones.Add(new Bone(t, t?.LocalPosition ?? default, t?.LocalRotation ?? Quaternion.Identity, t?.LocalScale ?? Vector3.One));
        }
        _work = new Pose[_bones.Count];
    }

    private IEnumerable<AnimationClip> AllClips()
    {
        foreach (var b in _blend) yield return b.Clip;
        foreach (var s in _states) yield return s.Clip;
        foreach (var o in _oneShots) yield return o.Clip;
    }

    private sealed class Parameter(int id, string name, AnimatorParameterType type)
    {
        public readonly int Id = id;
        public readonly string Name = name;
        public readonly AnimatorParameterType Type = type;
        public float Value;
    }

    private readonly record struct BlendEntry(float At, AnimationClip Clip);

    /// <summary>A held state (weight follows its bool) or a one-shot (plays from its trigger to the clip's end).</summary>
    private sealed class ClipLayer(int parameter, AnimationClip clip, float fade)
    {
        public readonly int Parameter = parameter;
        public readonly AnimationClip Clip = clip;
        public readonly float Fade = fade;
        public float Weight;
        public float Time;
        public bool Playing;
    }

    private readonly record struct Bone(Transform? Transform, Vector3 RestPosition, Quaternion RestRotation, Vector3 RestScale);

    private readonly record struct Pose(Vector3 Offset, Quaternion Rotation, Vector3 Scale)
    {
        public static readonly Pose Rest = new(Vector3.Zero, Quaternion.Identity, Vector3.One);

        public static Pose Lerp(Pose a, Pose b, float w) => new(
            Vector3.Lerp(a.Offset, b.Offset, w), Quaternion.Slerp(a.Rotation, b.Rotation, w), Vector3.Lerp(a.Scale, b.Scale, w));
    }
}
