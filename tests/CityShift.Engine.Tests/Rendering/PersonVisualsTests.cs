/*
 * Builds two people bone by bone under one crowd object, runs PersonVisuals for two headless
 * frames and checks the body parts it hung on the bones. Rig supplies the skeletons, and its
 * offsets decide the numbers expected later. Each bone listed in PersonRig.BoneNames must have
 * exactly one child named after it plus " Body", carrying a mesh.
 */
using System.Numerics;
using CityShift.Engine.Animation;
using CityShift.Engine.Hosting;
using CityShift.Engine.Rendering;
using CityShift.Engine.Rendering.Demo;
using CityShift.Engine.Scenes;

namespace CityShift.Engine.Tests.Rendering;

public sealed class PersonVisualsTests
{
    [Fact]
    public void EveryBoneOfEveryPerson_GetsOneBodyPart_ThatMovesWithTheBone()
    {
        var host = new HeadlessHost(new RuntimeOptions { RethrowComponentExceptions = true });
        var crowd = host.Runtime.CreateObject("Crowd");
        var bones = new[] { Rig(host.Runtime, crowd, "A"), Rig(host.Runtime, crowd, "B") };
        crowd.AddComponent<PersonVisuals>();

        host.Frames(2);

        foreach (var rig in bones)
        {
            foreach (var name in PersonRig.BoneNames)
            {
                var bone = rig.FindDescendant(name)!;
                var parts = bone.Children.Where(c => c.Name == name + " Body").ToList();
                Assert.Single(parts);
                Assert.NotNull(parts[0].GetComponent<MeshRenderer>()!.Mesh);
            }
        }

        // The upper arm's capsule runs from the shoulder to the elbow bone, half-way down.
        var arm = bones[0].FindDescendant("UpperArmL")!.FindChild("UpperArmL Body")!;
        // Rig puts LowerArmL 0.3 below UpperArmL, so the middle of that stretch is y = -0.15;
        // changing the offset there changes this number too.
        Assert.True(Vector3.Distance(new Vector3(0f, -0.15f, 0f), arm.LocalPosition) < 1e-4f);
        Assert.Equal(PrimitiveType.Capsule, arm.GetComponent<MeshFilter>()!.Primitive);
        // The same bone on two people must differ in colour, so one material colour for the whole
        // crowd would fail here.
        Assert.NotEqual(bones[0].FindDescendant("Spine")!.FindChild("Spine Body")!.GetComponent<MeshRenderer>()!.SharedMaterial!.Color,
            bones[1].FindDescendant("Spine")!.FindChild("Spine Body")!.GetComponent<MeshRenderer>()!.SharedMaterial!.Color);
    }

    /// <summary>
    /// Offsets are local to the bone above. In the nested calls the inner Bone runs first, because
    /// the upper limb it returns is the parent of the lower one.
    /// </summary>
    private static SceneObject Rig(Runtime runtime, SceneObject parent, string name)
    {
        var person = runtime.CreateObject(name, parent);
        SceneObject Bone(string bone, SceneObject under, float y)
        {
            var o = runtime.CreateObject(bone, under);
            o.LocalPosition = new Vector3(0f, y, 0f);
            return o;
        }

        var hips = Bone("Hips", person, 0.95f);
        var spine = Bone("Spine", hips, 0.1f);
        Bone("Head", spine, 0.55f);
        Bone("LowerArmL", Bone("UpperArmL", spine, 0.45f), -0.3f);
        Bone("LowerArmR", Bone("UpperArmR", spine, 0.45f), -0.3f);
        Bone("LowerLegL", Bone("UpperLegL", hips, -0.05f), -0.45f);
        Bone("LowerLegR", Bone("UpperLegR", hips, -0.05f), -0.45f);
        return person;
    }
}
