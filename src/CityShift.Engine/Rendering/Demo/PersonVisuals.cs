/*
 * Builds simple bodies once, in Start, for the people found below the component's object. Collect
 * walks the hierarchy and lists them, Dress picks a person's materials and goes through the rig's
 * bone names, and Limb works out how a capsule must lie before Part creates each shape. Shapes are
 * children of their bones, so they follow the animation without an Update here. People added or a
 * LimbRadius changed after Start have no effect on what was built.
 */
using System.Collections.Generic;
using System.Numerics;
using CityShift.Engine.Animation;
using CityShift.Engine.Scenes;

namespace CityShift.Engine.Rendering.Demo;

/// <summary>
/// Gives bone-only people (objects with the bones of <see cref="PersonRig"/> below them) simple bodies
/// to look at: a box for the hips and chest, a sphere head and capsule limbs that follow the bones as
/// they are animated. Put it on an object above one or more people; each person gets its own colours.
/// </summary>
public sealed class PersonVisuals : Component
{
    private static readonly Color[] Shirts = { new(0.85f, 0.3f, 0.25f), new(0.25f, 0.5f, 0.85f), new(0.95f, 0.75f, 0.2f), new(0.3f, 0.65f, 0.4f), new(0.6f, 0.4f, 0.75f) };
    private static readonly Color[] Trousers = { new(0.2f, 0.22f, 0.3f), new(0.35f, 0.3f, 0.25f), new(0.15f, 0.15f, 0.15f) };
    private static readonly Color Skin = new(0.93f, 0.76f, 0.62f);

    /// <summary>Thickness of arms and legs.</summary>
    public float LimbRadius { get; set; } = 0.07f;

    /// <inheritdoc />
    protected internal override void Start()
    {
        var people = new List<SceneObject>();
        Collect(SceneObject, people);
        for (var i = 0; i < people.Count; i++)
        {
            Dress(people[i], i);
        }
    }

    private static void Collect(SceneObject node, List<SceneObject> people)
    {
        foreach (var child in node.Children)
        {
            // A child with "Hips" counts as a person and is not searched further, while others are
            // searched at any depth. The component's own object is never tested, so it must sit
            // above the people.
            if (child.FindChild("Hips") is not null)
            {
                people.Add(child);
            }
            else
            {
                Collect(child, people);
            }
        }
    }

    private void Dress(SceneObject person, int index)
    {
        // Each person gets three materials shared by its parts, so changing one recolours that
        // person alone. The lists wrap separately: index 7 takes shirt 2 and trousers 1, and pairs
        // repeat after 15 people.
        var shirt = new Material { Color = Shirts[index % Shirts.Length] };
        var trousers = new Material { Color = Trousers[index % Trousers.Length] };
        var skin = new Material { Color = Skin };
        foreach (var name in PersonRig.BoneNames)
        {
            var bone = person.FindDescendant(name);
            // A rig lacking some bones still gets shapes for the ones it has.
            if (bone is null)
            {
                continue;
            }

            switch (name)
            {
                case "Hips":
                    Part(bone, PrimitiveType.Box, trousers, new Vector3(0f, 0.02f, 0f), Quaternion.Identity, new Vector3(0.34f, 0.18f, 0.2f));
                    break;
                case "Spine":
                    Part(bone, PrimitiveType.RoundedBox, shirt, new Vector3(0f, 0.24f, 0f), Quaternion.Identity, new Vector3(0.4f, 0.5f, 0.22f));
                    break;
                case "Head":
                    Part(bone, PrimitiveType.Sphere, skin, new Vector3(0f, 0.12f, 0f), Quaternion.Identity, new Vector3(0.26f));
                    break;
                default:
                    // Every bone not named above lands here, and without "Arm" in its name it is
                    // dressed as a leg.
                    var isArm = name.Contains("Arm", StringComparison.Ordinal);
                    Limb(bone, isArm ? (name.StartsWith("Lower", StringComparison.Ordinal) ? skin : shirt) : trousers, isArm ? 0.3f : 0.42f);
                    break;
            }
        }
    }

    // A capsule from the bone towards its first child bone (or straight down).
    private void Limb(SceneObject bone, Material material, float defaultLength)
    {
        var offset = bone.Children.Count > 0 && PersonRig.BoneNames.Contains(bone.Children[0].Name) ? bone.Children[0].LocalPosition : new Vector3(0f, -defaultLength, 0f);
        var length = Math.Max(0.05f, offset.Length());
        var direction = offset / length;
        // Turns the capsule's Y axis onto the limb. Near vertical the cross product shrinks
        // towards zero and gives no usable axis, so up keeps the identity and down, as with the
        // default offset (0, -0.42, 0), takes a half turn about Z.
        var rotation = MathF.Abs(Vector3.Dot(direction, Vector3.UnitY)) > 0.9999f
            ? (direction.Y > 0f ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI))
            : Quaternion.CreateFromAxisAngle(Vector3.Normalize(Vector3.Cross(Vector3.UnitY, direction)), MathF.Acos(Math.Clamp(direction.Y, -1f, 1f)));
        // Half the offset centres the capsule between the bone and its child.
        Part(bone, PrimitiveType.Capsule, material, offset * 0.5f, rotation, new Vector3(LimbRadius * 2f, (length * 0.5f) + LimbRadius, LimbRadius * 2f) * new Vector3(1f, 1f / 1f, 1f));
    }

    private void Part(SceneObject bone, PrimitiveType shape, Material material, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var part = Runtime.CreateObject(bone.Name + " Body", bone);
        part.LocalPosition = position;
        part.LocalRotation = rotation;
        part.LocalScale = shape == PrimitiveType.Capsule ? new Vector3(scale.X, scale.Y * 0.5f, scale.Z) : scale;
        part.AddComponent<MeshFilter>().Primitive = shape;
        part.AddComponent<MeshRenderer>().SharedMaterial = material;
    }
}
