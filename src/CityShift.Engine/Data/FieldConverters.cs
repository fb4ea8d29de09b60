using System.Collections.Concurrent;
using System.Numerics;
using System.Text.Json;
using CityShift.Engine.Scenes;

namespace CityShift.Engine.Data;

/// <summary>
/// How data files write values of plain types: numbers, booleans, strings, enumerations by value name,
/// vectors as arrays ([x, y, z]), rotations as Euler degrees ([x, y, z]). Other engine parts register
/// their own value types (colours, curves) with <see cref="Register{T}"/>. A parser throws
/// <see cref="FormatException"/> with a message that says what was expected.
/// </summary>
public static class FieldConverters
{
    private static readonly ConcurrentDictionary<Type, Func<JsonElement, object?>> Parsers = new()
    {
        [typeof(bool)] = e => e.ValueKind is JsonValueKind.True or JsonValueKind.False ? e.GetBoolean() : throw Expected("true or false", e),
        [typeof(int)] = e => e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var v) ? v : throw Expected("a whole number", e),
        [typeof(long)] = e => e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out var v) ? v : throw Expected("a whole number", e),
        [typeof(float)] = e => Single(e, "a number"),
        [typeof(double)] = e => e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out var v) && double.IsFinite(v) ? v : throw NotFinite("a number", e),
        [typeof(string)] = e => e.ValueKind switch
        {
            JsonValueKind.String => e.GetString(),
            JsonValueKind.Null => string.Empty,
            _ => throw Expected("a string", e),
        },
        [typeof(Vector2)] = e => { var v = Numbers(e, 2, "[x, y]"); return new Vector2(v[0], v[1]); },
        [typeof(Vector3)] = e => { var v = Numbers(e, 3, "[x, y, z]"); return new Vector3(v[0], v[1], v[2]); },
        [typeof(Vector4)] = e => { var v = Numbers(e, 4, "[x, y, z, w]"); return new Vector4(v[0], v[1], v[2], v[3]); },
        [typeof(Quaternion)] = e => { var v = Numbers(e, 3, "Euler degrees [x, y, z]"); return Euler.ToQuaternion(v[0], v[1], v[2]); },
    };

    /// <summary>Adds (or replaces) the parser of <typeparamref name="T"/>.</summary>
    public static void Register<T>(Func<JsonElement, T> parse) => Parsers[typeof(T)] = e => parse(e);

    /// <summary>The parser of <paramref name="type"/>, if it is a plain value type.</summary>
    internal static bool TryGet(Type type, out Func<JsonElement, object?> parser) => Parsers.TryGetValue(type, out parser!);

    /// <summary>
    /// Reads a field written as the name of an entry of a library (a synthesised clip, a painted
    /// sprite): null or "" is none, an unknown name is an error that lists the <paramref name="known"/> names.
    /// </summary>
    public static T? ByName<T>(JsonElement e, string what, Func<string, T?> find, IEnumerable<string> known)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(find);
        if (e.ValueKind == JsonValueKind.Null)
        {
            return null;
        }

        if (e.ValueKind != JsonValueKind.String)
        {
            throw Expected($"the name of the {what}", e);
        }

        var name = e.GetString()!;
        return name.Length == 0 ? null : find(name) ?? throw new FormatException($"unknown {what} \"{name}\" (known: {string.Join(", ", known)})");
    }

    /// <summary>An error that says what was expected instead of <paramref name="actual"/>.</summary>
    public static FormatException Expected(string what, JsonElement actual) =>
        new($"expected {what}, found {Describe(actual)}");

    /// <summary>Reads an array of exactly <paramref name="count"/> numbers.</summary>
    public static float[] Numbers(JsonElement e, int count, string shape)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != count)
        {
            throw Expected(shape, e);
        }

        var values = new float[count];
        var i = 0;
        foreach (var item in e.EnumerateArray())
        {
            values[i++] = Single(item, shape);
        }

        return values;
    }

    /// <summary>
    /// Reads a number as a float; one that is not finite as a float (1e39 overflows to infinity)
    /// is an error, so no infinity reaches the physics or the drawing.
    /// </summary>
    public static float Single(JsonElement e, string what)
    {
        if (e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out var value) && float.IsFinite(value))
        {
            return value;
        }

        throw NotFinite(what, e);
    }

    private static FormatException NotFinite(string what, JsonElement e) => e.ValueKind == JsonValueKind.Number
        ? new FormatException($"expected {what}, found {e.GetRawText()}, which is out of range (numbers must be finite, within ±3.4e38)")
        : Expected(what, e);

    private static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => $"\"{e.GetString()}\"",
        JsonValueKind.Array => $"an array of {e.GetArrayLength()}",
        JsonValueKind.Object => "an object",
        JsonValueKind.Null => "null",
        _ => e.GetRawText(),
    };
}
