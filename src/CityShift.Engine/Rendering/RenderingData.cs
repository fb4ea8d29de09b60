using System.Runtime.CompilerServices;
using System.Text.Json;
using CityShift.Engine.Data;

namespace CityShift.Engine.Rendering;

/// <summary>Registers how data files write the rendering value types (colours) when the engine loads.</summary>
public static class RenderingData
{
    /// <summary>Reads a colour written as "#RRGGBB", "#RRGGBBAA", [r, g, b] or [r, g, b, a] (channels 0 to 1).</summary>
    public static Color ParseColor(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            return Color.FromHex(e.GetString()!);
        }

        if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() is 3 or 4)
        {
            var v = FieldConverters.Numbers(e, e.GetArrayLength(), "[r, g, b, a]");
            return new Color(v[0], v[1], v[2], v.Length == 4 ? v[3] : 1f);
        }

        throw FieldConverters.Expected("a colour (\"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a])", e);
    }

#pragma warning disable CA2255 // The engine registers its own value types as soon as it is loaded, before any data file is read.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => FieldConverters.Register(ParseColor);
}
