using System.Runtime.CompilerServices;
using System.Text.Json;
using CityShift.Engine.Data;

namespace CityShift.Engine.Animation;

/// <summary>
/// The name of a built-in animation set or clip in a designer field. Data files write it as a string,
/// checked when the file loads, so a misspelt name is a data error rather than a failure at run time.
/// </summary>
public readonly record struct AnimationName(string Value)
{
    /// <summary>Whether the name is empty (nothing chosen).</summary>
    public bool IsEmpty => string.IsNullOrEmpty(Value);

    /// <summary>A name from a string.</summary>
    public static implicit operator AnimationName(string value) => new(value);

    /// <summary>A name from a string (the named form of the conversion).</summary>
    public static AnimationName FromString(string value) => new(value);

    /// <inheritdoc />
    public override string ToString() => Value ?? string.Empty;

    /// <summary>Reads a name: a built-in set or clip, or empty.</summary>
    public static AnimationName Parse(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Null)
        {
            return default;
        }

        if (e.ValueKind != JsonValueKind.String)
        {
            throw FieldConverters.Expected("the name of an animation set or clip", e);
        }

        var name = e.GetString()!;
        if (name.Length == 0 || PeopleClips.TryGet(name, out _) || AnimationSetsContain(name))
        {
            return new AnimationName(name);
        }

        throw new FormatException($"unknown animation set or clip \"{name}\" (sets and clips: {string.Join(", ", PeopleClips.Names)})");
    }

    private static bool AnimationSetsContain(string name)
    {
        foreach (var set in AnimationSets.Names)
        {
            if (set == name)
            {
                return true;
            }
        }

        return false;
    }

#pragma warning disable CA2255 // Registered as the engine loads, before any data file is read.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterConverter() => FieldConverters.Register(Parse);
}
