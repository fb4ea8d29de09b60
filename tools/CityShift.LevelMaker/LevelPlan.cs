using CityShift.Game.Flow;

namespace CityShift.LevelMaker;

/// <summary>
/// One level of the catalogue. A plan with a <see cref="Start"/> and a <see cref="Finish"/> is made by
/// this tool; one without them is a hand-made template that the tool only lists in the catalogue.
/// </summary>
internal sealed record LevelPlan(string Id, MapSystem.Modes Mode, string Template, int Vehicle, string Title, Place? Start = null, Place? Finish = null)
{
    /// <summary>The vehicle starts in reverse gear.</summary>
    public bool Reverse { get; init; }

    /// <summary>A bonus level.</summary>
    public bool Bonus { get; init; }

    /// <summary>Seconds on the bonus countdown, -1 for none.</summary>
    public int BonusTime { get; init; } = -1;

    /// <summary>For a parking level: the marked bay the vehicle must stop in (in place of a finish point).</summary>
    public System.Numerics.Vector3? Parking { get; init; }

    /// <summary>For a fire level: what burns where the route ends (in place of a finish point).</summary>
    public FireScene? Fire { get; init; }

    /// <summary>For a police level: the criminal's car to stop at the route's first junction (in place of a finish point).</summary>
    public bool Chase { get; init; }
    /// <summary>For a passenger level: the passengers at its stop (the drop point takes the finish point's place).</summary>
    public PassengerTrip? Passengers { get; init; }

    /// <summary>For a crane level: the load's template under Prefabs/Props.</summary>
    public string? CraneLoad { get; init; }

    /// <summary>For a forklift level: a broken car to carry out of the way (in place of a finish point).</summary>
    public bool Forklift { get; init; }

    /// <summary>For a forklift level: pallets to load onto a parked trailer (in place of a finish point).</summary>
    public bool LoadTrailer { get; init; }

    /// <summary>The control whose picture the Easy level's hint shows (none: <see cref="HintPlan.ControlFor"/> chooses).</summary>
    public HintControl? Control { get; init; }

    /// <summary>Where the Easy level's goal ring stands, for a level whose goal is not its finish or parking bay (a completing stop point).</summary>
    public System.Numerics.Vector3? HintGoal { get; init; }

    /// <summary>For a towing level: the trailer template parked behind the spawn.</summary>
    public string? Trailer { get; init; }

    /// <summary>For a truck parking level: a marked bay on the lane at the finish (in place of a finish point).</summary>
    public bool TruckBay { get; init; }

    /// <summary>For an airplane level: a marked stand at the side of the lane at the finish (in place of a finish point).</summary>
    public bool PlaneStand { get; init; }

    /// <summary>The vehicle is brought in by helicopter.</summary>
    public bool Helicopter { get; init; }

    /// <summary>Whether the tool writes the level's template.</summary>
    public bool Generated => Start is not null && Finish is not null;
}
