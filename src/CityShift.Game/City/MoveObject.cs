using System.Numerics;
using CityShift.Engine.Animation;
using CityShift.Engine.Physics;
using CityShift.Engine.Scenes;

namespace CityShift.Game.City;

/// <summary>
/// Moves an object (a person or a car) straight along <see cref="direction"/> in its own axes at
/// <see cref="speed"/>, stopping while the player's vehicle or a traffic car is in front. A pedestrian
/// with a clip player plays "Walk" while it moves and "Idle" while it waits. <see cref="Die"/> stops
/// everything.
/// </summary>
public sealed class MoveObject : Component
{
    /// <summary>Offset of the look-ahead rays' origin from the object's position.</summary>
    public Vector3 RayOriginDiff = new(0f, 0.8f, 0f);

    /// <summary>Length of the look-ahead rays.</summary>
    public float CheckingLength = 5f;

    /// <summary>Whether the object is a person (plays the walk and idle clips).</summary>
    public bool IsPedestrian;

    /// <summary>Direction of travel in the object's own axes.</summary>
    public Vector3 direction = Vector3.UnitZ;

    /// <summary>Speed along <see cref="direction"/>.</summary>
    public float speed = 5f;

    /// <summary>When set the object does nothing.</summary>
    public bool Die;

    /// <summary>Something it must not hit is in front.</summary>
    public bool isPlayerInFront;

    /// <summary>The walk clip is playing.</summary>
    public bool IsWalking;

    private AnimationPlayer? _animation;
    private Animator? _animator;

    /// <summary>The object's animator, if any (taken at start).</summary>
    public Animator? Animator => _animator;

    /// <inheritdoc />
    protected override void Start()
    {
        _animation = GetComponent<AnimationPlayer>();
        _animator = GetComponent<Animator>();
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (Die)
        {
            return;
        }

        isPlayerInFront = LookAhead();
        if (isPlayerInFront)
        {
            if (IsWalking && _animation is not null)
            {
                _animation.CrossFade("Idle");
                IsWalking = false;
            }

            return;
        }

        SceneObject.Translate(direction * (Time.DeltaTime * speed));
        if (IsPedestrian && !IsWalking && _animation is not null)
        {
            _animation.CrossFade("Walk");
            IsWalking = true;
        }
    }

    private bool LookAhead()
    {
        var physics = PhysicsWorld.Of(Runtime);
        if (physics is null)
        {
            return false;
        }

        var origin = SceneObject.Position + RayOriginDiff;
        var up = SceneObject.Up;
        var forward = SceneObject.Forward;
        for (var k = -1; k <= 1; k++)
        {
            if (physics.Raycast(origin + (up * (0.5f * k)), forward, out var hit, CheckingLength) && HumanController.StopsWalker(hit.Collider))
            {
                return true;
            }
        }

        return false;
    }
}
