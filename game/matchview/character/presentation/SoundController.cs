/*
 * Plays one-shot clips for a character: a randomly chosen step clip as it covers ground, and its
 * attack clip when a room event names its index. Activation looks up the floor analyzer first and
 * registers for attacks only after finding it, so without the analyzer an error is logged and
 * neither sound plays. Both routes end in Play, which also keeps the count.
 */
using System.Numerics;
using Code.Match.Roster;
using Code.MatchView.Characters.Movement;
using Code.Network;
using Engine.Audio;
using Engine.Injection;
using Plix.Shared.Data.RoomMessages;

namespace Code.MatchView.Characters.Presentation;

/// <summary>A step sound for every unit walked on the ground and an attack sound when the character attacks.</summary>
public sealed class SoundController : CharacterComponent
{
    [Inject] private IRoomApi _roomApi = null!;

    private FloorAnalyzer? _floorAnalyzer;
    private Vector3 _lastPosition;
    private Guid? _pushGuid;
    private Random _random = new();

    public SoundClip? AttackSound { get; set; }
    public SoundClip[] StepSounds { get; set; } = [];
    public float StepDistance { get; set; } = 1f;

    /// <summary>Step and attack sounds played so far (one-shots leave no other trace on a silent backend).</summary>
    public int Played { get; private set; }

    /// <summary>
    /// Replaces the generator, so the same seed and the same sequence of steps choose the same
    /// clips.
    /// </summary>
    public int Seed { set => _random = new Random(value); }

    public override CharacterComponentType Type => CharacterComponentType.Sound;

    protected override void OnActivate()
    {
        if (!Character.TryGetComponent(CharacterComponentType.FloorAnalyzer, out var found) || found is not FloorAnalyzer floor)
        {
            Loop.Log.Error($"[{nameof(SoundController)}] Not founded FloorAnalyzer component!");
            return;
        }

        _floorAnalyzer = floor;
        _pushGuid = RoomEvents.Register<AttackEvent>(_roomApi, OnAttack);
    }

    protected override void OnDeactivate()
    {
        // A null analyzer means activation stopped before registering, so there is no subscription
        // to give back.
        if (_floorAnalyzer == null)
            return;
        RoomEvents.Unregister(_roomApi, ref _pushGuid);
        _floorAnalyzer = null;
    }

    public override void OnUpdate()
    {
        // In the air the last step position stays as it was, so landing at least StepDistance away
        // from it sounds a step at once.
        if (_floorAnalyzer is not { Grounded: true })
            return;
        var position = Transform.Position;
        // Measured in a straight line from the last step, not along the path: with a distance of
        // 1, walking 0.6 out and back makes no sound.
        if (Vector3.Distance(_lastPosition, position) < StepDistance)
            return;
        if (StepSounds.Length > 0)
            Play(StepSounds[_random.Next(StepSounds.Length)]);
        _lastPosition = position;
    }

    private void OnAttack(AttackEvent e)
    {
        if (e.CharacterIndex == Character.CharacterIndex && AttackSound != null)
            Play(AttackSound);
    }

    private void Play(SoundClip clip)
    {
        AudioSystem.Of(Loop).PlayOneShot(clip);
        Played++;
    }
}
