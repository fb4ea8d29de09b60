/*
 * Drives a three-task level through a running game and checks how control, camera and title pass
 * from one vehicle to the next. The constructor attaches handlers to the static events, lets the
 * interface load the level and only then spawns the car. A test starts a task through
 * PlayerReachedOnPoint, or by moving a body into a trigger, and runs frames until the delays have
 * passed. The handlers write into one shared event list, so its joined text shows both what
 * happened and in which order.
 */
using System.Numerics;
using CityShift.Engine.Diagnostics;
using CityShift.Engine.Physics;
using CityShift.Engine.Rendering;
using CityShift.Engine.Scenes;
using CityShift.Game.Cameras;
using CityShift.Game.Economy;
using CityShift.Game.Flow;
using CityShift.Game.Missions;
using CityShift.Game.Screens;
using CityShift.Game.Vehicle;

namespace CityShift.Game.Tests.Missions;

/// <summary>
/// A level in three tasks: the spawned car drives (task 0), a crane parked in the level works from its
/// own camera point (task 1), then the car drives on (task 2). Triggers in the level: one that completes
/// it and reveals the next, which starts task 1.
/// </summary>
public sealed class MultiTaskingTests : IDisposable
{
    /// <summary>
    /// Only task 1 names a camera point and a title, so tasks 0 and 2 show what happens without
    /// them. "Enable" starts inactive and "Disable" active, so that a hand-over visibly changes
    /// both. "Next" stays inactive until "Finish" has been reached.
    /// </summary>
    private const string Level = """
        { "name": "Tasks", "components": [ { "type": "LevelLabel", "levelTitle": { "stringValue": "Drive the truck" } } ],
          "children": [
            { "name": "SpawnPoint" }, { "name": "CameraPoint", "position": [0, 10, -20] },
            { "name": "Crane", "position": [30, 0, 0], "components": [ { "type": "VehicleController", "DeactiveOnStart": true } ] },
            { "name": "CranePoint", "position": [40, 12, -10], "rotation": [30, 0, 0] },
            { "name": "Enable", "active": false }, { "name": "Disable" }, { "name": "Reached", "active": false },
            { "name": "Multi", "components": [ { "type": "MultiTasking", "Tasks": [
              { "UseDefaultPlayerRef": true },
              { "Title": "Lift the load", "PlayerReference": "Crane", "CameraPoint": "CranePoint", "ObjectsToEnable": [ "Enable" ], "ObjectsToDisable": [ "Disable" ] },
              { "UseDefaultPlayerRef": true } ] } ] },
            { "name": "Finish", "position": [0, 1, 100], "components": [ { "type": "BoxCollider", "IsTrigger": true, "Size": [4, 3, 4] },
              { "type": "MultiTaskingTrigger", "LevelFinishPoint": true, "NextPoint": "Next",
                "OnPlayerReached": [ { "target": "Reached", "method": "SetActive", "argument": true } ] } ] },
            { "name": "Next", "active": false, "position": [0, 1, 200], "components": [ { "type": "BoxCollider", "IsTrigger": true, "Size": [4, 3, 4] },
              { "type": "MultiTaskingTrigger", "TaskIndex": 1 } ] }
          ] }
        """;

    /// <summary>
    /// The first area lists the same level twice, the second time as a bonus level, so a test can
    /// switch to the bonus rules by changing the stored level index alone.
    /// </summary>
    private const string Catalogue = """
        { "asset": "MapSerializer", "MapAreas": [
          { "ID": "Easy", "Levels": [ { "LevelPrefab": "Levels/Tasks" }, { "LevelPrefab": "Levels/Tasks", "BonusLevel": true } ] },
          { "ID": "Hard", "Levels": [ { "LevelPrefab": "Levels/Tasks", "Mode": "Hard" } ] },
          { "ID": "Pro", "Levels": [ { "LevelPrefab": "Levels/Tasks", "Mode": "Pro" } ] } ] }
        """;

    private readonly GameFixture _game;
    private readonly List<string> _events = new();
    private readonly CameraSystem _camera;

    public MultiTaskingTests()
    {
        _game = new GameFixture(Catalogue, extraFiles: new Dictionary<string, string> { ["Levels/Tasks"] = Level });
        _game.Runtime.Physics = new PhysicsWorld(_game.Runtime);
        var rig = _game.Runtime.CreateObject("Main Camera");
        rig.Position = new Vector3(0, 10, -20);
        // The rig is off while its components are added, so that it comes to life once, with both
        // the Camera and the CameraSystem in place.
        rig.SetActive(false);
        rig.AddComponent<Camera>();
        _camera = rig.AddComponent<CameraSystem>();
        rig.SetActive(true);
        // Attached before the level loads. Several tests compare the whole event list without
        // clearing it, so a task event or title raised during start-up would make them fail.
        MultiTasking.OnTaskStarted += OnStarted;
        MultiTasking.OnTaskCompleted += OnCompleted;
        Notifications.OnNotificationShown += OnNotification;
        _game.Runtime.CreateObject("Messages").AddComponent<Notifications>();
        _game.Host.Frame(); // the interface loads the level
        _game.Runtime.CreateObject("Car").AddComponent<VehicleController>(); // the spawned vehicle
        // The frames after the spawn let the car reach the tasks that ask for the default vehicle;
        // the tests rely on that being finished.
        _game.Host.Frames(2);
    }

    public void Dispose()
    {
        MultiTasking.OnTaskStarted -= OnStarted;
        MultiTasking.OnTaskCompleted -= OnCompleted;
        Notifications.OnNotificationShown -= OnNotification;
        _game.Dispose();
    }

    /// <summary>
    /// Looked up on each use, because the bonus test calls LoadLevel and then needs the task list
    /// the manager holds at that moment.
    /// </summary>
    private MultiTasking Tasks => _game.Manager.GetMultitasking!;

    private VehicleController Car => _game.Manager.DefaultPlayerVehicle!;

    private VehicleController Crane => _game.Manager.GetGeneratedLevel!.FindChild("Crane")!.GetComponent<VehicleController>()!;

    private SceneObject Child(string name) => _game.Manager.GetGeneratedLevel!.FindChild(name)!;

    private void OnStarted(int task) => _events.Add($"started {task}");

    private void OnCompleted() => _events.Add("completed");

    /// <summary>Where the camera stood when the last title was shown (the moment the camera is aligned).</summary>
    private (Vector3 Position, Quaternion Rotation) _cameraAtTitle;

    private void OnNotification(string text)
    {
        _events.Add($"title \"{text}\"");
        // Read inside the handler, because the camera may glide on in the following frames and a
        // pose read after the wait could already differ.
        _cameraAtTitle = (_camera.SceneObject.Position, _camera.SceneObject.Rotation);
    }

    /// <summary>
    /// Rounds up and adds one frame, so that a delay ending exactly on a frame has surely run out:
    /// 3.5 s gives 210 + 1 = 211 frames.
    /// </summary>
    private void Seconds(float seconds) => _game.Host.Frames((int)MathF.Ceiling(seconds * 60f) + 1);

    [Fact]
    public void TheDefaultVehicle_IsHandedToTheTasksThatUseIt()
    {
        Assert.Same(Car, Tasks.Tasks[0].PlayerReference);
        Assert.Same(Crane, Tasks.Tasks[1].PlayerReference);
        Assert.Same(Car, Tasks.Tasks[2].PlayerReference);
        // No hand-over has happened yet, and -1 is the index that says so.
        Assert.Equal(-1, Tasks.TaskIndex);
    }

    [Theory]
    [InlineData(0, "started 0|completed")]
    [InlineData(2, "completed")]
    public void AHandOver_RaisesTaskStartedOnlyForTheFirstTask(int task, string expected)
    {
        // No frame runs between this call and the checks, so the events and the new index must
        // come from the call itself and not from the delayed part of the hand-over.
        Tasks.PlayerReachedOnPoint(task);

        Assert.Equal(expected, string.Join('|', _events));
        Assert.Equal(task, Tasks.TaskIndex);
    }

    [Fact]
    public void HandOverToTheCrane_StopsTheCar_MovesTheCameraAfterTheDelay_AndGivesTheCraneTwoSecondsLater()
    {
        Tasks.PlayerReachedOnPoint(1);
        // The hand-over has three stages: the old vehicle stops at once, the camera and title
        // follow after DelayMoveToNext, and the new vehicle wakes up after a further
        // ActivateDelay.
        Assert.True(Car.StopVehicle);
        Assert.Null(_camera.nextCameraPoint);

        Seconds(Tasks.DelayMoveToNext);
        var cameraThen = _cameraAtTitle.Position;
        // The recorded pose is zero until a title is shown, so this proves that the handler ran
        // before the value is used below.
        Assert.NotEqual(Vector3.Zero, cameraThen);
        Assert.Same(Child("CranePoint"), _camera.nextCameraPoint);
        Assert.Same(Crane.SceneObject, _camera.target);
        // The pose is kept on the task after the crane's, which has no camera point of its own and
        // will need it to find the way back.
        Assert.Equal(cameraThen, Tasks.Tasks[2].LastCamPosition);
        Assert.Equal("completed|title \"Lift the load\"", string.Join('|', _events));
        Assert.False(Crane.IsActive);

        Seconds(MultiTasking.ActivateDelay);
        Assert.True(Crane.IsActive);
        Assert.False(Crane.StopVehicle);
        Assert.Same(Crane, _game.Manager.CurrentPlayerVehicle);
        Assert.True(Child("Enable").ActiveSelf);
        Assert.False(Child("Disable").ActiveSelf);
    }

    [Fact]
    public void TheTaskAfterACameraPoint_GlidesBackToTheSavedPose_AndWatchesTheDefaultVehicle_UnderTheLevelsTitle()
    {
        // Task 1 has to run first, since its hand-over is what stores a pose for task 2.
        Tasks.PlayerReachedOnPoint(1);
        Seconds(Tasks.DelayMoveToNext);
        // Copied now, because the title of task 2 will overwrite the field.
        var saved = _cameraAtTitle;
        Seconds(MultiTasking.ActivateDelay);
        _events.Clear();

        Tasks.PlayerReachedOnPoint(2);
        Assert.True(Crane.StopVehicle);
        Seconds(Tasks.DelayMoveToNext);

        // Task 2 has no camera point object, so the camera is steered by the stored position and
        // rotation instead.
        Assert.Null(_camera.nextCameraPoint);
        Assert.True(_camera.moveToNextPoint);
        Assert.Equal(saved.Position, _camera.nextCameraPointPosition);
        Assert.Equal(saved.Rotation, _camera.nextCameraPointRotation);
        Assert.Same(Car.SceneObject, _camera.target);
        // Task 2 has no title of its own, so the text comes from the level's LevelLabel.
        Assert.Equal("completed|title \"Drive the truck\"", string.Join('|', _events));
        Seconds(MultiTasking.ActivateDelay);
        Assert.Same(Car, _game.Manager.CurrentPlayerVehicle);
    }

    [Fact]
    public void ATaskWithNeitherCameraPointNorSavedPose_LeavesTheCameraAsItWas()
    {
        var target = _camera.target;
        // Cleared by hand, so that a true value afterwards could come only from the hand-over.
        _camera.moveToNextPoint = false;

        Tasks.PlayerReachedOnPoint(0);
        Seconds(Tasks.DelayMoveToNext);

        Assert.False(_camera.moveToNextPoint);
        Assert.Same(target, _camera.target);
        Assert.Contains("title \"Drive the truck\"", _events);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    public void ATaskOutsideTheList_IsLoggedAndIgnored(int task)
    {
        // Starting from a running task 1 gives the refused call something to disturb: the index,
        // the crane as current vehicle and its freedom to move must all survive. The cases -1 and
        // 3 lie just outside the list of 0 to 2.
        Tasks.PlayerReachedOnPoint(1);
        Seconds(3.5f);
        _events.Clear();

        Tasks.PlayerReachedOnPoint(task);
        Seconds(3.5f);

        Assert.Empty(_events);
        Assert.Equal(1, Tasks.TaskIndex);
        Assert.Same(Crane, _game.Manager.CurrentPlayerVehicle);
        Assert.False(Crane.StopVehicle);
        Assert.True(_game.LogLines.Contains(LogLevel.Error, $"task {task} is not in the task list"));
    }

    [Fact]
    public void InABonusLevel_EveryHandOverPaysFiftyCoins()
    {
        Assert.False(Tasks.IsBonusLevel);
        // Index 1 in the first area is the catalogue entry marked as a bonus level; it takes
        // effect with the LoadLevel call below.
        _game.Runtime.Store.SetInt("CurrentLevel_0", 1);
        _game.Manager.LoadLevel();
        _game.Host.Frames(2);
        var paid = new List<int>();
        void OnAdded(CurrencyType type, int amount) => paid.Add(amount);
        CurrencyManager.OnCurrencyAdded += OnAdded;
        try
        {
            Assert.True(Tasks.IsBonusLevel);
            Tasks.PlayerReachedOnPoint(1);
            Seconds(4f);
            Tasks.PlayerReachedOnPoint(2);
            Seconds(10f);
        }
        finally
        {
            // The event is static, so a handler left attached after a failed check would go on
            // collecting in later tests.
            CurrencyManager.OnCurrencyAdded -= OnAdded;
        }

        // Two hand-overs at 50 coins each. The amounts are summed, so the number of parts in which
        // they are paid does not matter.
        Assert.Equal(100, paid.Sum());
    }

    private SceneObject Visitor(bool player)
    {
        var visitor = player ? _game.NewVehicle("Visitor").SceneObject : _game.Runtime.CreateObject("TrafficCar");
        // Waits at z = -50, well clear of the triggers at z = 100 and z = 200.
        visitor.Position = new Vector3(0, 1, -50);
        visitor.AddComponent<Rigidbody>().IsKinematic = true;
        visitor.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1.4f, 4f);
        return visitor;
    }

    private void Enter(SceneObject visitor, string trigger)
    {
        visitor.Position = Child(trigger).Position;
        _game.Host.Frames(3);
        // Leaving the volume again makes the next call a new entry instead of a continued stay.
        visitor.Position = new Vector3(0, 1, -50);
        _game.Host.Frames(3);
    }

    [Fact]
    public void AFinishingTrigger_CompletesTheLevelAtTaskMinusOne_RevealsTheNext_AndFiresAgainWithinItsSecondAndAHalf()
    {
        var player = Visitor(player: true);

        Enter(Visitor(player: false), "Finish");
        Assert.DoesNotContain(_game.Events, e => e.StartsWith("completed", StringComparison.Ordinal));
        Assert.False(Child("Next").ActiveSelf);

        Enter(player, "Finish");
        // Each visit takes 3 + 3 frames, so both fit in about 0.2 s, before DisableDelay has
        // switched the trigger off, and both complete the level.
        Enter(player, "Finish");
        Assert.Equal(2, _game.Events.Count(e => e.StartsWith("completed", StringComparison.Ordinal)));
        Assert.True(Child("Next").ActiveSelf);
        Assert.True(Child("Reached").ActiveSelf);
        // The finishing trigger names no task, so the task list is left untouched.
        Assert.Equal(-1, Tasks.TaskIndex);

        Seconds(MultiTaskingTrigger.DisableDelay);
        Assert.False(Child("Finish").ActiveSelf);
    }

    [Fact]
    public void ATaskTrigger_StartsItsTask()
    {
        // The level keeps this trigger inactive until the finish is reached, so the test has to
        // switch it on.
        Child("Next").SetActive(true);

        Enter(Visitor(player: true), "Next");

        Assert.Equal(1, Tasks.TaskIndex);
        Assert.Equal("completed", string.Join('|', _events));
    }

    [Theory]
    [InlineData("""{ "type": "MultiTaskingTrigger", "TaskIndex": 1 }""", true, "")]
    [InlineData("""{ "type": "MultiTaskingTrigger", "LevelFinishPoint": true }""", true, "")]
    [InlineData("""{ "type": "MultiTaskingTrigger", "TaskIndex": 2 }""", true, "task 2 is not in the level's task list (0 to 1)")]
    [InlineData("""{ "type": "MultiTaskingTrigger" }""", true, "task -1 is not in the level's task list")]
    [InlineData("""{ "type": "MultiTaskingTrigger", "TaskIndex": 0 }""", false, "the level has no MultiTasking")]
    public void TheDataCheck_RefusesATriggerWhoseTaskIsNotInTheList(string trigger, bool withTasks, string problem)
    {
        // The list has two empty tasks, so 0 and 1 are valid. A finishing trigger passes without
        // an index, while one with neither setting is refused as task -1.
        var tasks = withTasks ? """{ "name": "Multi", "components": [ { "type": "MultiTasking", "Tasks": [ {}, {} ] } ] },""" : string.Empty;
        // With two dollar signs only doubled braces insert a value, which leaves the single braces
        // to the JSON. The point sits one level deeper so that the full path in the error is
        // checked too.
        _game.Write("Levels/Check", $$"""{ "name": "Check", "children": [ {{tasks}} { "name": "Stage", "children": [ { "name": "Point", "components": [ {{trigger}} ] } ] } ] }""");

        var errors = LevelTemplateCheck.CheckTasks(_game.Runtime.Resources.LoadTemplate("Levels/Check"));

        if (problem.Length == 0)
        {
            Assert.Empty(errors);
        }
        else
        {
            var error = Assert.Single(errors);
            Assert.Contains(problem, error.ToString(), StringComparison.Ordinal);
            Assert.Contains("Check/Stage/Point", error.ToString(), StringComparison.Ordinal);
        }
    }
}
