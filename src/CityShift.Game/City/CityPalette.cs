/*
 * Turns a piece's kind and variant into a flat colour by table lookup, with no state that changes
 * between calls. Of looks at the variant first: 100 and up goes to Landmark whatever the kind, so
 * a landmark's Roof gets its plain colour without the 0.7 darkening. Below 100 the kind decides,
 * and the variant matters just for Building and Roof. Sign and Structure have no arm of their own,
 * so with a low variant they come out in the fallback grey.
 */
using CityShift.Engine.Rendering;

namespace CityShift.Game.City;

/// <summary>The city's colours: one per kind of piece, several for ordinary buildings, and the landmarks' own.</summary>
internal static class CityPalette
{
    /// <summary>
    /// Of wraps the variant round this table, so variant 10 gives 10 % 8 = 2, the third colour.
    /// Variants must not be negative, as -1 % 8 stays -1 in C#. Changing the table's length shifts
    /// the colours of existing variants.
    /// </summary>
    private static readonly Color[] BuildingColours =
    {
        new(0.86f, 0.80f, 0.70f), new(0.72f, 0.55f, 0.45f), new(0.60f, 0.66f, 0.74f), new(0.90f, 0.88f, 0.82f),
        new(0.55f, 0.60f, 0.52f), new(0.80f, 0.62f, 0.50f), new(0.68f, 0.68f, 0.70f), new(0.93f, 0.78f, 0.60f),
    };

    /// <summary>The colour of a piece of <paramref name="kind"/> with <paramref name="variant"/>.</summary>
    public static Color Of(CityPieceKind kind, int variant) => variant >= 100 ? Landmark(variant) : kind switch
    {
        CityPieceKind.Ground => new Color(0.42f, 0.62f, 0.32f),
        CityPieceKind.Road => new Color(0.24f, 0.25f, 0.27f),
        CityPieceKind.LaneMarking => new Color(0.95f, 0.95f, 0.92f),
        CityPieceKind.Crossing => new Color(0.97f, 0.97f, 0.97f),
        CityPieceKind.Pavement => new Color(0.70f, 0.69f, 0.66f),
        CityPieceKind.Building => BuildingColours[variant % BuildingColours.Length],
        CityPieceKind.Roof => BuildingColours[variant % BuildingColours.Length] * 0.7f,
        CityPieceKind.Window => new Color(0.30f, 0.42f, 0.55f),
        CityPieceKind.TreeTrunk => new Color(0.42f, 0.30f, 0.20f),
        CityPieceKind.TreeCrown => new Color(0.25f, 0.52f, 0.22f),
        CityPieceKind.LampPost => new Color(0.25f, 0.27f, 0.30f),
        CityPieceKind.LampHead => new Color(1f, 0.93f, 0.70f),
        CityPieceKind.Water => new Color(0.20f, 0.45f, 0.70f, 0.85f),
        CityPieceKind.Lot => new Color(0.33f, 0.34f, 0.36f),
        _ => new Color(0.75f, 0.75f, 0.75f),
    };

    /// <summary>
    /// A variant without an arm, such as 113, becomes light grey instead of failing, so a new
    /// LandmarkBuilder constant needs an arm here to show its own colour.
    /// </summary>
    private static Color Landmark(int variant) => variant switch
    {
        LandmarkBuilder.PoliceBlue => new Color(0.12f, 0.30f, 0.75f),
        LandmarkBuilder.HospitalWhite => new Color(0.95f, 0.96f, 0.97f),
        LandmarkBuilder.CrossRed => new Color(0.85f, 0.12f, 0.12f),
        LandmarkBuilder.FireRed => new Color(0.78f, 0.16f, 0.12f),
        LandmarkBuilder.SchoolYellow => new Color(0.95f, 0.78f, 0.25f),
        LandmarkBuilder.FactoryGrey => new Color(0.52f, 0.54f, 0.56f),
        LandmarkBuilder.SiteOrange => new Color(0.96f, 0.55f, 0.10f),
        LandmarkBuilder.WorkshopGreen => new Color(0.25f, 0.55f, 0.40f),
        LandmarkBuilder.FuelWhite => new Color(0.92f, 0.92f, 0.90f),
        LandmarkBuilder.BurgerBrown => new Color(0.62f, 0.36f, 0.18f),
        LandmarkBuilder.CourtStone => new Color(0.85f, 0.82f, 0.74f),
        LandmarkBuilder.HangarGrey => new Color(0.62f, 0.65f, 0.68f),
        LandmarkBuilder.DoorDark => new Color(0.22f, 0.22f, 0.24f),
        _ => new Color(0.8f, 0.8f, 0.8f),
    };
}
