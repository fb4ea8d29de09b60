/*
 * Builds body animations from sine waves and an eased curve. A table built once pairs each name
 * with a length in seconds, a loop flag and a method that writes the pose for a time t. Animator
 * looks a clip up by its state's clip name, and PoseMixer samples it. The pose methods keep no
 * state and write only to the pose they are given. Pose.Set replaces a bone's whole turn, so
 * methods that build on Breathe call it first and then overwrite the bones they need.
 */
using System.Collections.Generic;
using System.Numerics;
using static CityShift.Engine.Animation.PersonRig;

namespace CityShift.Engine.Animation;

/// <summary>
/// The procedural clips of low-poly people: "Idle", "Walk", "Die", "Talk", "Phone", "SitIdle",
/// "SitTalk" and "Work". Angles are degrees from the rest pose (standing straight, arms down); a
/// negative x turns a limb forwards.
/// </summary>
public static class PeopleClips
{
    private const float Tau = MathF.PI * 2f;

    /// <summary>
    /// Keys are compared ordinally, so "walk" does not find "Walk". Sit serves two entries through
    /// lambdas that fix its talking flag.
    /// </summary>
    private static readonly Dictionary<string, AnimationClip> Clips = new(StringComparer.Ordinal)
    {
        ["Idle"] = new AnimationClip("Idle", 4f, true, Idle),
        ["Walk"] = new AnimationClip("Walk", 1f, true, Walk),
        ["Die"] = new AnimationClip("Die", 1.2f, false, Die),
        ["Talk"] = new AnimationClip("Talk", 3f, true, Talk),
        ["Phone"] = new AnimationClip("Phone", 4f, true, Phone),
        ["SitIdle"] = new AnimationClip("SitIdle", 4f, true, (t, p) => Sit(t, p, talking: false)),
        ["SitTalk"] = new AnimationClip("SitTalk", 3f, true, (t, p) => Sit(t, p, talking: true)),
        ["Work"] = new AnimationClip("Work", 1.2f, true, Work),
    };

    /// <summary>The clip names.</summary>
    public static IReadOnlyCollection<string> Names => Clips.Keys;

    /// <summary>The clip named <paramref name="name"/>; throws <see cref="KeyNotFoundException"/> for an unknown one.</summary>
    public static AnimationClip Get(string name) => TryGet(name, out var clip) ? clip : throw new KeyNotFoundException($"unknown animation clip \"{name}\"");

    /// <summary>The clip named <paramref name="name"/>, if there is one.</summary>
    public static bool TryGet(string name, out AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(name);
        // On a miss the clip is null despite its non-nullable type, so check the result before
        // using it.
        return Clips.TryGetValue(name, out clip!);
    }

    /// <summary>
    /// Gives -1 to 1, with t and period in seconds and phase in radians; Wave(1, 4) is 1. The
    /// period must not be 0.
    /// </summary>
    private static float Wave(float t, float period, float phase = 0f) => MathF.Sin((Tau * t / period) + phase);

    /// <summary>
    /// Leaves the legs and HipsOffset untouched, so callers set those themselves. The head's phase
    /// of 1 radian makes its nod lead the spine by about 0.64 s.
    /// </summary>
    private static void Breathe(float t, Pose p)
    {
        p.Set(Spine, 2f * Wave(t, 4f));
        p.Set(Head, 1.5f * Wave(t, 4f, 1f), 6f * Wave(t, 8f));
        p.Set(UpperArmL, 2f * Wave(t, 4f), 0f, -6f);
        p.Set(UpperArmR, 2f * Wave(t, 4f), 0f, 6f);
        p.Set(LowerArmL, -8f);
        p.Set(LowerArmR, -8f);
    }

    private static void Idle(float t, Pose p)
    {
        Breathe(t, p);
        p.HipsOffset = new Vector3(0.01f * Wave(t, 4f), 0f, 0f);
    }

    private static void Walk(float t, Pose p)
    {
        // At t = 0.25 swing is 1: the left leg is 30 degrees forwards and the right 30 back, while
        // the arms swing opposite to the legs.
        var swing = Wave(t, 1f);
        p.Set(UpperLegL, -30f * swing);
        p.Set(UpperLegR, 30f * swing);
        // Clamping at 0 keeps a knee from bending the wrong way, and the opposite signs make the
        // knees bend in turn. At t = 0.25 the left is at about 16 degrees and the right at 0.
        p.Set(LowerLegL, Math.Max(0f, 45f * Wave(t, 1f, -1.2f)));
        p.Set(LowerLegR, Math.Max(0f, -45f * Wave(t, 1f, -1.2f)));
        p.Set(UpperArmL, 25f * swing, 0f, -5f);
        p.Set(UpperArmR, -25f * swing, 0f, 5f);
        p.Set(LowerArmL, -20f);
        p.Set(LowerArmR, -20f);
        p.Set(Spine, 4f, 4f * swing);
        // The absolute value lifts the body twice per cycle, once for each step.
        p.HipsOffset = new Vector3(0f, 0.04f * MathF.Abs(Wave(t, 1f)), 0f);
        p.RootSpeed = 1.4f;
    }

    private static void Die(float t, Pose p)
    {
        // Knocked backwards: the body tips over and drops to the ground, arms thrown out.
        var fall = Math.Clamp(t / 0.8f, 0f, 1f);
        // Smoothstep starts and ends the fall gently: t = 0.4 gives 0.5, so the hips are tipped
        // 42.5 degrees. From 0.8 s on the final pose holds.
        var eased = fall * fall * (3f - (2f * fall));
        p.Set(Hips, 85f * eased);
        p.HipsOffset = new Vector3(0f, -0.8f * eased, -0.4f * eased);
        p.Set(UpperArmL, -40f * eased, 0f, -70f * eased);
        p.Set(UpperArmR, -40f * eased, 0f, 70f * eased);
        p.Set(Head, -20f * eased);
        p.Set(UpperLegL, -20f * eased);
        p.Set(UpperLegR, -5f * eased);
        p.Set(LowerLegL, 30f * eased);
    }

    private static void Talk(float t, Pose p)
    {
        Breathe(t, p);
        // The gesture periods here all divide the 3 s clip, so these arm and head waves end where
        // they began.
        p.Set(UpperArmR, -30f + (12f * Wave(t, 1.5f)), 0f, 15f);
        p.Set(LowerArmR, -50f + (15f * Wave(t, 0.75f)));
        p.Set(UpperArmL, -10f + (6f * Wave(t, 3f, 2f)), 0f, -10f);
        p.Set(Head, 5f * Wave(t, 1f), 10f * Wave(t, 3f));
    }

    private static void Phone(float t, Pose p)
    {
        Breathe(t, p);
        p.Set(UpperArmR, -25f, 0f, 35f);
        p.Set(LowerArmR, -135f, 0f, 0f);
        p.Set(Head, 4f * Wave(t, 2f), 5f * Wave(t, 4f), 12f);
        p.Set(UpperArmL, -15f + (5f * Wave(t, 2f)), 0f, -8f);
        p.Set(LowerArmL, -60f);
    }

    private static void Sit(float t, Pose p, bool talking)
    {
        Breathe(t, p);
        p.HipsOffset = new Vector3(0f, -0.45f, 0f);
        p.Set(UpperLegL, -90f, 0f, -4f);
        p.Set(UpperLegR, -90f, 0f, 4f);
        p.Set(LowerLegL, 90f);
        p.Set(LowerLegR, 90f);
        p.Set(UpperArmL, -35f, 0f, -5f);
        p.Set(LowerArmL, -30f);
        // Only the talking branch replaces the head turn; otherwise the one from Breathe stays.
        if (talking)
        {
            p.Set(UpperArmR, -45f + (12f * Wave(t, 1.5f)), 0f, 12f);
            p.Set(LowerArmR, -55f + (15f * Wave(t, 0.75f)));
            p.Set(Head, 5f * Wave(t, 1f), 12f * Wave(t, 3f));
        }
        else
        {
            p.Set(UpperArmR, -35f, 0f, 5f);
            p.Set(LowerArmR, -30f);
        }
    }

    private static void Work(float t, Pose p)
    {
        // Hammering at a bench: bent forward, both arms beating down together.
        var beat = Wave(t, 0.6f);
        p.Set(Spine, 22f);
        p.Set(Head, 10f);
        // Two beats fit in the 1.2 s clip. As beat goes from -1 to 1 the upper arms move from -80
        // to -30 degrees and the forearms from -20 to -60.
        p.Set(UpperArmL, -55f + (25f * beat), 0f, -10f);
        p.Set(UpperArmR, -55f + (25f * beat), 0f, 10f);
        p.Set(LowerArmL, -40f - (20f * beat));
        p.Set(LowerArmR, -40f - (20f * beat));
        p.Set(UpperLegL, -5f);
        p.Set(UpperLegR, 5f);
        p.HipsOffset = new Vector3(0f, -0.02f, 0f);
    }
}
