/*
 * Moves a car with two colliders through trigger pickups and checks what is credited, saved and
 * destroyed. The constructor sets up the physics world and the car; a test then places pickups
 * with Pickup and moves the car with DriveThrough, which steps frames so that physics can report
 * the contacts. Results are read from the CurrencyManager, the heart count in the store and the
 * list that the static collected event fills. The bobbing tests need no contact: they check the
 * wave formula and the motion of a pickup left alone.
 */
using System.Numerics;
using CityShift.Engine.Physics;
using CityShift.Engine.Scenes;
using CityShift.Game.Economy;
using CityShift.Game.Flow;
using CityShift.Game.Vehicle;

namespace CityShift.Game.Tests.Economy;

public sealed class PickupTests : IDisposable
{
    private readonly GameFixture _game = new(runFirstFrame: true);
    /// <summary>
    /// xUnit builds a new instance for each test case, so the list starts empty every time.
    /// </summary>
    private readonly List<PickupObject.Pickups> _collected = new();
    private readonly SceneObject _car;

    public PickupTests()
    {
        _game.Runtime.Physics = new PhysicsWorld(_game.Runtime);
        PickupObject.OnPickupCollected += _collected.Add;
        _car = _game.Runtime.CreateObject("Car");
        // The start lies 40 units short of the origin, out of reach of the pickups, which the
        // tests put at Z 0 and beyond.
        _car.Position = new Vector3(0f, 0f, -40f);
        // Without gravity the car keeps the height a test gives it; this scene has no ground to
        // hold it up.
        _car.AddComponent<Rigidbody>().UseGravity = false;
        _car.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1.4f, 4f);
        // A second collider of the same vehicle enters in the same step.
        var roof = _game.Runtime.CreateObject("Roof", _car);
        roof.LocalPosition = new Vector3(0f, 1f, 0f);
        roof.AddComponent<BoxCollider>().Size = new Vector3(1.6f, 0.6f, 2f);
        _car.AddComponent<VehicleController>();
    }

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Reads the saved value from the store, so a heart that was picked but not written would not
    /// count.
    /// </summary>
    private int Hearts => ProgressKeys.ReadInt(_game.Runtime.Store, PickupObject.HEART_KEY);

    [Fact]
    public void ACoin_Pays100Once_AndIsGone_SoDrivingThroughItsPlaceAgainDoesNothing()
    {
        var coin = Pickup(PickupObject.Pickups.Coin, new Vector3(0f, 1f, 0f));

        DriveThrough(coin.SceneObject.Position);
        // The coin is destroyed by now, but its scene object still tells where it was.
        DriveThrough(coin.SceneObject.Position);

        Assert.Equal(100, CurrencyManager.Get(CurrencyType.Coin));
        Assert.True(coin.IsDestroyed);
        // One entry stands for two passes with two colliders each, so neither the roof nor the
        // second pass raised the event again.
        Assert.Equal(new[] { PickupObject.Pickups.Coin }, _collected);
        Assert.Equal(0, Hearts);
    }

    [Fact]
    public void SomethingThatIsNotThePlayersVehicle_PicksNothing()
    {
        var coin = Pickup(PickupObject.Pickups.Coin, new Vector3(0f, 1f, 0f));
        // The body and both colliders stay, so the car still touches the coin; what it lacks is
        // the component that marks it as the player's.
        _game.Runtime.Destroy(_car.GetComponent<VehicleController>());
        _game.Host.Frame();

        DriveThrough(coin.SceneObject.Position);

        Assert.False(coin.IsDestroyed);
        Assert.Equal(0, CurrencyManager.Get(CurrencyType.Coin));
    }

    [Theory]
    [InlineData(2, false, 2)]
    [InlineData(3, true, 0)]
    [InlineData(4, true, 1)]
    public void Hearts_AreSaved_AndARunOfTheSlotMachineTakesItsHearts(int collected, bool showsSlotMachine, int left)
    {
        var slot = _game.Runtime.CreateObject("Slot").AddComponent<SlotMachine>();
        // A run costs 3 hearts: with 4 collected the machine is offered and 1 is left, with 2 it
        // is not offered and both stay.
        slot.HeartsNeedToRun = 3;
        for (var i = 0; i < collected; i++)
        {
            var heart = Pickup(PickupObject.Pickups.Heart, new Vector3(i * 20f, 1f, 0f));
            DriveThrough(heart.SceneObject.Position);
        }

        Assert.Equal(collected, Hearts);
        Assert.Equal(showsSlotMachine, PickupObject.ShowSlotMachine);
        if (PickupObject.ShowSlotMachine)
        {
            PickupObject.DeductSpin();
        }

        Assert.Equal(left, Hearts);
        Assert.Equal(0, CurrencyManager.Get(CurrencyType.Coin));
    }

    [Theory]
    [InlineData("HeartGroup", true)]
    [InlineData("heartgroup", true)]
    [InlineData("Row of HEARTS", true)]
    [InlineData("Pickups", false)]
    public void APickupUnderAHeartGroup_TakesTheWholeGroupWithIt(string parentName, bool groupGoes)
    {
        var group = _game.Runtime.CreateObject(parentName);
        var picked = Pickup(PickupObject.Pickups.Heart, new Vector3(0f, 1f, 0f), group);
        // The car gets no further than Z 15, its front at 17, while this trigger begins at 28.5.
        // The sibling can therefore vanish only through its group.
        var sibling = Pickup(PickupObject.Pickups.Heart, new Vector3(0f, 1f, 30f), group);

        DriveThrough(picked.SceneObject.Position);

        Assert.Equal(groupGoes, group.IsDestroyed);
        Assert.True(picked.IsDestroyed);
        Assert.Equal(groupGoes, sibling.IsDestroyed);
        Assert.Equal(1, Hearts);
    }

    /// <summary>
    /// The wave rises for one length and falls for the next, so its period is 2: at 1.5 the height
    /// is 2 - 1.5 = 0.5, and 2.25 is 0.25 into the second period.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(1.5f, 0.5f)]
    [InlineData(2f, 0f)]
    [InlineData(2.25f, 0.25f)]
    public void Bobbing_IsATriangleWaveUpToTheJumpHeight(float t, float height) =>
        Assert.Equal(height, PickupObject.PingPong(t, 1f), 4);

    [Fact]
    public void APickup_SpinsAboutItsUpAxis_AndBobsAboveWhereItStarted()
    {
        var coin = Pickup(PickupObject.Pickups.Coin, new Vector3(5f, 1f, 5f));
        coin.rotationSpeed = 90f;
        var heights = new List<float>();
        for (var i = 0; i < 120; i++)
        {
            _game.Host.Frame();
            heights.Add(coin.SceneObject.Position.Y - 1f);
            Assert.Equal(new Vector2(5f, 5f), new Vector2(coin.SceneObject.Position.X, coin.SceneObject.Position.Z));
        }

        // Frames need not land exactly on the turning points, hence the margin of 0.1 on the inner
        // side of each limit.
        Assert.InRange(heights.Min(), -0.001f, 0.1f);
        Assert.InRange(heights.Max(), coin.jumpHeight - 0.1f, coin.jumpHeight + 0.001f);
        // The up axis has length 1, so its Y stays 1 under a pure spin and drops with any tilt.
        Assert.Equal(0f, coin.SceneObject.Up.Y - 1f, 3);
    }

    /// <summary>
    /// Sets the position before adding the component and runs a frame at the end, so that the
    /// pickup has started at its resting place with its kind and jump height before the car moves.
    /// </summary>
    private PickupObject Pickup(PickupObject.Pickups kind, Vector3 at, SceneObject? parent = null)
    {
        var obj = _game.Runtime.CreateObject(kind.ToString(), parent);
        obj.Position = at;
        obj.AddComponent<SphereCollider>().IsTrigger = true;
        obj.GetComponent<SphereCollider>()!.Radius = 1.5f;
        var pickup = obj.AddComponent<PickupObject>();
        pickup.TypeOfPickup = kind;
        pickup.jumpHeight = 0.3f;
        _game.Host.Frame();
        return pickup;
    }

    /// <summary>
    /// Places the car on the point instead of driving it there, then 15 units further on. Half the
    /// car's length and the trigger's radius make 3.5, so the contact has ended before the next
    /// call.
    /// </summary>
    private void DriveThrough(Vector3 point)
    {
        _car.Position = point;
        _game.Host.Frames(3);
        _car.Position = point + new Vector3(0f, 0f, 15f);
        _game.Host.Frames(3);
    }
}
