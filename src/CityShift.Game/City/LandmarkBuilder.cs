/*
 * Lays out one landmark per call as boxes, handing them one after another to the caller's callback
 * and storing nothing. Build picks the layout by exact name, and its local Box function turns
 * block-relative numbers into world positions. Facades with signs or doors face -z. Sizes given as
 * a share of inner grow with the block, while plain numbers stay fixed however wide it is.
 */
using System.Numerics;

namespace CityShift.Game.City;

/// <summary>
/// The landmarks the levels drive to, each a small composition of boxes that reads at a glance: the
/// police station's blue band and light, the hospital's red cross, the fire station's red doors, the
/// factory's chimneys, the court's columns, the fuel station's canopy and pumps, the airport's hangar.
/// Building variants 100 and up are the landmarks' own colours.
/// </summary>
internal static class LandmarkBuilder
{
    /// <summary>Colour variants of landmark pieces, read by the city's materials.</summary>
    public const int PoliceBlue = 100;
    /// <summary>
    /// Values must stay at 100 or above and distinct: CityPalette.Of treats lower ones as ordinary
    /// variants and colours the piece by its kind.
    /// </summary>
    public const int HospitalWhite = 101;
    public const int CrossRed = 102;
    public const int FireRed = 103;
    public const int SchoolYellow = 104;
    public const int FactoryGrey = 105;
    public const int SiteOrange = 106;
    public const int WorkshopGreen = 107;
    public const int FuelWhite = 108;
    public const int BurgerBrown = 109;
    public const int CourtStone = 110;
    public const int HangarGrey = 111;
    public const int DoorDark = 112;

    /// <summary>
    /// Receives a world-space centre, full extents and a yaw in the same order as CityPiece's
    /// parameters.
    /// </summary>
    public delegate void AddPiece(CityPieceKind kind, Vector3 centre, Vector3 size, float yaw, int variant);

    /// <summary>Adds the pieces of the landmark named <paramref name="name"/> on a block whose usable square is <paramref name="inner"/> wide.</summary>
    public static void Build(string name, Vector3 ground, float inner, AddPiece add)
    {
        // A box stands on the ground when y is half of sy: y 5 with sy 10 spans 0 to 10. Yaw is
        // fixed at 0, and leaving out variant passes 0, so the palette goes by kind.
        void Box(CityPieceKind kind, float x, float y, float z, float sx, float sy, float sz, int variant = 0) =>
            add(kind, ground + new Vector3(x, y, z), new Vector3(sx, sy, sz), 0f, variant);

        // The block's edges lie at -h and +h, so a centred box inner * 0.8f wide reaches 0.8 * h
        // to either side.
        var h = inner / 2f;
        switch (name)
        {
            case "Police Station":
                Box(CityPieceKind.Building, 0, 5, 2, inner * 0.8f, 10, inner * 0.5f, HospitalWhite);
                // The wall's front face is at 2 - inner * 0.25f, half its depth from its centre.
                // Moving the 0.3 thick sign 0.1 further out leaves 0.25 showing and 0.05 sunk in,
                // so the two faces never coincide. With inner 40 the face is at -8 and the sign
                // spans -8.25 to -7.95.
                Box(CityPieceKind.Sign, 0, 7.5f, 2 - (inner * 0.25f) - 0.1f, inner * 0.8f, 1.4f, 0.3f, PoliceBlue);
                Box(CityPieceKind.Structure, 0, 10.6f, 2, 2, 1.2f, 2, PoliceBlue);
                Box(CityPieceKind.Lot, 0, 0.02f, -h * 0.55f, inner * 0.8f, 0.04f, inner * 0.35f);
                break;
            case "Hospital":
                Box(CityPieceKind.Building, 0, 9, 3, inner * 0.85f, 18, inner * 0.5f, HospitalWhite);
                Box(CityPieceKind.Sign, 0, 14, 3 - (inner * 0.25f) - 0.1f, 5, 1.4f, 0.3f, CrossRed);
                Box(CityPieceKind.Sign, 0, 14, 3 - (inner * 0.25f) - 0.1f, 1.4f, 5, 0.3f, CrossRed);
                // The canopy's back edge, 3 - inner * 0.225f, lies just behind the front wall at 3
                // - inner * 0.25f, so it joins the building at any block width.
                Box(CityPieceKind.Structure, 0, 3, -h * 0.45f, 10, 0.5f, 6, HospitalWhite);
                break;
            case "Fire Station":
                Box(CityPieceKind.Building, 0, 5, 3, inner * 0.8f, 10, inner * 0.55f, FireRed);
                // Doors 5.5 wide every 7 units leave gaps of 1.5 and span -9.75 to 9.75, whatever
                // the block's width.
                for (var door = -1; door <= 1; door++)
                {
                    Box(CityPieceKind.Sign, door * 7f, 2.5f, 3 - (inner * 0.275f) - 0.1f, 5.5f, 5, 0.3f, DoorDark);
                }

                Box(CityPieceKind.Structure, h * 0.7f, 9, 3, 3, 18, 3, FireRed);
                break;
            case "School":
                Box(CityPieceKind.Building, -h * 0.3f, 4, 0, inner * 0.4f, 8, inner * 0.9f, SchoolYellow);
                // Overlaps the first wing between x -0.1h and 0.1h, and both end at z 0.9h,
                // forming an L. The yard below fills the corner up to this wing's front at 0.2h.
                Box(CityPieceKind.Building, h * 0.3f, 4, h * 0.55f, inner * 0.4f, 8, inner * 0.35f, SchoolYellow);
                Box(CityPieceKind.Lot, h * 0.35f, 0.02f, -h * 0.3f, inner * 0.4f, 0.04f, inner * 0.5f);
                break;
            case "Factory":
                Box(CityPieceKind.Building, 0, 6, 2, inner * 0.9f, 12, inner * 0.6f, FactoryGrey);
                // Chimneys start at the ground and pass through the 12 high hall, so 16 and 12
                // units show above its roof.
                Box(CityPieceKind.Structure, -h * 0.5f, 14, 4, 2.5f, 28, 2.5f, CrossRed);
                Box(CityPieceKind.Structure, -h * 0.2f, 12, 4, 2.5f, 24, 2.5f, FactoryGrey);
                break;
            case "Construction Site":
                foreach (var (x, z, sx, sz) in new[] { (0f, h, inner, 0.2f), (0f, -h, inner, 0.2f), (h, 0f, 0.2f, inner), (-h, 0f, 0.2f, inner) })
                {
                    Box(CityPieceKind.Structure, x, 1, z, sx, 2, sz, SiteOrange);
                }

                Box(CityPieceKind.Structure, h * 0.5f, 14, h * 0.5f, 1.5f, 28, 1.5f, SiteOrange);
                // The jib spans 27 to 28, level with the mast's top. With h 20 it runs from x -7
                // to 15, crossing the mast at 10; its length is fixed, so beyond about h 39 the
                // two would part.
                Box(CityPieceKind.Structure, h * 0.2f, 27.5f, h * 0.5f, 22, 1, 1, SiteOrange);
                Box(CityPieceKind.Building, -h * 0.4f, 3, -h * 0.2f, 12, 6, 12, FactoryGrey);
                break;
            case "Workshop":
                Box(CityPieceKind.Building, 0, 4, 4, inner * 0.7f, 8, inner * 0.45f, WorkshopGreen);
                Box(CityPieceKind.Sign, 0, 2.5f, 4 - (inner * 0.225f) - 0.1f, 8, 5, 0.3f, DoorDark);
                Box(CityPieceKind.Lot, 0, 0.02f, -h * 0.5f, inner * 0.8f, 0.04f, inner * 0.4f);
                break;
            case "Fuel Station":
                Box(CityPieceKind.Lot, 0, 0.02f, 0, inner, 0.04f, inner);
                Box(CityPieceKind.Structure, 0, 5.5f, -h * 0.2f, 18, 0.8f, 10, FuelWhite);
                foreach (var x in new[] { -6f, 6f })
                {
                    // Posts end at 5.4, inside the canopy that starts at 5.1, so no gap shows
                    // between them.
                    Box(CityPieceKind.Structure, x, 2.7f, -h * 0.2f, 0.5f, 5.4f, 0.5f, FuelWhite);
                    Box(CityPieceKind.Structure, x * 0.5f, 0.8f, -h * 0.2f, 1, 1.6f, 0.6f, CrossRed);
                }

                Box(CityPieceKind.Building, 0, 2.5f, h * 0.7f, 14, 5, 6, FuelWhite);
                break;
            case "Burger Shop":
                Box(CityPieceKind.Building, 0, 3, 2, 16, 6, 12, BurgerBrown);
                Box(CityPieceKind.Sign, 0, 7, 2, 6, 2, 6, SchoolYellow);
                Box(CityPieceKind.Lot, 0, 0.02f, -h * 0.55f, inner * 0.8f, 0.04f, inner * 0.35f);
                break;
            case "High Court":
                Box(CityPieceKind.Building, 0, 7, 4, inner * 0.8f, 14, inner * 0.5f, CourtStone);
                for (var c = -3; c <= 3; c++)
                {
                    // Seven columns stand 2 units before the facade, their tops at 10, where the
                    // slab added next begins. Its 4 unit depth reaches back exactly to the wall.
                    Box(CityPieceKind.Structure, c * 4.5f, 5, 4 - (inner * 0.25f) - 2, 1.2f, 10, 1.2f, CourtStone);
                }

                Box(CityPieceKind.Roof, 0, 10.5f, 4 - (inner * 0.25f) - 2, 30, 1, 4, CourtStone);
                break;
            case "Parking Lot":
                Box(CityPieceKind.Lot, 0, 0.02f, 0, inner, 0.04f, inner);
                for (var bay = -4; bay <= 4; bay++)
                {
                    Box(CityPieceKind.LaneMarking, bay * 3f, 0.05f, h * 0.5f, 0.15f, 0.02f, 5);
                    Box(CityPieceKind.LaneMarking, bay * 3f, 0.05f, -h * 0.5f, 0.15f, 0.02f, 5);
                }

                break;
            case "Airport":
                Box(CityPieceKind.Lot, 0, 0.02f, 0, inner, 0.04f, inner);
                Box(CityPieceKind.Building, 0, 6, h * 0.6f, inner * 0.8f, 12, inner * 0.35f, HangarGrey);
                Box(CityPieceKind.LaneMarking, 0, 0.05f, -h * 0.2f, 0.4f, 0.02f, inner * 0.5f);
                Box(CityPieceKind.Structure, -h * 0.8f, 8, -h * 0.8f, 3, 16, 3, HospitalWhite);
                break;
            default:
                // Any unlisted name, including one in different case, gets a plain block in the
                // palette's first building colour.
                Box(CityPieceKind.Building, 0, 6, 0, inner * 0.8f, 12, inner * 0.8f, 0);
                break;
        }
    }
}
