/*
 * Lays out each plan's level in memory, then compares the resulting texts with the disk or writes
 * them. A generated plan goes through the planner, the camera sight check, the traffic layout and
 * the data writer; a hand-made one only has its traffic replaced. The catalogue and the shared
 * people and bus templates join the same list of path and text pairs. Disk writes wait until that
 * list is complete, so an exception while planning leaves the data folder as it was.
 */
using System.Globalization;
using CityShift.Engine.Data;
using CityShift.Game.City;
using CityShift.LevelMaker;

// Makes the levels of the catalogue from LevelPlans: each made level's template under data/Levels and
// the catalogue itself. Run from the repository: dotnet run --project tools/CityShift.LevelMaker
// (add --check to compare with the files on disk and write nothing).
var check = args.Contains("--check");
// The first argument without a leading "--" is taken as the data folder; otherwise the search
// starts at the current folder.
var dataRoot = args.FirstOrDefault(a => !a.StartsWith("--", StringComparison.Ordinal)) ?? FindData(Directory.GetCurrentDirectory());
TypeRegistry.Register(typeof(CityShift.Game.GameAssembly).Assembly);
var loader = new ResourceLoader(dataRoot);
var layout = loader.Load<CityLayout>("City/CityLayout");
var planner = new LevelPlanner(layout);
var sight = new SightCheck(layout);
var people = new PeoplePlan(layout);
var passengers = new PassengerMission(layout);
var files = new List<(string Path, string Text)>();
var problems = 0;
foreach (var plan in LevelPlans.All)
{
    if (!plan.Generated)
    {
        // A hand-made level keeps everything but its traffic, which is laid out here like the made ones'.
        var path = Path.Combine(dataRoot, plan.Template + ".json");
        // Plans can share a hand-made template; the first one queues it and later ones are
        // skipped, without a console line.
        if (files.Exists(f => f.Path == path))
        {
            continue;
        }

        var handMade = loader.LoadTemplate(plan.Template).Root!;
        var handStart = handMade.FindChild("SpawnPoint")!.Position;
        var handFinish = (handMade.FindChild("FinishPoint") ?? handMade.FindChild("TruckBay"))!.Position;
        var handTraffic = TrafficPlan.For(layout, handStart, handFinish, new RoadNetwork(layout).CentreLineRoute(handStart, handFinish));
        Console.WriteLine($"{plan.Id,-4} {plan.Template,-20} hand-made        {handTraffic.Cars.Count,2} cars  {plan.Title}");
        // The input is the file's current text, so edits made by hand outside the traffic reach
        // the result.
        files.Add((path, TrafficPlan.Rewrite(File.ReadAllText(path), handTraffic)));
        continue;
    }

    var level = planner.Plan(plan);
    var (hidden, farthest) = sight.Look(level);
    var traffic = TrafficPlan.For(layout, level.Spawn, level.Finish, level.Route, PassengerMission.ClearPoints(plan, level).Concat(MachineMissions.KeepClear(plan, level)));
    // Runs on the finished layout and drops only cars, keeping the chains, so the car count
    // printed below is the reduced one.
    traffic = plan.Chase ? PoliceMission.ClearWay(layout, level, traffic) : traffic;
    // Exactly 1 m hidden or 56 m away still passes. A flagged level is written all the same, but
    // the run returns 1.
    var note = hidden > 1f || farthest > 56f ? "  <- check the cameras" : string.Empty;
    problems += note.Length > 0 ? 1 : 0;
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{plan.Id,-4} {plan.Template,-20} {level.Length,4:F0} m {level.Turns,-3} {level.Cameras.Count,2} cameras, {traffic.Cars.Count,2} cars, hidden {hidden:F1} m, farthest {farthest:F0} m  {plan.Title}{note}"));
    // The number of files queued so far is the seed, whose parity picks the crossing pedestrian: 4
    // gives CrossingPedestrian3, 5 gives CrossingPedestrian5. Inserting a plan can therefore
    // change the pedestrian in later levels.
    files.Add((Path.Combine(dataRoot, plan.Template + ".json"), DataWriter.Template(plan, level, traffic, people.LevelChildren(level, files.Count, plan.Passengers is null), passengers.Children(plan, level), layout)));
}

files.Add((Path.Combine(dataRoot, "Levels", "LevelCatalogue.json"), DataWriter.Catalogue(LevelPlans.All)));
files.Add((Path.Combine(dataRoot, PeoplePlan.PeopleTemplate + ".json"), people.PeopleFile()));
files.Add((Path.Combine(dataRoot, PeoplePlan.ChainsTemplate + ".json"), people.ChainsFile()));
files.Add((Path.Combine(dataRoot, PeoplePlan.PeopleWithoutPassengersTemplate + ".json"), people.PeopleFile(withPassengers: false)));
files.Add((Path.Combine(dataRoot, PassengerMission.ParkedBusTemplate + ".json"), PassengerMission.ParkedBus(File.ReadAllText(Path.Combine(dataRoot, "Prefabs", "Vehicles", "Bus.json")))));
var differing = 0;
foreach (var (path, text) in files)
{
    // The match is exact, line endings included, and a missing file counts as different.
    var same = File.Exists(path) && File.ReadAllText(path) == text;
    if (check)
    {
        if (!same)
        {
            differing++;
            Console.WriteLine($"differs: {Path.GetRelativePath(dataRoot, path)}");
        }

        continue;
    }

    if (!same)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        Console.WriteLine($"wrote {Path.GetRelativePath(dataRoot, path)}");
    }
}

if (problems > 0)
{
    Console.Error.WriteLine($"{problems} level(s) whose cameras may lose the vehicle.");
}

// Differences are counted only with --check, so a writing run returns 1 only for camera problems.
return differing > 0 || problems > 0 ? 1 : 0;

static string FindData(string from)
{
    // Tries the starting folder first, then each parent, until the root's null parent ends the
    // loop.
    for (var folder = new DirectoryInfo(from); folder is not null; folder = folder.Parent)
    {
        if (File.Exists(Path.Combine(folder.FullName, "data", "City", "CityLayout.json")))
        {
            return Path.Combine(folder.FullName, "data");
        }
    }

    throw new DirectoryNotFoundException("no data/City/CityLayout.json above the current folder; pass the data folder");
}
