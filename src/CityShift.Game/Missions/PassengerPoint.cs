using System.Collections.Generic;
using System.Numerics;
using CityShift.Engine.Physics;
using CityShift.Engine.Scenes;
using CityShift.Engine.Timing;
using CityShift.Game.Flow;
using CityShift.Game.Vehicle;

namespace CityShift.Game.Missions;

/// <summary>
/// The trigger volume of a pick-up or a drop point. At a pick-up the player's vehicle is held while
/// waiting passengers walk to it and vanish inside; at a drop the passengers reappear beside it and walk
/// away. What happens next is wired to <see cref="OnPicked"/> and <see cref="OnDropped"/>.
/// </summary>
public sealed class PassengerPoint : Component
{
    /// <summary>What a point does.</summary>
    public enum Points
    {
        /// <summary>Passengers get in.</summary>
        Pickup = 0,

        /// <summary>Passengers get out.</summary>
        Drop = 1,
    }

    /// <summary>The world side the first passenger gets out on.</summary>
    public enum GetOutSides
    {
        /// <summary>World -X.</summary>
        Left = 0,

        /// <summary>World +X.</summary>
        Right = 1,
    }

    /// <summary>Seconds from a point's start to its gathering the level's passengers.</summary>
    public const float GatherDelay = 1.5f;

    /// <summary>Seconds the vehicle is held for each passenger who boards.</summary>
    public const float HoldPerPassenger = 1.5f;

    /// <summary>Seconds between two passengers starting to board.</summary>
    public const float BoardingGap = 0.3f;

    /// <summary>Seconds between two passengers getting out.</summary>
    public const float ExitGap = 0.5f;

    /// <summary>How many ordinary passengers board at a pick-up.</summary>
    public const int PassengersPerPick = 2;

    /// <summary>Raised with the number boarding, when a pick-up has finished (for the event log).</summary>
    public static event System.Action<int>? OnAnyPicked;

    /// <summary>Raised with the number got out, when a drop has finished (for the event log).</summary>
    public static event System.Action<int>? OnAnyDropped;

    /// <summary>Raised when boarding has finished.</summary>
    public DesignerEvent OnPicked = new();

    /// <summary>Raised when everyone has got out.</summary>
    public DesignerEvent OnDropped = new();

    /// <summary>The level's passengers, gathered at start.</summary>
    public List<PassengerController> ListOfPassengers = new();

    /// <summary>Pick-up or drop.</summary>
    public Points TypeOfPoint;

    /// <summary>The world side the first passenger gets out on.</summary>
    public GetOutSides GettingOutSide;

    /// <summary>The spread of the passengers who get out, metres.</summary>
    public float exitRadius = 3f;

    /// <summary>The paired point (carried, not consulted).</summary>
    public PassengerPoint? OtherPoint;

    private Collider? _collider;
    private bool _started;

    /// <summary>Whether the point has gathered its passengers.</summary>
    public bool Gathered { get; private set; }

    /// <summary>Whether a pick-up has begun (its vehicle is held until the passengers are in).</summary>
    public bool Picking { get; private set; }

    /// <summary>How many drops the point has begun.</summary>
    public int Drops { get; private set; }

    /// <summary>Releases the vehicle held by a pick-up.</summary>
    public void StartVehicle()
    {
        if (LevelsManager.Instance?.CurrentPlayerVehicle is { } vehicle)
        {
            vehicle.StopVehicle = false;
        }
    }

    /// <summary>The pick-up: hold the vehicle, board the passengers one by one, release the vehicle on schedule.</summary>
    public IEnumerator<Wait> StartPicking()
    {
        Picking = true;
        if (_collider is not null)
        {
            _collider.Enabled = false;
        }

        var vehicle = LevelsManager.Instance?.CurrentPlayerVehicle;
        vehicle?.SetVehicleStop(true);
        var number = ToPick(ListOfPassengers);
        Invoke(nameof(StartVehicle), number * HoldPerPassenger);
        var picked = 0;
        for (var i = 0; i < number && ListOfPassengers.Count > 0; i++)
        {
            if (i > 0)
            {
                yield return Wait.Seconds(BoardingGap);
            }

            var index = Random.Range(0, ListOfPassengers.Count);
            var sitting = vehicle?.SceneObject.Position ?? SceneObject.Position;
            ListOfPassengers[index].GetInTaxi(sitting);
            ListOfPassengers.RemoveAt(index);
            picked++;
        }

        if (number > 0)
        {
            yield return Wait.Seconds(BoardingGap);
        }

        OnPicked.Invoke();
        OnAnyPicked?.Invoke(picked);
        SceneObject.SetActive(false);
    }

    /// <summary>
    /// The drop: everyone the point gathered who is out of sight in a vehicle gets out beside it, half a
    /// second apart; a passenger still standing at a stop stays there.
    /// </summary>
    public IEnumerator<Wait> ExitPassengersWithDelay()
    {
        Drops++;
        var side = GettingOutSide == GetOutSides.Left ? -Vector3.UnitX : Vector3.UnitX;
        var vehicle = LevelsManager.Instance?.CurrentPlayerVehicle;
        var first = (vehicle?.SceneObject.Position ?? SceneObject.Position) + (side * (exitRadius + 2.5f));
        var count = 0;
        for (var i = 0; i < ListOfPassengers.Count; i++)
        {
            var passenger = ListOfPassengers[i];
            if (passenger.SceneObject.ActiveSelf)
            {
                // Still on the pavement (never boarded, or walking to the vehicle): not in it to get out.
                continue;
            }

            if (count++ == 0)
            {
                passenger.GetOutOfTaxi(first);
                continue;
            }

            var p = Random.InsideUnitCircle;
            p = p.Length() > 1e-5f ? Vector2.Normalize(p) : Vector2.Zero;
            passenger.GetOutOfTaxi(first + new Vector3(p.X * exitRadius, 0f, p.Y * exitRadius));
            yield return Wait.Seconds(ExitGap);
        }

        OnDropped.Invoke();
        OnAnyDropped?.Invoke(count);
    }

    /// <summary>How many of <paramref name="passengers"/> board: 2, or all but one when the first is a student, never more than there are.</summary>
    public static int ToPick(IReadOnlyList<PassengerController> passengers)
    {
        System.ArgumentNullException.ThrowIfNull(passengers);
        var number = PassengersPerPick;
        if (passengers.Count > 0 && passengers[0].IsStudent)
        {
            number = passengers.Count - 1;
        }

        return passengers.Count < number ? passengers.Count : number;
    }

    /// <inheritdoc />
    protected override void Start()
    {
        if (!_started)
        {
            _started = true;
            StartRoutine(Gather());
        }
    }

    /// <inheritdoc />
    protected override void OnTriggerEnter(Collider other)
    {
        if (other is null || !SceneObject.ActiveInHierarchy || !Gathered)
        {
            return;
        }

        if (TypeOfPoint == Points.Pickup)
        {
            // A point reached before it has passengers does nothing and stays armed.
            if (Picking || ListOfPassengers.Count == 0 || other.SceneObject.GetComponentInParent<VehicleController>() is null)
            {
                return;
            }

            StartRoutine(StartPicking());
        }
        else if (ListOfPassengers.Count > 0)
        {
            StartRoutine(ExitPassengersWithDelay());
        }
    }

    private IEnumerator<Wait> Gather()
    {
        yield return Wait.Seconds(GatherDelay);
        ListOfPassengers.Clear();
        SceneObject.Root.GetComponentsInChildren(ListOfPassengers);
        _collider = GetComponent<Collider>();
        Gathered = true;
    }
}
