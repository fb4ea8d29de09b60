using System.Numerics;
using CityShift.Engine.Animation;
using CityShift.Engine.Data;
using CityShift.Engine.Scenes;
using CityShift.Game.Flow;
using CityShift.Game.Missions;

namespace CityShift.Game.City;

/// <summary>
/// Creates a level's people: for every <see cref="PeoplesSpawnPoint"/> a character from the pool its
/// type names, with the animation set of its activity. Walkers get a <see cref="HumanController"/> on
/// their pedestrian chain; waiting passengers become children of the level with a
/// <see cref="PassengerController"/>; everyone else stands where the marker is. One per scene: the
/// first registered system wins and a later copy removes its own object.
/// </summary>
public sealed class PopulationSystem : Component
{
    private static PopulationSystem? _instance;
    private SceneObject? _staging;

    /// <summary>Who a marker asks for; stored as a number.</summary>
    public enum CharacterType
    {
        /// <summary>A random citizen.</summary>
        Random = 0,

        /// <summary>Anyone from any pool.</summary>
        RandomFromAll = 1,

        /// <summary>A worker.</summary>
        Workers = 2,

        /// <summary>A waiting passenger, from any pool.</summary>
        Passengers = 3,

        /// <summary>A waiting student passenger.</summary>
        PassengersStudents = 4,

        /// <summary>A security guard.</summary>
        SecurityGuard = 5,

        /// <summary>A student.</summary>
        Students = 6,
    }

    /// <summary>What a person does; stored as a number.</summary>
    public enum HumanActivity
    {
        /// <summary>Stands.</summary>
        Idle = 0,

        /// <summary>Stands and talks.</summary>
        Talking = 1,

        /// <summary>Walks a chain.</summary>
        Walking = 2,

        /// <summary>Stands and talks on the phone.</summary>
        TalkingOnPhone = 3,

        /// <summary>Sits.</summary>
        SittingIdle = 4,

        /// <summary>Sits and talks.</summary>
        SittingTalking = 5,

        /// <summary>Works.</summary>
        Working = 6,
    }

    /// <summary>Random citizens.</summary>
#pragma warning disable CA1819 // Designer data: data files write the pools as arrays.
    public ObjectTemplate?[] RandomCharacters = System.Array.Empty<ObjectTemplate?>();

    /// <summary>Workers.</summary>
    public ObjectTemplate?[] WorkersCharacters = System.Array.Empty<ObjectTemplate?>();

    /// <summary>Students.</summary>
    public ObjectTemplate?[] StudentsCharacters = System.Array.Empty<ObjectTemplate?>();

    /// <summary>Security guards.</summary>
    public ObjectTemplate?[] SecurityCharacters = System.Array.Empty<ObjectTemplate?>();

    /// <summary>The animation set of each activity.</summary>
    public ActivitiesControllersList Activities = new();

    /// <summary>The pedestrian chains of the current level.</summary>
    public TrafficWaypoints[] peoplesWaypoints = System.Array.Empty<TrafficWaypoints>();
#pragma warning restore CA1819

    /// <summary>Raised after a level's people are created, with their number (for the event log).</summary>
    public static event System.Action<int>? OnPopulationSpawned;

    /// <summary>The registered system, or null.</summary>
    public static PopulationSystem? Instance => Singleton.IsLive(_instance) ? _instance : null;

    /// <summary>A random entry of <see cref="RandomCharacters"/>.</summary>
    public ObjectTemplate? GetRandomCharacter => Pick(RandomCharacters);

    /// <summary>A random entry of <see cref="WorkersCharacters"/>.</summary>
    public ObjectTemplate? GetRandomWorker => Pick(WorkersCharacters);

    /// <summary>A random entry of <see cref="StudentsCharacters"/>.</summary>
    public ObjectTemplate? GetRandomStudent => Pick(StudentsCharacters);

    /// <summary>A random entry of <see cref="SecurityCharacters"/>.</summary>
    public ObjectTemplate? GetRandomSecurity => Pick(SecurityCharacters);

    /// <summary>One of the four pools chosen with equal chance, then a random entry of it.</summary>
    public ObjectTemplate? GetRandomCharacterFromAll => Random.Range(0, 4) switch
    {
        0 => GetRandomCharacter,
        1 => GetRandomWorker,
        2 => GetRandomStudent,
        _ => GetRandomSecurity,
    };

    /// <summary>The people created for the current level, in marker order.</summary>
    public System.Collections.Generic.List<SceneObject> People { get; } = new();

    /// <summary>The pools a marker of <paramref name="type"/> may draw from, by field name (for checks of the designer data).</summary>
    public static string[] PoolsOf(CharacterType type) => type switch
    {
        CharacterType.Random => [nameof(RandomCharacters)],
        CharacterType.Workers => [nameof(WorkersCharacters)],
        CharacterType.PassengersStudents or CharacterType.Students => [nameof(StudentsCharacters)],
        CharacterType.SecurityGuard => [nameof(SecurityCharacters)],
        _ => [nameof(RandomCharacters), nameof(WorkersCharacters), nameof(StudentsCharacters), nameof(SecurityCharacters)],
    };

    /// <summary>The number of templates in the pool named <paramref name="pool"/> (a field name of <see cref="PoolsOf"/>).</summary>
    public int PoolSize(string pool) => pool switch
    {
        nameof(RandomCharacters) => RandomCharacters.Length,
        nameof(WorkersCharacters) => WorkersCharacters.Length,
        nameof(StudentsCharacters) => StudentsCharacters.Length,
        nameof(SecurityCharacters) => SecurityCharacters.Length,
        _ => 0,
    };

    /// <summary>The template for a marker of <paramref name="characterType"/>.</summary>
    public ObjectTemplate? GetCharacterGameobject(CharacterType characterType) => characterType switch
    {
        CharacterType.Random => GetRandomCharacter,
        CharacterType.Workers => GetRandomWorker,
        CharacterType.PassengersStudents => GetRandomStudent,
        CharacterType.SecurityGuard => GetRandomSecurity,
        CharacterType.Students => GetRandomStudent,
        _ => GetRandomCharacterFromAll,
    };

    /// <summary>The animation set of <paramref name="CurrentActivity"/>.</summary>
    public AnimationSet? GetActivityController(HumanActivity CurrentActivity) => CurrentActivity switch
    {
        HumanActivity.Talking => Activities.TalkStandController,
        HumanActivity.Walking => Activities.WalkController,
        HumanActivity.TalkingOnPhone => Activities.TalkPhoneController,
        HumanActivity.SittingIdle => Activities.IdleSittingController,
        HumanActivity.SittingTalking => Activities.TalkSittingController,
        HumanActivity.Working => Activities.WorkingController,
        _ => Activities.IdleController,
    };

    /// <summary>
    /// Creates the level's people from <paramref name="points"/>, in order; walkers walk the entry of
    /// <paramref name="_peoplesWaypoints"/> their marker numbers (absent: no pedestrian chains).
    /// </summary>
    public void InitializePopulation(PeoplesSpawnPoint[] points, TrafficWaypoints[]? _peoplesWaypoints)
    {
        System.ArgumentNullException.ThrowIfNull(points);
        peoplesWaypoints = _peoplesWaypoints ?? System.Array.Empty<TrafficWaypoints>();
        People.Clear();
        foreach (var point in points)
        {
            var template = GetCharacterGameobject(point.characterType) ?? GetRandomCharacter;
            if (template is null)
            {
                Log.Error($"PopulationSystem: no character template for {point.SceneObject.Path} ({point.characterType}).");
                continue;
            }

            var marker = point.SceneObject;
            SceneObject person;
            if (point.characterType is CharacterType.Passengers or CharacterType.PassengersStudents)
            {
                person = CreatePassenger(template, Activities.WalkController, point);
            }
            else if (point.CurrentActivity == HumanActivity.Walking && _peoplesWaypoints is { Length: > 0 })
            {
                if ((uint)point.WaypointIndex >= (uint)peoplesWaypoints.Length)
                {
                    // The level check refuses such a level before it loads; this only keeps a test fixture from crashing.
                    Log.Error($"PopulationSystem: {marker.Path} walks chain {point.WaypointIndex}, but the level has {peoplesWaypoints.Length} pedestrian chains.");
                    continue;
                }

                person = CreateCharacter(template, Activities.WalkController, marker.Position, marker.Rotation, peoplesWaypoints[point.WaypointIndex]);
            }
            else
            {
                person = CreateCharacter(template, GetActivityController(point.CurrentActivity), marker.Position, marker.Rotation);
            }

            People.Add(person);
        }

        OnPopulationSpawned?.Invoke(People.Count);
    }

    /// <summary>A walker: the walk set without root motion and a <see cref="HumanController"/> on <paramref name="chain"/>, in the scene root.</summary>
    public SceneObject CreateCharacter(ObjectTemplate template, AnimationSet? set, Vector3 position, Quaternion rotation, TrafficWaypoints? chain)
    {
        var person = CreateSwitchedOff(template, set, position, rotation, out var animator);
        if (animator is not null)
        {
            animator.ApplyRootMotion = false;
        }

        person.AddComponent<HumanController>().waypointParent = chain?.SceneObject;
        return Release(person, null);
    }

    /// <summary>A person standing where it is created, doing what <paramref name="set"/> plays, in the scene root.</summary>
    public SceneObject CreateCharacter(ObjectTemplate template, AnimationSet? set, Vector3 position, Quaternion rotation) =>
        Release(CreateSwitchedOff(template, set, position, rotation, out _), null);

    /// <summary>A waiting passenger at <paramref name="point"/>: a child of the current level, without root motion, with a <see cref="PassengerController"/>.</summary>
    public SceneObject CreatePassenger(ObjectTemplate template, AnimationSet? set, PeoplesSpawnPoint point)
    {
        System.ArgumentNullException.ThrowIfNull(point);
        var person = CreateSwitchedOff(template, set, point.SceneObject.Position, point.SceneObject.Rotation, out var animator);
        if (animator is not null)
        {
            animator.ApplyRootMotion = false;
        }

        person.AddComponent<PassengerController>().IsStudent = point.characterType == CharacterType.PassengersStudents;
        return Release(person, LevelsManager.Instance?.GetGeneratedLevel);
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        if (Singleton.IsLive(_instance) && !ReferenceEquals(_instance, this))
        {
            Runtime.Destroy(SceneObject);
            return;
        }

        _instance = this;
    }

    private ObjectTemplate? Pick(ObjectTemplate?[] pool) => pool.Length == 0 ? null : pool[Random.Range(0, pool.Length)];

    /// <summary>Creates the template switched off (under an inactive holder), so what is added to it starts with its fields set.</summary>
    private SceneObject CreateSwitchedOff(ObjectTemplate template, AnimationSet? set, Vector3 position, Quaternion rotation, out Animator? animator)
    {
        if (_staging is null || _staging.IsDestroyed)
        {
            _staging = Runtime.CreateObject("PopulationStaging", SceneObject);
            _staging.SetActive(false);
        }

        var person = Runtime.Instantiate(template, position, rotation, _staging);
        animator = person.GetComponent<Animator>();
        if (animator is not null)
        {
            animator.Set = set;
        }

        return person;
    }

    private static SceneObject Release(SceneObject person, SceneObject? parent)
    {
        person.SetParent(parent, worldPositionStays: true);
        return person;
    }

    /// <summary>The seven animation sets, one per activity.</summary>
    public sealed class ActivitiesControllersList
    {
        /// <summary>Standing.</summary>
        public AnimationSet? IdleController;

        /// <summary>Sitting.</summary>
        public AnimationSet? IdleSittingController;

        /// <summary>Walking (with the "idle" bool for standing still).</summary>
        public AnimationSet? WalkController;

        /// <summary>Talking while standing.</summary>
        public AnimationSet? TalkStandController;

        /// <summary>Talking on the phone.</summary>
        public AnimationSet? TalkPhoneController;

        /// <summary>Talking while sitting.</summary>
        public AnimationSet? TalkSittingController;

        /// <summary>Working.</summary>
        public AnimationSet? WorkingController;
    }
}
