using System.Numerics;
using CityShift.Game.City;

namespace CityShift.LevelMaker;

/// <summary>
/// A quick look along a planned level before anyone drives it: the vehicle is moved along its lane and
/// watched from the camera point whose switch it has passed, and every line of sight is tested against
/// the city's buildings, roofs and landmark structures. It ignores glides and the camera's drift; the
/// end-to-end tests drive the real thing.
/// </summary>
internal sealed class SightCheck
{
    private readonly List<CityPiece> _blocking;
    private readonly float _laneOffset;

    public SightCheck(CityLayout layout)
    {
        _laneOffset = layout.LaneOffset;
        _blocking = new CityGeometry(layout).Pieces
            .Where(p => p.Kind is CityPieceKind.Building or CityPieceKind.Roof or CityPieceKind.Structure)
            .ToList();
    }

    /// <summary>The longest stretch of the route, metres, along which the vehicle is hidden, and the farthest it gets from its camera.</summary>
    public (float Hidden, float Farthest) Look(PlannedLevel level)
    {
        var route = level.Route;
        float arc = 0f, hiddenFrom = -1f, longest = 0f, farthest = 0f;
        for (var i = 1; i < route.Count; i++)
        {
            var a = route[i - 1];
            var b = route[i];
            var length = Vector3.Distance(a, b);
            var d = Vector3.Normalize(b - a);
            var right = new Vector3(d.Z, 0f, -d.X);
            for (var t = 0f; t < length; t += 0.5f, arc += 0.5f)
            {
                var vehicle = a + (d * t) + (right * _laneOffset) + new Vector3(0f, 1.2f, 0f);
                var camera = level.Cameras.Last(c => c.SwitchCentre is null || c.SwitchArc <= arc - 4f).Position;
                var away = vehicle - camera;
                farthest = MathF.Max(farthest, new Vector2(away.X, away.Z).Length());
                if (Blocked(camera, vehicle))
                {
                    hiddenFrom = hiddenFrom < 0f ? arc : hiddenFrom;
                    longest = MathF.Max(longest, arc - hiddenFrom);
                }
                else
                {
                    hiddenFrom = -1f;
                }
            }

            arc = MathF.Round(arc, 3);
        }

        return (longest, farthest);
    }

    private bool Blocked(Vector3 from, Vector3 to)
    {
        foreach (var piece in _blocking)
        {
            var size = piece.Size;
            if (MathF.Abs(MathF.Abs(piece.Yaw) - 90f) < 1f)
            {
                size = new Vector3(size.Z, size.Y, size.X);
            }

            if (CityShift.Engine.Physics.Bounds.SegmentCrosses(piece.Centre - (size / 2f), piece.Centre + (size / 2f), from, to))
            {
                return true;
            }
        }

        return false;
    }
}
