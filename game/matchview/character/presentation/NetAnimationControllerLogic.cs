/*
 * Works out MoveSpeed, Jump and Fall from how far the character's transform moved between updates,
 * with the floor analyzer deciding whether it is airborne. OnActivate has to run before the first
 * OnUpdate, because it records the position the first step is measured from.
 */
using System.Numerics;
using Code.MatchView.Characters.Movement;
using Engine;

namespace Code.MatchView.Characters.Presentation;

/// <summary>The logic every character uses: speed, jump and fall from the observed motion of the character.</summary>
public sealed class NetAnimationControllerLogic : CharacterAnimationControllerLogic
{
    private const int BufferSize = 10;
    private const float JumpSpeed = 0.1f;
    /// <summary>
    /// Negative because it is a downward velocity, in units per second.
    /// </summary>
    private const float FallSpeed = -8f;

    private readonly FloorAnalyzer _floorAnalyzer;
    private readonly Transform _characterTransform;
    private readonly Func<float> _deltaTime;
    /// <summary>
    /// One spare slot, since a value is added before the oldest is removed.
    /// </summary>
    private readonly Queue<float> _bufferSpeed = new(BufferSize + 1);
    private readonly Queue<Vector2> _bufferDirection = new(BufferSize + 1);
    private Vector3 _lastPosition;
    private Vector3 _lastLocalPosition;

    public NetAnimationControllerLogic(Transform characterTransform, FloorAnalyzer floorAnalyzer, Func<float> deltaTime)
    {
        _characterTransform = characterTransform;
        _floorAnalyzer = floorAnalyzer;
        _deltaTime = deltaTime;
    }

    public override void OnActivate()
    {
        _lastPosition = _characterTransform.Position;
        _lastLocalPosition = _characterTransform.LocalPosition;
    }

    public override void OnUpdate()
    {
        var dt = _deltaTime();
        var position = _characterTransform.Position;
        // Without elapsed time there is no speed to compute, so the previous results stand.
        if (dt > 0)
        {
            // Height is left out, so jumping or falling does not count as running.
            var horizontal = new Vector2(position.X - _lastPosition.X, position.Z - _lastPosition.Z);
            _bufferSpeed.Enqueue(horizontal.Length() / dt);
            if (_bufferSpeed.Count > BufferSize)
                _bufferSpeed.Dequeue();
            _bufferDirection.Enqueue(horizontal);
            if (_bufferDirection.Count > BufferSize)
                _bufferDirection.Dequeue();
            var sum = 0f;
            foreach (var speed in _bufferSpeed)
                sum += speed;
            // Dividing by the actual count keeps the average right while the buffer is still
            // filling.
            MoveSpeed = sum / _bufferSpeed.Count;

            if (_floorAnalyzer.Grounded)
            {
                Jump = false;
                Fall = false;
            }
            else
            {
                var vertical = (position.Y - _lastPosition.Y) / dt;
                // Jump stays set until landing, so the event fires once per time in the air.
                // Walking off an edge gives a negative speed and fires nothing.
                if (!Jump)
                {
                    Jump = vertical > JumpSpeed;
                    if (Jump)
                        InvokeJumpEvent();
                }

                // Judged afresh each airborne update: dropping 0.2 units in 0.02 s is -10, a fall.
                // Jump may still be set then.
                Fall = vertical < FallSpeed;
            }
        }

        _lastPosition = position;
        _lastLocalPosition = _characterTransform.LocalPosition;
    }
}
