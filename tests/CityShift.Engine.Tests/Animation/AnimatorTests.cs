/*
 * Checks how a person made of named scene objects is animated: parameters choosing states,
 * cross-fades, playback speed, root motion, clip sampling, events, and the validation of animation
 * data. Tests that need a body call Person(), add an Animator or AnimationPlayer, then advance a
 * headless host in fixed 0.05 s frames, so every frame count stands for an exact time: 20 frames
 * are one second. Results are read from the component's state and from the rotations and positions
 * left on the bones. Each test builds its own host, so no scene state passes between them.
 */
using System.Collections.Generic;
using System.Numerics;
using CityShift.Engine.Animation;
using CityShift.Engine.Data;
using CityShift.Engine.Hosting;
using CityShift.Engine.Scenes;

namespace CityShift.Engine.Tests.Animation;

public sealed class AnimatorTests
{
    /// <summary>
    /// Builds the smallest skeleton the tests read: hips, spine, head, and two-part arms and legs.
    /// The animator is given no references to the bones, so the object names are what ties them to
    /// a clip, and renaming one here leaves it unanimated.
    /// </summary>
    private static (HeadlessHost Host, SceneObject Person) Person()
    {
        var host = new HeadlessHost(new RuntimeOptions { RethrowComponentExceptions = true }, frameTime: 0.05f);
        var person = host.Runtime.CreateObject("Person");
        var hips = host.Runtime.CreateObject("Hips", person);
        // Standing hip height. The later checks for a body lying down (below 0.3) or sitting
        // (below 0.6) only mean something because the hips start well above both.
        hips.LocalPosition = new Vector3(0f, 0.95f, 0f);
        var spine = host.Runtime.CreateObject("Spine", hips);
        foreach (var name in new[] { "Head", "UpperArmL", "UpperArmR" })
        {
            host.Runtime.CreateObject(name, spine);
        }

        host.Runtime.CreateObject("LowerArmL", spine.FindChild("UpperArmL"));
        host.Runtime.CreateObject("LowerArmR", spine.FindChild("UpperArmR"));
        foreach (var side in new[] { "L", "R" })
        {
            // The inner call creates the upper leg under the hips and returns it as the parent of
            // the lower leg.
            host.Runtime.CreateObject("LowerLeg" + side, host.Runtime.CreateObject("UpperLeg" + side, hips));
        }

        return (host, person);
    }

    /// <summary>
    /// The angle in degrees between two rotations. The dot product is taken as absolute because q
    /// and -q are the same rotation, and clamped because rounding just above 1 would make Acos
    /// return NaN. Acos yields half the angle, hence the doubling.
    /// </summary>
    private static float Angle(Quaternion a, Quaternion b) => MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(a, b)), 0f, 1f)) * 2f * (180f / MathF.PI);

    [Fact]
    public void BoolParameters_PickTheState_AndTheChangeCrossFades()
    {
        var (host, person) = Person();
        var animator = person.AddComponent<Animator>();
        animator.SetName = "Walk";
        host.Frames(5);
        Assert.Equal("Walk", animator.CurrentState);
        var leg = person.FindDescendant("UpperLegL")!;
        var walking = leg.LocalRotation;
        // Also a precondition for the blend check below: with the leg near rest, the range from 1
        // degree to the walking angle would be empty.
        Assert.True(Angle(walking, Quaternion.Identity) > 10f, "a walking leg swings");

        animator.SetBool("idle", true);
        host.Frame();
        Assert.Equal("Idle", animator.CurrentState);
        // The state name changes on the first frame while the pose is still blending, so the leg
        // must lie between its walking angle and rest.
        Assert.True(animator.IsInTransition);
        var blending = Angle(leg.LocalRotation, Quaternion.Identity);
        Assert.InRange(blending, 1f, Angle(walking, Quaternion.Identity));
        // With the frame above this makes 0.25 s, by which time the fade must be over.
        host.Frames(4);
        Assert.False(animator.IsInTransition);
        Assert.True(Angle(leg.LocalRotation, Quaternion.Identity) < 0.5f, "an idle leg stands straight");

        animator.SetBool("idle", false);
        host.Frame();
        Assert.Equal("Walk", animator.CurrentState);

        animator.SetBool("die", true);
        host.Frames(40);
        Assert.Equal("Die", animator.CurrentState);
        Assert.True(person.FindChild("Hips")!.LocalPosition.Y < 0.3f, "the body lies on the ground");
        // Reading a parameter that the set does not have gives false instead of throwing.
        Assert.False(animator.GetBool("unknown"));
    }

    [Fact]
    public void Speed_ScalesPlayback_AndZeroFreezesThePose()
    {
        var (host, person) = Person();
        var animator = person.AddComponent<Animator>();
        animator.SetName = "Talk";
        animator.Speed = 2f;
        host.Frames(10);
        Assert.Equal(1f / 3f, animator.NormalizedTime, 3); // 1 s of a 3 s clip at double speed
        animator.Speed = 0f;
        var pose = person.FindDescendant("LowerArmR")!.LocalRotation;
        host.Frames(10);
        Assert.Equal(pose, person.FindDescendant("LowerArmR")!.LocalRotation);
        // The state's length is that of the clip at normal speed, so a speed of 0 does not alter
        // it.
        Assert.Equal(3f, animator.CurrentStateLength);
    }

    [Fact]
    public void RootMotion_MovesTheObjectForwardOnlyWhenOn_AndSwappingTheSetStartsItsDefaultState()
    {
        var (host, person) = Person();
        person.LocalEulerAngles = new Vector3(0f, 90f, 0f); // facing +X
        var animator = person.AddComponent<Animator>();
        animator.SetName = "Walk";
        host.Frames(20);
        Assert.Equal(Vector3.Zero, person.Position);

        animator.ApplyRootMotion = true;
        host.Frames(20);
        // One second of walking at 1.4 units per second. The 90 degree turn about Y points the
        // object's forward, +Z, along +X, so Z stays at zero.
        Assert.Equal(1.4f, person.Position.X, 2);
        Assert.Equal(0f, person.Position.Z, 3);

        animator.SetBool("idle", true);
        // No frame runs before the next two checks: assigning the name switches state at once, and
        // the "idle" value set on the old set does not carry over.
        animator.SetName = "SitIdle";
        Assert.Equal("SitIdle", animator.CurrentState);
        Assert.False(animator.GetBool("idle"));
        host.Frame();
        Assert.True(person.FindChild("Hips")!.LocalPosition.Y < 0.6f, "a sitting person's hips are low");
    }

    [Theory]
    [InlineData(true, 0.3f, 0.3f)] // between two stored poses
    [InlineData(true, 1.7f, 0.7f)] // a loop wraps
    [InlineData(true, -0.25f, 0.75f)]
    [InlineData(false, 0.55f, 0.55f)]
    [InlineData(false, 5f, 1f)] // a clip that does not loop holds its last pose
    public void A_clip_sampled_between_its_stored_poses_matches_the_movement_it_was_made_from(bool loop, float time, float expected)
    {
        // A leg turning steadily from 0 to 90 degrees and the hips rising over one second.
        var clip = new AnimationClip("Swing", 1f, loop, (t, p) =>
        {
            // Linear in time, so a sample at 0.3 should give 27 degrees. The head follows a sine
            // instead, where blending between stored poses cuts the curve slightly, and so gets a
            // wider tolerance below.
            p.Set(PersonRig.UpperLegL, 90f * t);
            p.Set(PersonRig.Head, 0f, 40f * MathF.Sin(MathF.PI * t));
            p.HipsOffset = new Vector3(0f, t, 0f);
            p.RootSpeed = 2f * t;
        });
        var pose = new Pose();
        clip.Sample(time, pose);

        var exact = new Pose();
        exact.Set(PersonRig.UpperLegL, 90f * expected);
        exact.Set(PersonRig.Head, 0f, 40f * MathF.Sin(MathF.PI * expected));
        Assert.True(Angle(pose[PersonRig.UpperLegL], exact[PersonRig.UpperLegL]) < 0.01f);
        Assert.True(Angle(pose[PersonRig.Head], exact[PersonRig.Head]) < 0.05f);
        Assert.True(Angle(pose[PersonRig.Spine], Quaternion.Identity) < 1e-3f, "a bone the clip leaves alone stays at rest");
        Assert.Equal(expected, pose.HipsOffset.Y, 4);
        Assert.Equal(2f * expected, pose.RootSpeed, 4);
    }

    private sealed class Counter : Component
    {
        public int Steps { get; private set; }

        /// <summary>
        /// Found through the string "OnStep" in the event, so the two names must change together.
        /// </summary>
        public void OnStep() => Steps++;
    }

    [Fact]
    public void AnimationEvents_CallTheNamedMethodEachTimeTheClipPassesThem()
    {
        var (host, person) = Person();
        var counter = person.AddComponent<Counter>();
        var animator = person.AddComponent<Animator>();
        animator.Set = new AnimationSet
        {
            States = new[] { new AnimationState { Name = "Walk", Clip = "Walk", Events = new[] { new AnimationEvent { Time = 0.5f, Method = "OnStep" } } } },
        };
        // The event at 0.5 is passed at 0.5 s and 1.5 s. The run stops right where a third pass
        // would fall, so even one more frame could change the count.
        host.Frames(50); // 2.5 s of a 1 s clip
        Assert.Equal(2, counter.Steps);
    }

    [Fact]
    public void AnimationPlayer_CrossFadesByClipName_AndAClipThatDoesNotLoopEnds()
    {
        var (host, person) = Person();
        var player = person.AddComponent<AnimationPlayer>();
        Assert.True(player.IsPlaying("Idle"));
        player.CrossFade("Walk", 0.3f);
        host.Frames(3);
        // Asks for the clip already being faded in, halfway through its 0.3 s fade; it must remain
        // the playing clip.
        player.CrossFade("Walk");
        Assert.True(player.IsPlaying("Walk"));
        player.CrossFade("Die", 0.1f);
        host.Frames(20);
        Assert.True(player.IsPlaying("Die"));
        // Die still plays after 1 s and has ended by 1.5 s. An Animator differs: its Die state
        // stays current after the clip has run out.
        host.Frames(10);
        Assert.False(player.IsPlaying("Die"));
        Assert.Throws<KeyNotFoundException>(() => player.Play("Dance"));
    }

    [Fact]
    public void DataFiles_NameSetsAndClips_AndAMisspeltNameIsADataError()
    {
        var root = Directory.CreateTempSubdirectory("cityshift-animation").FullName;
        try
        {
            File.WriteAllText(Path.Combine(root, "Person.json"), """{ "name": "Person", "components": [ { "type": "Animator", "SetName": "SitTalk" }, { "type": "AnimationPlayer", "DefaultClip": "Die" } ] }""");
            File.WriteAllText(Path.Combine(root, "Typo.json"), """{ "name": "Typo", "components": [ { "type": "Animator", "SetName": "Wlak" } ] }""");
            var host = new HeadlessHost(new RuntimeOptions { DataRoot = root, RethrowComponentExceptions = true });

            var person = host.Runtime.Instantiate(host.Runtime.Resources.LoadTemplate("Person"));
            Assert.Equal("SitTalk", person.GetComponent<Animator>()!.CurrentState);
            Assert.True(person.GetComponent<AnimationPlayer>()!.IsPlaying("Die"));
            // The misspelt name is caught while the template loads, before any object is created
            // from it.
            var error = Assert.Throws<DataException>(() => host.Runtime.Resources.LoadTemplate("Typo"));
            Assert.Contains("unknown animation set or clip \"Wlak\"", error.Message);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void AnimationSet_ReportsUnknownClipsStatesAndParameters()
    {
        // Each part but the transition's From holds a mistake, so one pass must gather them all
        // instead of stopping at the first.
        var set = new AnimationSet
        {
            DefaultState = "Run",
            States = new[] { new AnimationState { Name = "Walk", Clip = "Wlak" } },
            Parameters = new[] { new AnimationParameter { Name = "idle" } },
            Transitions = new[] { new AnimationTransition { From = "Walk", To = "Idle", Parameter = "stop" } },
        };
        var problems = new List<string>();
        set.Validate(new DataValidation(new ResourceLoader(Path.GetTempPath()), (_, field, message) => problems.Add($"{field}: {message}")));

        // Compares order and full text, including the list of known clips, so adding or renaming a
        // built-in clip means updating this.
        Assert.Equal(new[]
        {
            "States[0].Clip: unknown clip \"Wlak\" (known: Idle, Walk, Die, Talk, Phone, SitIdle, SitTalk, Work)",
            "DefaultState: no state \"Run\"",
            "Transitions[0].To: no state \"Idle\"",
            "Transitions[0].Parameter: no parameter \"stop\"",
        }, problems);
        foreach (var name in AnimationSets.Names)
        {
            // The callback appends to the shared list, which still holds the problems expected
            // above, so it is emptied before each built-in set is checked.
            problems.Clear();
            AnimationSets.Get(name).Validate(new DataValidation(new ResourceLoader(Path.GetTempPath()), (_, field, message) => problems.Add($"{name} {field}: {message}")));
            Assert.Empty(problems);
        }
    }
}
