/*
 * Tests buying and wearing shop items, the daily wheel, the garage camera's measure of a vehicle
 * and the zoom control, using small prefabs and assets written as JSON in Files. A test spawns
 * what it needs in the fixture, acts through the game's public calls and reads back the balance,
 * the store or the scene. Wheel tests swap the fixture for one with scripted random numbers and a
 * clock that reads _now, so assigning that field moves time. The interrupted purchase runs in a
 * child process on a save file of its own.
 */
using System.Diagnostics;
using System.Globalization;
using CityShift.Engine.Data;
using CityShift.Engine.Scenes;
using CityShift.Engine.Rendering;
using CityShift.Engine.Storage;
using CityShift.Game.Cameras;
using CityShift.Game.Economy;
using CityShift.Game.Flow;
using CityShift.Game.Vehicle;

namespace CityShift.Game.Tests.Economy;

/// <summary>Purchases, body paints, the daily wheel's clock and the garage camera's framing.</summary>
public sealed class ShopAndGarageTests : IDisposable
{
    private const string Paint = "Materials/Red";

    // A vehicle that meets the paint-slot convention: "Body" with the body colour on its first
    // renderer (and glass that must stay), and a wheel with a "Hub".
    private static readonly Dictionary<string, string> Files = new()
    {
        ["Materials/Blue"] = """{ "asset": "Material", "Color": "#0000FF" }""",
        ["Materials/Glass"] = """{ "asset": "Material", "Color": "#88AAFF" }""",
        ["Materials/Red"] = """{ "asset": "Material", "Color": "#FF0000" }""",
        ["Materials/RedHub"] = """{ "asset": "Material", "Color": "#AA0000" }""",
        ["Prefabs/Painted"] = """
            { "name": "Painted", "components": [ { "type": "VehicleController", "garageSettings": { "VehicleID": 1002 } } ], "children": [
              { "name": "Body", "children": [
                { "name": "Hull", "scale": [2, 1, 4], "components": [ { "type": "MeshFilter", "Primitive": "Box" }, { "type": "MeshRenderer", "SharedMaterial": "Materials/Blue" } ] },
                { "name": "Cabin", "components": [ { "type": "MeshFilter", "Primitive": "Box" }, { "type": "MeshRenderer", "SharedMaterial": "Materials/Glass" } ] },
                { "name": "Roof", "components": [ { "type": "MeshFilter", "Primitive": "Box" }, { "type": "MeshRenderer", "SharedMaterial": "Materials/Blue" } ] } ] },
              { "name": "Wheel", "children": [
                { "name": "Hub", "components": [ { "type": "MeshFilter", "Primitive": "Cylinder" }, { "type": "MeshRenderer", "SharedMaterial": "Materials/Glass" } ] } ] } ] }
            """,
        ["Prefabs/Bare"] = """{ "name": "Bare", "components": [ { "type": "VehicleController", "garageSettings": { "VehicleID": 1003 } } ] }""",
        ["Prefabs/Boxed"] = """{ "name": "Boxed", "components": [ { "type": "BoxCollider", "Size": [1, 3, 2] } ] }""",
        ["Shop/Catalogue"] = """
            { "asset": "ShopCustomizationsList", "items": [
              { "Name": "Racing Red", "Price": 150, "icon": "Star", "UniqueID": "0-1", "ItemType": "BodyPaint",
                "BodyPaint": { "BodyMaterial": "Materials/Red", "WheelsMaterial": "Materials/RedHub" } } ] }
            """,
        ["Prefabs/ShopHolder"] = """{ "name": "ShopHolder", "components": [ { "type": "Shop", "DefaultCustomizations": "Shop/Catalogue" } ] }""",
    };

    /// <summary>
    /// Not readonly, because WheelGame disposes this fixture and puts its own here; Dispose then
    /// releases whichever is current.
    /// </summary>
    private GameFixture _game = new(extraFiles: Files);
    /// <summary>
    /// The wheel's clock returns this field whenever it is asked, so a test can move time while the
    /// game runs.
    /// </summary>
    private DateTime _now = new(2026, 5, 1, 20, 0, 0, DateTimeKind.Utc);

    public void Dispose() => _game.Dispose();

    private KeyValueStore Store => _game.Runtime.Store;

    /// <summary>
    /// The catalogue's single item: 150 coins, ID "0-1", with one material for the body and one for
    /// the wheels.
    /// </summary>
    private ShopDatabase.CustomizationItem RedPaint => _game.Runtime.Resources.Load<ShopCustomizationsList>("Shop/Catalogue").items[0];

    private SceneObject Spawn(string template) => _game.Runtime.Instantiate(_game.Runtime.Resources.LoadTemplate(template));

    /// <summary>
    /// 150 is exactly the price and leaves 0; 149 is one short, so the purchase is refused and no
    /// coin is taken.
    /// </summary>
    [Theory]
    [InlineData(150, true, 0)]
    [InlineData(149, false, 149)]
    public void Purchase_NeedsTheWholePrice_AndTakesItWithTheFlag(int coins, bool bought, int left)
    {
        CurrencyManager.Set(CurrencyType.Coin, coins);
        var vehicle = Spawn("Prefabs/Painted").GetComponent<VehicleController>();

        var done = ShopController.PurchaseItem(vehicle, RedPaint, out var failure);

        Assert.Equal(bought, done);
        Assert.Equal(bought ? null : ShopController.InsufficientCoinsMessage, failure);
        Assert.Equal(left, CurrencyManager.Get(CurrencyType.Coin));
        Assert.Equal(bought, ShopController.IsItemAlreadyPurchased(vehicle, RedPaint));
        // The key is the item's name without spaces plus the vehicle's ID, here "Racing Red" on
        // vehicle 1002.
        Assert.Equal(bought, Store.GetBool("_item_RacingRed_v_1002"));
    }

    [Fact]
    public void Purchases_ArePerVehicle_FreeItemsAreOwnedEverywhere_AndSpacesDoNotCount()
    {
        CurrencyManager.Set(CurrencyType.Coin, 1000);
        var first = Spawn("Prefabs/Painted").GetComponent<VehicleController>()!;
        var other = Spawn("Prefabs/Bare").GetComponent<VehicleController>()!;
        Assert.True(ShopController.PurchaseItem(first, new ShopDatabase.CustomizationItem { Name = "Neon Blue", Price = 10 }, out _));

        // "Neon Blue" and "NeonBlue" lead to the same key once spaces are dropped. The other
        // vehicle has ID 1003 and so a key of its own, and a price of 0 counts as owned without
        // any purchase.
        Assert.True(ShopController.IsItemAlreadyPurchased(first, new ShopDatabase.CustomizationItem { Name = "NeonBlue", Price = 10 }));
        Assert.False(ShopController.IsItemAlreadyPurchased(other, new ShopDatabase.CustomizationItem { Name = "Neon Blue", Price = 10 }));
        Assert.True(ShopController.IsItemAlreadyPurchased(other, new ShopDatabase.CustomizationItem { Name = "Free", Price = 0 }));
    }

    [Fact]
    public void APurchaseKilledAsItsCoinsAreTaken_LeavesTheCoinsAndTheItemTogether()
    {
        var folder = Directory.CreateTempSubdirectory("cityshift-purchase").FullName;
        try
        {
            var save = Path.Combine(folder, "progress.json");
            // The block closes this store before the child process opens the same file.
            using (var seed = KeyValueStore.Open(save, new Engine.Diagnostics.Log()))
            {
                seed.SetInt(ProgressKeys.Coin, 1000);
                seed.Save();
            }

            // The probe is a separate program in the test's output folder, run through the dotnet
            // host with the save file and the name of the scenario. A real process is needed
            // because its death must leave nothing behind but what is on disk.
            var probe = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            probe.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "CityShift.StoreProbe.dll"));
            probe.ArgumentList.Add(save);
            probe.ArgumentList.Add("purchase");
            using (var process = Process.Start(probe)!)
            {
                // Reading to the end empties the error pipe, so the child cannot stall on a full
                // one, and returns when the child closes it. The wait therefore comes second.
                process.StandardError.ReadToEnd();
                Assert.True(process.WaitForExit(30_000));
                // A zero exit code would mean the purchase ran to its end undisturbed, and the
                // checks below would say nothing about an interruption.
                Assert.NotEqual(0, process.ExitCode);
            }

            // Had the coins been saved on their own, the process would have died holding them but not the item.
            using var store = KeyValueStore.Open(save, new Engine.Diagnostics.Log());
            // 1000 seeded coins less the price of 150. The flag checked next must be in the same
            // file, for the probe's vehicle 1001.
            Assert.Equal(850, store.GetInt(ProgressKeys.Coin));
            Assert.True(store.GetBool(ProgressKeys.ShopItemBought("Racing Red", 1001)));
        }
        finally
        {
            // The store opened inside the try block is disposed before this runs, so the save file
            // is no longer held open by it.
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void SelectedPaint_IsStoredPerVehicle_AndANewCopyStartsWearingIt()
    {
        // What gets stored for a paint is its ID, so the materials have to come from a catalogue;
        // the Shop in this prefab carries it.
        _game.Runtime.Instantiate(_game.Runtime.Resources.LoadTemplate("Prefabs/ShopHolder"));
        var first = Spawn("Prefabs/Painted");
        var handler = first.GetComponent<VehicleCustomizationsHandler>()!;
        // Hull and Roof share the blue of the first renderer and count as body; Cabin is glass and
        // is left out.
        Assert.Equal(new[] { "Hull", "Roof" }, handler.BodyRenderers.Select(r => r.Renderer!.SceneObject.Name));
        Assert.Single(handler.WheelRenderers);

        handler.SyncItem(RedPaint, false);
        Assert.Equal("0-1", Store.GetString("cusBodyPaint_1002"));
        // Nothing was stored for vehicle 1003, and "NA" is what reading such a key gives.
        Assert.Equal("NA", ProgressKeys.ReadString(Store, "cusBodyPaint_1003"));

        var again = Spawn("Prefabs/Painted");
        // The new copy puts on its stored paint as it starts, so a frame has to pass before its
        // materials are read.
        _game.Host.Frame();
        Assert.Equal(Paint, again.FindChild("Body")!.FindChild("Hull")!.GetComponent<MeshRenderer>()!.SharedMaterial!.ResourcePath);
        Assert.Equal("Materials/Glass", again.FindChild("Body")!.FindChild("Cabin")!.GetComponent<MeshRenderer>()!.SharedMaterial!.ResourcePath);
        // The hub was glass too, but a wheel's hub is painted whatever it wore, with the item's
        // wheel material and not the body's.
        Assert.Equal("Materials/RedHub", again.FindChild("Wheel")!.FindChild("Hub")!.GetComponent<MeshRenderer>()!.SharedMaterial!.ResourcePath);

        // A vehicle without the slots has nothing to paint and does not fail.
        var bare = Spawn("Prefabs/Bare").GetComponent<VehicleCustomizationsHandler>()!;
        Assert.False(bare.CanBePainted);
        bare.SyncItem(RedPaint, true);
    }

    [Theory]
    [InlineData(86_399, false)] // 24 h minus one second
    [InlineData(86_400, true)]
    [InlineData(-3_600, false)] // the clock turned back an hour: the day counts from the last spin
    public void FreeSpin_IsDueOneWholeDayAfterTheLastSpin(int secondsLater, bool due)
    {
        // The store is fresh, so the first spin is the welcome reward. Using it up sets the last
        // spin from which the day is counted.
        var game = WheelGame(out var wheel);
        Assert.True(wheel.welcomeReward);
        wheel.OnSpinBtn();
        RunUntil(game, () => !wheel.IsSpinning);
        Assert.False(wheel.welcomeReward);
        Assert.False(wheel.CanSpin);

        // The clock starts at 20:00, so 86,399 seconds later it is 19:59:59 on the next date. The
        // spin is still not due, which a mere comparison of dates would get wrong.
        _now = _now.AddSeconds(secondsLater);
        Assert.Equal(due, wheel.CanSpin);
    }

    [Fact]
    public void Spin_CreditsItsSegmentOnce_AndStopsAtTheSegmentsAngle()
    {
        // The scripted 3 comes out as the segment: rewardAmount[3] is 400, and with eight segments
        // of 45 degrees the face stops at 135.
        var game = WheelGame(out var wheel, new ScriptedRandom(integers: new[] { 3, 2 }));
        // The balance is compared with its value before the spin, so the coins a new game starts
        // with do not matter.
        var before = CurrencyManager.Get(CurrencyType.Coin);
        var spun = new List<(int, int, bool)>();
        DailyWheel.OnWheelSpun += (s, c, a) => spun.Add((s, c, a));

        wheel.OnSpinBtn();
        RunUntil(game, () => !wheel.IsSpinning);
        wheel.OnSpinBtn(); // no second free spin the same day

        Assert.Equal(before + 400, CurrencyManager.Get(CurrencyType.Coin));
        // A single entry proves that the second press neither spun the wheel nor raised the event.
        Assert.Equal(new[] { (3, 400, false) }, spun);
        Assert.Equal(3 * 45f, wheel.spinWheel!.GetComponent<Engine.Interface.UiRect>()!.Rotation, 2);
    }

    [Theory]
    [InlineData("Prefabs/Bare", 1f)] // no renderer, no collider
    [InlineData("Prefabs/Boxed", 3f)] // the collider's largest extent
    [InlineData("Prefabs/Painted", 4f)] // the longest renderer's largest extent
    public void ViewingDistance_ComesFromTheVehiclesSize(string template, float size)
    {
        // Hull is a box scaled to 2 by 1 by 4, which gives 4; the box collider of 1 by 3 by 2
        // gives 3. A vehicle with nothing to measure gets 1.
        Assert.Equal(size, GarageCameraController.SizeOf(_game.Runtime, _game.Runtime.Resources.LoadTemplate(template)), 3);
    }

    /// <summary>
    /// Each pixel of change adds 0.1 to a scale that starts at 1. Thus -30 px would give 1 - 3 = -2
    /// and is held at 0.1, and 20 frames of +10 px would give 21 and are held at 10.
    /// </summary>
    [Theory]
    [InlineData(2, 10f, 1, 2f)] // two fingers spread 10 px: +1 on every axis
    [InlineData(2, -30f, 1, 0.1f)] // pinched in far: held at the smallest scale
    [InlineData(2, 10f, 20, 10f)] // spread on and on: held at the largest
    [InlineData(1, 10f, 1, 1f)] // one finger does not zoom
    [InlineData(3, 10f, 1, 1f)] // nor do three
    public void Pinch_ScalesByTheChangeOfTheFingersDistance_WithinItsLimits(int fingers, float spread, int frames, float scale)
    {
        var element = _game.Runtime.CreateObject("Zoomed");
        element.AddComponent<Engine.Interface.UiRect>();
        element.AddComponent<PinchZooming>();
        _game.Host.Frame();
        for (var i = 0; i < fingers; i++)
        {
            // The fingers start 200 px apart on one horizontal line, at X 100, 300 and 500.
            _game.Host.Script.PointerDown(i, new System.Numerics.Vector2(100f + (i * 200f), 300f));
        }

        // This frame lets the control see the starting distance, so that the first move below
        // counts as a change from it.
        _game.Host.Frame();
        // Pressing a pointer that is already down moves it. With a spread of 10 the first finger
        // goes from 100 to 90 and the distance from 200 to 210, and so on by 10 each frame.
        for (var frame = 0; frame < frames; frame++)
        {
            // The first finger moves away from the others by the spread.
            _game.Host.Script.PointerDown(0, new System.Numerics.Vector2(100f - ((frame + 1) * spread), 300f));
            _game.Host.Frame();
        }

        Assert.Equal(new System.Numerics.Vector2(scale), element.GetComponent<Engine.Interface.UiRect>()!.Scale);
    }

    [Fact]
    public void MouseWheel_ZoomsTenStepsASpeed_AndStopsAtTheLimit()
    {
        var element = _game.Runtime.CreateObject("Zoomed");
        element.AddComponent<Engine.Interface.UiRect>();
        var zoom = element.AddComponent<PinchZooming>();
        zoom.maxZoom = 3f;
        _game.Host.Frame();
        // The axis keeps its value until it is set again, so each later frame zooms by another
        // step.
        _game.Host.Script.SetAxis("Mouse ScrollWheel", 1f);
        _game.Host.Frame();
        Assert.Equal(2f, element.GetComponent<Engine.Interface.UiRect>()!.Scale.X, 3);
        _game.Host.Frame();
        _game.Host.Frame();
        // From 2 the two further frames would lead to 4; maxZoom holds the scale at 3.
        Assert.Equal(3f, element.GetComponent<Engine.Interface.UiRect>()!.Scale.X, 3);
    }

    /// <summary>
    /// Replaces the current fixture with one that knows the wheel prefab, takes scripted draws and
    /// follows _now. Files is copied first, since it is static and shared by the tests. The frame
    /// at the end lets the wheel start before the caller presses its button.
    /// </summary>
    private GameFixture WheelGame(out DailyWheel wheel, Engine.Randomness.IRandom? random = null)
    {
        _game.Dispose();
        var files = new Dictionary<string, string>(Files)
        {
            ["Prefabs/Wheel"] = """
                { "name": "Wheel", "components": [ { "type": "DailyWheel", "spinWheel": "Face", "spintime": 2,
                  "rewardAmount": [50, 100, 150, 400, 250, 300, 500, 1000] } ],
                  "children": [ { "name": "Face", "components": [ { "type": "UiRect" } ] } ] }
                """,
        };
        var game = _game = new GameFixture(extraFiles: files, random: random ?? new ScriptedRandom(integers: new[] { 0, 1 }), clock: () => _now);
        wheel = game.Runtime.Instantiate(game.Runtime.Resources.LoadTemplate("Prefabs/Wheel")).GetComponent<DailyWheel>()!;
        game.Host.Frame();
        return game;
    }

    /// <summary>
    /// Steps frames until the condition holds. The limit of 2000 frames is about 33 s of game time,
    /// far more than the 2 s spin needs, and the final check turns a spin that never ends into a
    /// failure instead of a hang.
    /// </summary>
    private static void RunUntil(GameFixture game, Func<bool> done)
    {
        for (var i = 0; i < 2000 && !done(); i++)
        {
            game.Host.Frame();
        }

        Assert.True(done());
    }
}
