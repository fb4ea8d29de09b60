using System.Collections.Generic;

namespace CityShift.Engine.Animation;

/// <summary>
/// The built-in animation sets of people, one per activity: "Idle", "Walk", "Talk", "Phone",
/// "SitIdle", "SitTalk" and "Work". Each starts in its activity's clip, has the bool parameters
/// "idle" (a walker standing still plays "Idle", and walks again when it is cleared) and "die" (from
/// any state to "Die").
/// </summary>
public static class AnimationSets
{
    private static readonly Dictionary<string, AnimationSet> Sets = Build();

    /// <summary>The set names.</summary>
    public static IReadOnlyCollection<string> Names => Sets.Keys;

    /// <summary>The set named <paramref name="name"/>; throws <see cref="KeyNotFoundException"/> for an unknown one.</summary>
    public static AnimationSet Get(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return Sets.TryGetValue(name, out var set) ? set : throw new KeyNotFoundException($"unknown animation set \"{name}\" (known: {string.Join(", ", Sets.Keys)})");
    }

    private static Dictionary<string, AnimationSet> Build()
    {
        var sets = new Dictionary<string, AnimationSet>(StringComparer.Ordinal);
        foreach (var activity in new[] { "Idle", "Walk", "Talk", "Phone", "SitIdle", "SitTalk", "Work" })
        {
            var states = new List<AnimationState> { new() { Name = activity, Clip = activity } };
            if (activity != "Idle")
            {
                states.Add(new AnimationState { Name = "Idle", Clip = "Idle" });
            }

            states.Add(new AnimationState { Name = "Die", Clip = "Die" });
            var transitions = new List<AnimationTransition>
            {
                new() { From = "*", To = "Die", Parameter = "die", Value = true, Duration = 0.1f },
            };
            if (activity == "Walk")
            {
                transitions.Add(new AnimationTransition { From = "Walk", To = "Idle", Parameter = "idle", Value = true, Duration = 0.2f });
                transitions.Add(new AnimationTransition { From = "Idle", To = "Walk", Parameter = "idle", Value = false, Duration = 0.2f });
            }

            sets[activity] = new AnimationSet
            {
                Label = activity,
                DefaultState = activity,
                States = states.ToArray(),
                Parameters = new[] { new AnimationParameter { Name = "idle" }, new AnimationParameter { Name = "die" } },
                Transitions = transitions.ToArray(),
            };
        }

        return sets;
    }
}
