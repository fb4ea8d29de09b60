/*
 * Writes small JSON files to a temporary folder, loads them through a runtime's resources or a
 * ResourceLoader, and checks the objects built or the errors reported. The JSON refers to
 * component and asset types by short name, so the constructor registers this assembly before a
 * test loads anything. Probe and the types beside it offer the loader many kinds of field to fill.
 * Runtimes and loaders made within one test share its folder, so files can be changed between
 * loads.
 */
using System.Collections.Generic;
using System.Numerics;
using CityShift.Engine.Data;
using CityShift.Engine.Hosting;
using CityShift.Engine.Scenes;

namespace CityShift.Engine.Tests.Data;

public sealed class TemplateTests : IDisposable
{
    private readonly DataFolder _data = new();

    /// <summary>
    /// xUnit builds the class anew for each test, so Register has to accept the same assembly
    /// repeatedly.
    /// </summary>
    public TemplateTests() => TypeRegistry.Register(typeof(TemplateTests).Assembly);

    /// <summary>
    /// The JSON holds the names: "Blue" sets Paint, while "Green" must fail with the list "Red,
    /// Blue".
    /// </summary>
    public enum Colour
    {
        Red,
        Blue,
    }

    /// <summary>
    /// A mutable record nested in components and assets. Each instance needs its own copy, or
    /// tuning one car would change the next.
    /// </summary>
    public sealed class Tuning
    {
        public float Speed = 1f;
        public int[] Gears = Array.Empty<int>();
    }

    /// <summary>
    /// Loaded from a file whose "asset" key names this type. Unlike Tuning, one loaded object is
    /// shared by the instances that refer to it.
    /// </summary>
    public sealed class Settings : DataAsset
    {
        public string Title = string.Empty;
        public List<Tuning> Tunings = new();
    }

    public sealed class Probe : Component
    {
        public int Count;
        public float Ratio;
        public double Mass;
        public bool Flag;
        public string Label = string.Empty;
        public Colour Paint;
        public Vector3 Offset;
        public Tuning Tuning = new();
        public Tuning[] Presets = Array.Empty<Tuning>();
        public SceneObject? Target;
        public Probe? Partner;
        public ObjectTemplate? Spawn;
        public Settings? Shared;
        public DesignerEvent OnDone = new();
        public bool AwakeSawFields { get; private set; }

        public void Hit() => Count++;

        /// <summary>
        /// Notes whether a plain field and an object reference were both set when Awake ran. If
        /// references were resolved after Awake, Target would still be null here.
        /// </summary>
        protected internal override void Awake() => AwakeSawFields = Label.Length > 0 && Target is not null;
    }

    public void Dispose() => _data.Dispose();

    private Runtime NewRuntime() => new(new RuntimeOptions { DataRoot = _data.Root, RethrowComponentExceptions = true });

    [Fact]
    public void Template_SetsEveryKindOfField_ResolvesReferences_AndCopiesRecordsPerInstance()
    {
        _data.Write("Assets/Settings", """{ "asset": "Settings", "Title": "shared", "Tunings": [ { "Speed": 2 } ] }""");
        // Object paths start from the object holding the component: "Hub" is the wheel's child and
        // "." the wheel itself, whatever name it is given where it is included.
        _data.Write("Prefabs/Wheel", """
            { "name": "Wheel", "components": [ { "type": "Probe", "Label": "wheel", "Target": "Hub", "Partner": "." } ],
              "children": [ { "name": "Hub" } ] }
            """);
        // The child with a "template" key pulls in the wheel file and overrides its name and
        // position. Spawn and Shared hold resource paths, while Target, Partner and the event
        // targets hold object paths.
        _data.Write("Prefabs/Car", """
            {
              "name": "Car", "tag": "traffic", "layer": 3, "position": [1, 2, 3], "rotation": [0, 90, 0],
              "components": [ {
                "type": "Probe", "Count": 4, "Ratio": 0.5, "Flag": true, "Label": "car", "Paint": "Blue",
                "Offset": [0, 1, 0], "Tuning": { "Speed": 9, "Gears": [1, 2] }, "Presets": [ { "Speed": 3 } ],
                "Target": "Body/Door", "Partner": "FrontWheel", "Spawn": "Prefabs/Wheel", "Shared": "Assets/Settings",
                "OnDone": [ { "target": "FrontWheel", "component": "Probe", "method": "Hit" },
                            { "target": "Body/Door", "method": "SetActive", "argument": false } ]
              } ],
              "children": [
                { "name": "Body", "children": [ { "name": "Door" } ] },
                { "template": "Prefabs/Wheel", "name": "FrontWheel", "position": [0, 0, 2] }
              ]
            }
            """);
        var runtime = NewRuntime();
        var template = runtime.Resources.LoadTemplate("Prefabs/Car");

        var first = runtime.Instantiate(template);
        var second = runtime.Instantiate(template);
        var probe = first.GetComponent<Probe>()!;
        var wheel = first.FindChild("FrontWheel")!;

        Assert.Equal(("Car", "traffic", 3), (first.Name, first.Tag, first.Layer));
        Assert.Equal(new Vector3(1, 2, 3), first.Position);
        Assert.Equal((4, 0.5f, true, "car", Colour.Blue), (probe.Count, probe.Ratio, probe.Flag, probe.Label, probe.Paint));
        Assert.Equal(9f, probe.Tuning.Speed);
        Assert.Equal(new[] { 1, 2 }, probe.Tuning.Gears);
        Assert.Same(first.Find("Body/Door"), probe.Target);
        Assert.Same(wheel.GetComponent<Probe>(), probe.Partner);
        Assert.Same(wheel.FindChild("Hub"), probe.Partner!.Target);
        Assert.Same(probe.Partner, probe.Partner.Partner);
        Assert.Equal(new Vector3(0, 0, 2), wheel.LocalPosition);
        // Loading the path again must give the very object the field holds, which shows that
        // loaded resources are kept.
        Assert.Same(runtime.Resources.LoadTemplate("Prefabs/Wheel"), probe.Spawn);
        Assert.Same(runtime.Resources.Load<Settings>("Assets/Settings"), probe.Shared);
        Assert.True(probe.AwakeSawFields);

        // Compared by identity, because equal values would not reveal that two cars share a
        // record.
        var other = second.GetComponent<Probe>()!;
        Assert.NotSame(probe.Tuning, other.Tuning);
        Assert.NotSame(probe.Presets, other.Presets);
        Assert.Same(probe.Shared, other.Shared);

        // Both entries of the event run: Hit raises the front wheel's Count from 0 to 1, and
        // SetActive(false) closes the door of the first car but not that of the second.
        probe.OnDone.Invoke();
        Assert.Equal(1, probe.Partner.Count);
        Assert.False(first.Find("Body/Door")!.ActiveSelf);
        Assert.True(second.Find("Body/Door")!.ActiveSelf);
    }

    [Fact]
    public void Instantiate_UnderAParent_KeepsTheLocalPose_AndAtAPose_SetsTheWorldPose()
    {
        _data.Write("Prefabs/Box", """{ "name": "Box", "position": [0, 1, 0] }""");
        var runtime = NewRuntime();
        var template = runtime.Resources.LoadTemplate("Prefabs/Box");
        var parent = runtime.CreateObject("Parent");
        parent.Position = new Vector3(5, 0, 0);

        var child = runtime.Instantiate(template, parent);
        var placed = runtime.Instantiate(template, new Vector3(0, 0, 7), Quaternion.Identity);

        // The template's position is local under a parent: (5, 0, 0) plus (0, 1, 0) gives (5, 1,
        // 0). A given pose replaces it instead, so the other box lands at (0, 0, 7), not (0, 1,
        // 7).
        Assert.Equal(new Vector3(5, 1, 0), child.Position);
        Assert.Same(parent, child.Parent);
        Assert.Equal(new Vector3(0, 0, 7), placed.Position);
    }

    /// <summary>
    /// A row holds the JSON, the text that must locate the error and the text that must explain it.
    /// The JSON is saved as "Broken", so the row whose child uses template "Broken" forms a cycle.
    /// In the range rows, 1e39 and 3.5e38 exceed the largest float, about 3.4e38, and 1e309 exceeds
    /// the largest double, about 1.8e308; they must be refused, not turned into infinity. Unknown
    /// keys are errors too, which is how the misspelt "Cuont" is caught.
    /// </summary>
    public static TheoryData<string, string, string> BrokenFiles => new()
    {
        { """{ "name": "X", "components": [ { "type": "Nope" } ] }""", "object \"X\": field \"components[0].type\"", "unknown component type \"Nope\"" },
        { """{ "name": "X", "components": [ { "type": "Probe", "Cuont": 1 } ] }""", "object \"X\": field \"Probe.Cuont\"", "Probe has no field \"Cuont\"" },
        { """{ "name": "X", "components": [ { "type": "Probe", "Count": "many" } ] }""", "object \"X\": field \"Probe.Count\"", "expected a whole number" },
        { """{ "name": "X", "components": [ { "type": "Probe", "Paint": "Green" } ] }""", "field \"Probe.Paint\"", "expected one of Red, Blue" },
        { """{ "name": "X", "components": [ { "type": "Probe", "Tuning": { "Gears": [1, "x"] } } ] }""", "field \"Probe.Tuning.Gears[1]\"", "expected a whole number" },
        { """{ "name": "X", "children": [ { "name": "Y", "components": [ { "type": "Probe", "Target": "Missing" } ] } ] }""", "object \"X/Y\": field \"Probe.Target\"", "no object at path \"Missing\"" },
        { """{ "name": "X", "components": [ { "type": "Probe", "Partner": "Empty" } ], "children": [ { "name": "Empty" } ] }""", "field \"Probe.Partner\"", "has no Probe" },
        { """{ "name": "X", "components": [ { "type": "Probe", "Spawn": "Prefabs/Gone" } ] }""", "field \"Probe.Spawn\"", "no data file at resource path \"Prefabs/Gone\"" },
        { """{ "name": "X", "children": [ { "template": "Broken" } ] }""", "data/Broken.json", "template \"Broken\" includes itself" },
        { """{ "name": "X", "position": [1, 2] }""", "object \"X\": field \"position\"", "expected [x, y, z]" },
        { """{ "name": "X", "position": [0, 1e39, 0] }""", "object \"X\": field \"position\"", "found 1e39, which is out of range" },
        { """{ "name": "X", "rotation": [0, -1e39, 0] }""", "object \"X\": field \"rotation\"", "out of range" },
        { """{ "name": "X", "scale": 1e39 }""", "object \"X\": field \"scale\"", "out of range" },
        { """{ "name": "X", "components": [ { "type": "Probe", "Ratio": 3.5e38 } ] }""", "field \"Probe.Ratio\"", "found 3.5e38, which is out of range" },
        { """{ "name": "X", "components": [ { "type": "Probe", "Mass": 1e309 } ] }""", "field \"Probe.Mass\"", "out of range" },
        { """{ "name": "X", "components": [ { "type": "Probe", "Tuning": { "Speed": -1e39 } } ] }""", "field \"Probe.Tuning.Speed\"", "out of range" },
        { """{ "name": "X", "components": [ { "type": "Probe", "Offset": [1e39, 0, 0] } ] }""", "field \"Probe.Offset\"", "out of range" },
        { """{ "name": "X", "colour": "red" }""", "object \"X\": field \"colour\"", "unknown key" },
        { """{ "name": "X", "components": [ { "type": "Probe", "OnDone": [ { "target": ".", "component": "Probe", "method": "Explode" } ] } ] }""", "field \"Probe.OnDone[0].method\"", "no public method \"Explode\"" },
        { """{ "name": "X", """, "data/Broken.json", "not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void BrokenTemplate_FailsToLoad_NamingFileObjectAndField(string json, string where, string what)
    {
        _data.Write("Broken", json);
        var runtime = NewRuntime();

        var error = Assert.Throws<DataException>(() => runtime.Resources.LoadTemplate("Broken"));

        // Single also demands that one mistake gives one error, with no follow-on messages.
        var line = Assert.Single(error.Errors).ToString();
        Assert.StartsWith("data/Broken.json", line, StringComparison.Ordinal);
        Assert.Contains(where, line, StringComparison.Ordinal);
        Assert.Contains(what, line, StringComparison.Ordinal);
    }

    /// <summary>
    /// Good refers to Bad, so loading Good loads Bad too and must fail with Bad's file in the
    /// message. Once Bad is mended on disk the same runtime loads Good, which works only if the
    /// failed attempt left no broken entry in its cache.
    /// </summary>
    [Fact]
    public void BrokenReference_FailsTheWholeLoad_AndLeavesNothingHalfLoadedBehind()
    {
        _data.Write("Good", """{ "name": "Good", "components": [ { "type": "Probe", "Spawn": "Bad" } ] }""");
        _data.Write("Bad", """{ "name": "Bad", "components": [ { "type": "Probe", "Count": true } ] }""");
        var runtime = NewRuntime();

        var error = Assert.Throws<DataException>(() => runtime.Resources.LoadTemplate("Good"));
        Assert.Contains("data/Bad.json: object \"Bad\": field \"Probe.Count\"", error.Message, StringComparison.Ordinal);

        _data.Write("Bad", """{ "name": "Bad" }""");
        Assert.NotNull(runtime.Resources.LoadTemplate("Good").Root);
    }

    [Fact]
    public void ValidateAll_ReportsEveryBrokenFile_AndPassesAGoodFolder()
    {
        _data.Write("A", """{ "name": "A" }""");
        Assert.Empty(new ResourceLoader(_data.Root).ValidateAll());

        _data.Write("B", """{ "name": "B", "components": [ { "type": "Nope" } ] }""");
        _data.Write("Sub/C", """{ "asset": "Settings", "Title": 3 }""");
        // A fresh loader reads the folder with the new files in it. C is found in its subfolder,
        // and the good file A adds no error.
        var errors = new ResourceLoader(_data.Root).ValidateAll();

        Assert.Equal(new[] { "data/B.json", "data/Sub/C.json" }, errors.Select(e => e.File));
    }

    [Fact]
    public void FileBeginningWithAByteOrderMark_LoadsAndValidates()
    {
        // WriteAllText adds no mark of its own here; it encodes the leading U+FEFF as the bytes EF
        // BB BF. The check on the first byte makes sure the file really starts with the mark,
        // since without it the test would prove nothing.
        _data.Write("Assets/Settings", "\uFEFF" + """{ "asset": "Settings", "Title": "marked" }""");
        _data.Write("Prefabs/Box", "\uFEFF" + """{ "name": "Box", "components": [ { "type": "Probe", "Shared": "Assets/Settings" } ] }""");
        Assert.Equal(0xEF, File.ReadAllBytes(Path.Combine(_data.Root, "Prefabs", "Box.json"))[0]);

        Assert.Empty(new ResourceLoader(_data.Root).ValidateAll());
        var runtime = NewRuntime();
        var box = runtime.Instantiate(runtime.Resources.LoadTemplate("Prefabs/Box"));
        Assert.Equal("marked", box.GetComponent<Probe>()!.Shared!.Title);
    }

    [Fact]
    public void ValidateAll_ReportsAFileReachedTwiceOnce_AndWhatTheGameNeedsByName()
    {
        _data.Write("Bad", """{ "name": "Bad", "components": [ { "type": "Probe", "Count": true } ] }""");
        _data.Write("One", """{ "name": "One", "components": [ { "type": "Probe", "Spawn": "Bad" } ] }""");
        _data.Write("Two", """{ "name": "Two", "components": [ { "type": "Probe", "Spawn": "Bad" } ] }""");

        // Bad is reached directly and through One and Two, yet is reported once, and Two gets no
        // line of its own. The argument lists what must exist and as which type: Assets/Settings
        // is missing, and One exists but is a template.
        var errors = new ResourceLoader(_data.Root).ValidateAll(new[] { (typeof(Settings), "Assets/Settings"), (typeof(Settings), "One") });

        Assert.Equal(
            new[]
            {
                "data/Assets/Settings.json: no such data file; the game cannot start without it (a Settings asset)",
                "data/Bad.json: object \"Bad\": field \"Probe.Count\": expected a whole number, found true",
                "data/One.json: \"One\" is an object template, not a Settings asset",
            },
            errors.Select(e => e.ToString()));
    }

    /// <summary>
    /// For a path that climbs above the root, Exists answers false while loading throws
    /// DataException.
    /// </summary>
    [Fact]
    public void ResourcePath_CannotLeaveTheDataFolder()
    {
        var runtime = NewRuntime();
        Assert.False(runtime.Resources.Exists("../../etc/passwd"));
        Assert.Throws<DataException>(() => runtime.Resources.LoadTemplate("../outside"));
    }
}
