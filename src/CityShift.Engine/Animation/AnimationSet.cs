using System.Collections.Generic;
using CityShift.Engine.Data;

namespace CityShift.Engine.Animation;

/// <summary>
/// What an animator can play: states (each a clip), bool parameters, and transitions between states
/// taken when a parameter has a value. A person gets the set of its activity; sets can be written
/// as data files or taken from the built-in <see cref="AnimationSets"/>.
/// </summary>
public sealed class AnimationSet : DataAsset, IDataValidation
{
    /// <summary>The state the set starts in (the first state when empty).</summary>
    public string DefaultState { get; set; } = string.Empty;

#pragma warning disable CA1819 // Designer data: data files write these as arrays.
    /// <summary>The states.</summary>
    public AnimationState[] States { get; set; } = [];

    /// <summary>The bool parameters.</summary>
    public AnimationParameter[] Parameters { get; set; } = [];

    /// <summary>The transitions, tried in order each frame.</summary>
    public AnimationTransition[] Transitions { get; set; } = [];
#pragma warning restore CA1819

    /// <summary>A name for logs (the resource path, or the built-in name).</summary>
    public string Label { get; set; } = string.Empty;

    /// <summary>The state named <paramref name="name"/>, or null.</summary>
    public AnimationState? FindState(string name) => Array.Find(States, s => s.Name == name);

    /// <summary>The state the set starts in.</summary>
    public AnimationState? StartState => DefaultState.Length > 0 ? FindState(DefaultState) : States.Length > 0 ? States[0] : null;

    /// <inheritdoc />
    public void Validate(DataValidation validation)
    {
        ArgumentNullException.ThrowIfNull(validation);
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < States.Length; i++)
        {
            if (!names.Add(States[i].Name))
            {
                validation.Error($"States[{i}].Name", $"the state \"{States[i].Name}\" is there twice");
            }

            if (!PeopleClips.TryGet(States[i].Clip, out _))
            {
                validation.Error($"States[{i}].Clip", $"unknown clip \"{States[i].Clip}\" (known: {string.Join(", ", PeopleClips.Names)})");
            }
        }

        if (DefaultState.Length > 0 && !names.Contains(DefaultState))
        {
            validation.Error("DefaultState", $"no state \"{DefaultState}\"");
        }

        for (var i = 0; i < Transitions.Length; i++)
        {
            var t = Transitions[i];
            if (t.From is not ("*" or "") && !names.Contains(t.From))
            {
                validation.Error($"Transitions[{i}].From", $"no state \"{t.From}\"");
            }

            if (!names.Contains(t.To))
            {
                validation.Error($"Transitions[{i}].To", $"no state \"{t.To}\"");
            }

            if (Array.Find(Parameters, p => p.Name == t.Parameter) is null)
            {
                validation.Error($"Transitions[{i}].Parameter", $"no parameter \"{t.Parameter}\"");
            }
        }
    }

    /// <inheritdoc />
    public override string ToString() => Label.Length > 0 ? Label : ResourcePath;
}
