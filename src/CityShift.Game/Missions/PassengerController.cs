using System.Numerics;
using CityShift.Engine.Animation;
using CityShift.Engine.Physics;
using CityShift.Engine.Data;
using CityShift.Engine.Scenes;
using CityShift.Game.Flow;

namespace CityShift.Game.Missions;

/// <summary>
/// A passenger waiting at a stop: walks to the vehicle and vanishes into it when picked up, and
/// reappears beside it and walks away when dropped. The population system adds it to each waiting
/// passenger, so its settings keep their defaults.
/// </summary>
public sealed class PassengerController : Component
{
    /// <summary>The resource path of the boarding and leaving effect.</summary>
    public const string EffectPath = "Prefabs/InOutEffect";

    /// <summary>Boarding distance in a vehicle whose name has "taxi" in it.</summary>
    public const float TaxiDistance = 1.6f;

    /// <summary>Boarding distance in a vehicle whose name has "bus" in it.</summary>
    public const float BusDistance = 2.5f;

    /// <summary>Seconds from getting out to vanishing.</summary>
    public const float ExitLifetime = 2f;

    /// <summary>Walking speed, metres a second.</summary>
    public float moveSpeed = 2f;

    /// <summary>Boarding distance in any other vehicle (and the one fixed at the last boarding).</summary>
    public float DistanceToSit = 1f;

    /// <summary>The boarding and leaving effect.</summary>
    public ObjectTemplate? InOutEffect;

    /// <summary>Seconds an effect lives.</summary>
    public float effectLifeTime = 1f;

    /// <summary>Whether the passenger is a student (a school passenger).</summary>
    public bool IsStudent;

    /// <summary>Where the passenger walks to when boarding.</summary>
    public Vector3 sittingPoint;

    /// <summary>Where the passenger walks to after getting out.</summary>
    public Vector3 exitPoint;

    /// <summary>Walking to the vehicle.</summary>
    public bool isMovingToSittingPoint;

    /// <summary>Walking away after getting out.</summary>
    public bool isMovingForward;

    private Animator? _animator;
    private Collider? _collider;

    /// <summary>The boarding distance for the vehicle being driven: by the name of its object.</summary>
    public float GetDistanceToSit
    {
        get
        {
            var name = LevelsManager.Instance?.CurrentPlayerVehicle?.SceneObject.Name ?? string.Empty;
            if (name.Contains("taxi", System.StringComparison.OrdinalIgnoreCase))
            {
                return TaxiDistance;
            }

            return name.Contains("bus", System.StringComparison.OrdinalIgnoreCase) ? BusDistance : DistanceToSit;
        }
    }

    /// <summary>Starts walking to <paramref name="sittingPoint"/> (the vehicle's position now).</summary>
    public void GetInTaxi(Vector3 sittingPoint)
    {
        SetCollider(false);
        DistanceToSit = GetDistanceToSit;
        this.sittingPoint = sittingPoint;
        isMovingForward = false;
        isMovingToSittingPoint = true;
        _animator?.SetBool("idle", false);
    }

    /// <summary>Shows the passenger at <paramref name="exitPoint"/> and walks away.</summary>
    public void GetOutOfTaxi(Vector3 exitPoint)
    {
        SetCollider(false);
        SceneObject.SetActive(true);
        SceneObject.Position = exitPoint;
        PlayEffect();
        this.exitPoint = exitPoint + (SceneObject.Forward * 10f);
        isMovingToSittingPoint = false;
        isMovingForward = true;
        _animator?.SetBool("idle", false);
        Invoke(nameof(DestroyAfterExit), ExitLifetime);
    }

    /// <summary>Vanishes with the effect (2 s after getting out).</summary>
    public void DestroyAfterExit()
    {
        PlayEffect();
        isMovingForward = false;
        SceneObject.SetActive(false);
    }

    /// <inheritdoc />
    protected override void Start()
    {
        _animator = GetComponent<Animator>();
        _animator?.SetBool("idle", true);
        if (InOutEffect is null && Resources.Exists(EffectPath))
        {
            InOutEffect = Resources.LoadTemplate(EffectPath);
        }

        _collider = GetComponent<Collider>();
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (isMovingToSittingPoint)
        {
            var at = MoveTowards(SceneObject.Position, sittingPoint, moveSpeed * Time.DeltaTime);
            SceneObject.Position = at;
            if (Vector3.Distance(at, sittingPoint) < DistanceToSit)
            {
                isMovingToSittingPoint = false;
                SceneObject.SetActive(false);
                PlayEffect();
            }
        }
        else if (isMovingForward)
        {
            var at = MoveTowards(SceneObject.Position, exitPoint, moveSpeed * Time.DeltaTime);
            SceneObject.Position = at;
            if (Vector3.DistanceSquared(at, exitPoint) < 9.99999944e-11f)
            {
                isMovingForward = false;
            }
        }
    }

    /// <summary><paramref name="from"/> moved towards <paramref name="to"/> by at most <paramref name="step"/>, never past it.</summary>
    internal static Vector3 MoveTowards(Vector3 from, Vector3 to, float step)
    {
        var d = to - from;
        var length = d.Length();
        return length <= step || length < 1e-9f ? to : from + (d * (step / length));
    }

    private void SetCollider(bool on)
    {
        _collider ??= GetComponent<Collider>();
        if (_collider is not null)
        {
            _collider.Enabled = on;
        }
    }

    private void PlayEffect()
    {
        if (InOutEffect is null)
        {
            return;
        }

        var effect = Runtime.Instantiate(InOutEffect, SceneObject.Position, Quaternion.Identity);
        Runtime.Destroy(effect, effectLifeTime);
    }
}
