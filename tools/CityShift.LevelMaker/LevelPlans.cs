using CityShift.Game.Flow;

namespace CityShift.LevelMaker;

/// <summary>
/// The catalogue, level by level. The Easy levels follow the tutorial titles by index: until an index's
/// mission is built, a drive to a place that suits it, in the vehicle the mission will use, holds its
/// place. Hard and Pro levels cross the same city on longer routes; Hard ones start in reverse gear.
/// </summary>
internal static class LevelPlans
{
    // Indices into VehiclesData/VehiclesList.
    private const int Car = 0;
    private const int Taxi = 1;
    private const int PoliceCar = 2;
    private const int Ambulance = 3;
    private const int Bus = 4;
    private const int FireTruck = 5;
    private const int Truck = 6;
    private const int SchoolBus = 7;
    private const int CraneTruck = 8;
    private const int Forklift = 9;

    // The tractor unit; planned as 11 (after the school bus, crane truck, forklift and tow truck).
    private const int TractorUnit = 10;

    // The airplane and the tow truck; planned as 12 and 10 (the tractor unit took 10 first).
    private const int Airplane = 11;
    private const int TowTruck = 12;

    private const MapSystem.Modes Easy = MapSystem.Modes.Easy;
    private const MapSystem.Modes Hard = MapSystem.Modes.Hard;
    private const MapSystem.Modes Pro = MapSystem.Modes.Pro;

    /// <summary>Every level of every mode, in catalogue order.</summary>
    public static IReadOnlyList<LevelPlan> All { get; } = new LevelPlan[]
    {
        // Hand-made levels: the tool lists them and leaves their templates alone.
        new("E0", Easy, "Levels/Easy/Level0", Car, "Drive to Police Station"),
        new("E1", Easy, "Levels/Easy/Level1", Truck, "Reverse to Attach the Trailer"),
        new("E2", Easy, "Levels/Easy/Level2", Truck, "Park the Truck at the Factory") { Bonus = true, BonusTime = 60 },

        // 3 Pick and Drop the Passengers to Bus Stop
        Made("E3", Easy, 3, Bus, "Pick and Drop the Passengers to Bus Stop", Place.At("High Court", BlockSide.North, 0.3f), Place.Block(2, 3, BlockSide.South, 0.58f)) with { Passengers = new() },
        // 4 Pickup the Passengers
        Made("E4", Easy, 4, Taxi, "Pick up the Passengers", Place.At("Police Station", BlockSide.West, 0.15f), Place.Block(4, 2, BlockSide.South, 0.58f)) with { Passengers = new() },
        // 5 Carry the Logs to Construction Site
        Made("E5", Easy, 5, CraneTruck, "Carry the Logs to Construction Site", Place.At("Fuel Station", BlockSide.North, 0.7f), Place.At("Construction Site", BlockSide.East)) with { CraneLoad = "CraneLogs" },
        // 6 Pickup and deliver the broken car to the workshop
        Made("E6", Easy, 6, TowTruck, "Pick up and deliver the broken car to the workshop", Place.At("Parking Lot", BlockSide.West, 0.4f), Place.At("Workshop", BlockSide.West)) with { Trailer = "Prefabs/Trailers/CarFlatbed" },
        // 7 Hurry up! Extinguish the Fire
        Made("E7", Easy, 7, FireTruck, "Hurry up! Extinguish the Fire", Place.At("Fire Station", BlockSide.East, 0.5f), Place.Block(4, 2, BlockSide.East, 0.45f)) with { Fire = FireScene.House },
        // 8 Park the truck at the construction site
        Made("E8", Easy, 8, Truck, "Park the truck at the construction site", Place.At("Airport", BlockSide.East), Place.At("Construction Site", BlockSide.North)) with { Helicopter = true, TruckBay = true },
        // 9 Drop off fuel at the station
        Made("E9", Easy, 9, TractorUnit, "Drop off fuel at the station", Place.At("Factory", BlockSide.North, 0.7f), Place.At("Fuel Station", BlockSide.North)) with { Trailer = "Prefabs/Trailers/Tanker" },
        // 10 Pickup the passengers and drop them at burger shop
        Made("E10", Easy, 10, Taxi, "Pick up the passengers and drop them at burger shop", Place.At("Hospital", BlockSide.South, 0.35f), Place.At("Burger Shop", BlockSide.West)) with { Passengers = new() },
        // 11 Go to Hospital!
        Made("E11", Easy, 11, Ambulance, "Go to Hospital!", Place.At("Police Station", BlockSide.North, 0.6f), Place.At("Hospital", BlockSide.East)),
        // 12 Move quickly! Extinguish the Fire on a Car
        Made("E12", Easy, 12, FireTruck, "Move quickly! Extinguish the Fire on a Car", Place.At("Hospital", BlockSide.East, 0.5f), Place.Block(2, 3, BlockSide.North, 0.5f)) with { Fire = FireScene.Car },
        // 13 Clear the road! lift and drop car with forklift
        Made("E13", Easy, 13, Forklift, "Clear the road! lift and drop car with forklift", Place.At("Workshop", BlockSide.East, 0.2f), Place.At("Parking Lot", BlockSide.South)) with { Forklift = true },
        // 14 Drive truck and Drop the material at Fectory
        Made("E14", Easy, 14, Truck, "Drive the truck and drop the material at the Factory", Place.At("Fuel Station", BlockSide.East, 0.7f), Place.At("Factory", BlockSide.North)) with { Helicopter = true, TruckBay = true },
        // 15 Quick! Intercept the red criminal's car before crossing the red line!
        Made("E15", Easy, 15, PoliceCar, "Quick! Intercept the red criminal's car before crossing the red line!", Place.Block(3, 2, BlockSide.West, 0.4f), Place.At("Burger Shop", BlockSide.West)) with { Chase = true },
        // 16 Drop the Passengers to the High Court!
        Made("E16", Easy, 16, Bus, "Drop the Passengers to the High Court!", Place.Block(4, 2, BlockSide.South, 0.58f), Place.At("High Court", BlockSide.North)) with { Passengers = new() },
        // 17 Pickup the Contruction material and drop to the Site!
        Made("E17", Easy, 17, CraneTruck, "Pickup the Construction material and drop to the Site!", Place.At("Factory", BlockSide.West, 0.7f), Place.At("Construction Site", BlockSide.South)) with { CraneLoad = "CraneGirders" },
        // 18 Pickup the Passengers and drop them to airport
        Made("E18", Easy, 18, Taxi, "Pick up the Passengers and drop them to airport", Place.Block(0, 0, BlockSide.South, 0.58f), Place.At("Airport", BlockSide.East)) with { Passengers = new(HandOver: true) },
        // 19 Park the car inside the Parking Lot!
        Made("E19", Easy, 19, Car, "Park the car inside the Parking Lot!", Place.At("High Court", BlockSide.East, 0.6f), Place.At("Parking Lot", BlockSide.South, 0.5682f)) with { Parking = new System.Numerics.Vector3(103.5f, 0.25f, 20.5f) },
        // 20 Rush towards house and extinguish the spreading fire!
        Made("E20", Easy, 20, FireTruck, "Rush towards house and extinguish the spreading fire!", Place.At("Workshop", BlockSide.West, 0.3f), Place.Block(5, 4, BlockSide.West, 0.5f)) with { Fire = FireScene.SpreadingHouse },
        // 21 Attach the broken cars trailer, drive it to the work shop
        Made("E21", Easy, 21, Truck, "Attach the broken car's trailer, drive it to the workshop", Place.At("Hospital", BlockSide.North, 0.62f), Place.At("Workshop", BlockSide.West)) with { Trailer = "Prefabs/Trailers/CarFlatbed" },
        // 22 Operate the forklift to Load the material on Trailer!
        Made("E22", Easy, 22, Forklift, "Operate the forklift to Load the material on Trailer!", Place.At("Workshop", BlockSide.West, 0.65f), Place.At("Factory", BlockSide.South)) with { LoadTrailer = true, HintGoal = new System.Numerics.Vector3(129.5f, 0.1f, -50f) },
        // 23 Deliver cement pipes to the construction site
        Made("E23", Easy, 23, CraneTruck, "Deliver cement pipes to the construction site", Place.At("Fuel Station", BlockSide.South, 0.3f), Place.At("Construction Site", BlockSide.East)) with { CraneLoad = "CranePipes" },
        // 24 Drive the airplane and park it on the side
        Made("E24", Easy, 24, Airplane, "Drive the airplane and park it on the side", Place.At("Airport", BlockSide.East, 0.85f), Place.At("Airport", BlockSide.East, 0.2f)) with { PlaneStand = true },
        // 25 Pickup the Studens and drop them to School
        Made("E25", Easy, 25, SchoolBus, "Pick up the Students and drop them to School", Place.At("Airport", BlockSide.South, 0.75f), Place.At("School", BlockSide.West)) with { Passengers = new(4, Students: true) },

        Made("H0", Hard, 0, Taxi, "Drive to the Hospital", Place.At("Police Station", BlockSide.North, 0.6f), Place.At("Hospital", BlockSide.East)) with { Reverse = true },
        Made("H1", Hard, 1, Ambulance, "Drive to the Hospital", Place.At("Workshop", BlockSide.East, 0.2f), Place.At("Hospital", BlockSide.East)) with { Reverse = true },
        Made("H2", Hard, 2, FireTruck, "Drive to the Construction Site", Place.At("Fire Station", BlockSide.East, 0.3f), Place.At("Construction Site", BlockSide.North)) with { Reverse = true },
        Made("H3", Hard, 3, PoliceCar, "Drive to the Burger Shop", Place.At("Factory", BlockSide.East, 0.4f), Place.At("Burger Shop", BlockSide.South)) with { Reverse = true },
        Made("H4", Hard, 4, Bus, "Drive to the Airport", Place.Block(4, 2, BlockSide.South, 0.58f), Place.At("Airport", BlockSide.East)) with { Reverse = true },
        Made("H5", Hard, 5, Truck, "Drive to the Fuel Station", Place.Block(2, 4, BlockSide.North, 0.7f), Place.At("Fuel Station", BlockSide.North)) with { Reverse = true },

        Made("P0", Pro, 0, Car, "Drive to the Fire Station", Place.At("School", BlockSide.East, 0.5f), Place.At("Fire Station", BlockSide.West, 0.5f)),
        Made("P1", Pro, 1, Taxi, "Drive to the High Court", Place.At("Burger Shop", BlockSide.South, 0.6f), Place.At("High Court", BlockSide.East)),
        Made("P2", Pro, 2, Ambulance, "Drive to the Police Station", Place.At("Hospital", BlockSide.West, 0.75f), Place.At("Police Station", BlockSide.North)),
        Made("P3", Pro, 3, Bus, "Drive to the Workshop", Place.At("Construction Site", BlockSide.South), Place.At("Workshop", BlockSide.West)),
    };

    private static LevelPlan Made(string id, MapSystem.Modes mode, int index, int vehicle, string title, Place start, Place finish) =>
        new(id, mode, $"Levels/{mode}/Level{index}", vehicle, title, start, finish);
}
