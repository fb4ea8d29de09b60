using System.Collections.Generic;

namespace CityShift.Engine.Animation;

/// <summary>
/// The bones of a low-poly person, as child objects named like this anywhere below the animated
/// object: hips (the root of the body), spine, head, and upper and lower arms and legs. Poses are
/// arrays in this order.
/// </summary>
public static class PersonRig
{
#pragma warning disable CS1591 // The bone indices are named like the bones.
    public const int Hips = 0;
    public const int Spine = 1;
    public const int Head = 2;
    public const int UpperArmL = 3;
    public const int LowerArmL = 4;
    public const int UpperArmR = 5;
    public const int LowerArmR = 6;
    public const int UpperLegL = 7;
    public const int LowerLegL = 8;
    public const int UpperLegR = 9;
    public const int LowerLegR = 10;
#pragma warning restore CS1591

    /// <summary>The number of bones.</summary>
    public const int BoneCount = 11;

    /// <summary>The bone object names, by index.</summary>
    public static IReadOnlyList<string> BoneNames { get; } = new[]
    {
        "Hips", "Spine", "Head", "UpperArmL", "LowerArmL", "UpperArmR", "LowerArmR", "UpperLegL", "LowerLegL", "UpperLegR", "LowerLegR",
    };
}
