using System.Numerics;

namespace CityShift.LevelMaker;

/// <summary>Where a made level puts its points: the spawn, the camera points and their switches, the finish.</summary>
internal sealed class PlannedLevel
{
    /// <summary>The vehicle's start on the right-hand lane.</summary>
    public Vector3 Spawn { get; init; }

    /// <summary>The vehicle's heading at the start, degrees.</summary>
    public float SpawnYaw { get; init; }

    /// <summary>The finish on the road's centre line.</summary>
    public Vector3 Finish { get; init; }

    /// <summary>The heading the finish is reached in, degrees.</summary>
    public float FinishYaw { get; init; }

    /// <summary>The camera points in order; the camera starts at the first.</summary>
    public List<CameraStation> Cameras { get; } = new();

    /// <summary>The route's centre line from the start to the finish.</summary>
    public IReadOnlyList<Vector3> Route { get; init; } = Array.Empty<Vector3>();

    /// <summary>The route's length along the road, metres.</summary>
    public float Length { get; init; }

    /// <summary>Turns at junctions, as "L" and "R" in order.</summary>
    public string Turns { get; init; } = string.Empty;
}

/// <summary>
/// A camera point and the trigger that moves the camera to it (none for the first): the trigger's
/// centre and size, and how far along the route it stands.
/// </summary>
internal sealed record CameraStation(Vector3 Position, Vector3 LookAt, Vector3? SwitchCentre, Vector3 SwitchSize, float SwitchArc);
