using System;
using CityShift.Engine.Scenes;

namespace CityShift.Game.Vehicle;

/// <summary>
/// The missions the autopilot knows, most particular first: the first that recognises a level plays
/// it. A mission kind adds its recogniser here (a static method that returns its mission for a level
/// it belongs to, or null).
/// </summary>
public static class AutopilotMissions
{
    private static readonly Func<SceneObject, AutopilotMission?>[] Recognisers =
    {
        AutopilotHelicopter.For,
        AutopilotFire.For,
        AutopilotPolice.For,
        AutopilotPassengers.For,
        AutopilotCrane.For,
        AutopilotTrailerLoading.For,
        AutopilotForklift.For,
        AutopilotTow.For,
        AutopilotReverseBay.For,
        AutopilotFinish.For,
    };

    /// <summary>The mission that plays <paramref name="level"/>, or null when the autopilot has nothing to do there.</summary>
    public static AutopilotMission? For(SceneObject level)
    {
        ArgumentNullException.ThrowIfNull(level);
        foreach (var recognise in Recognisers)
        {
            if (recognise(level) is { } mission)
            {
                return mission;
            }
        }

        return null;
    }

    /// <summary>The mission of <paramref name="level"/> found by the recognisers other than <paramref name="skip"/> (one that wraps the others).</summary>
    internal static AutopilotMission? ForOthers(SceneObject level, Func<SceneObject, AutopilotMission?> skip)
    {
        foreach (var recognise in Recognisers)
        {
            if (recognise != skip && recognise(level) is { } mission)
            {
                return mission;
            }
        }

        return null;
    }
}
