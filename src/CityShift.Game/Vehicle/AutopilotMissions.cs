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
        AutopilotPassengers.For,
        AutopilotCrane.For,
        AutopilotForklift.For,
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
}
