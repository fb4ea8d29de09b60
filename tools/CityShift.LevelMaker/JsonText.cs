using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace CityShift.LevelMaker;

/// <summary>Small helpers for writing the data files by hand, so that they read like the hand-made ones.</summary>
internal static class JsonText
{
    public static string Number(float value) => MathF.Round(value, 2).ToString("0.##", CultureInfo.InvariantCulture);

    public static string Vector(Vector3 v) => $"[{Number(v.X)}, {Number(v.Y)}, {Number(v.Z)}]";

    public static string String(string value) => JsonSerializer.Serialize(value, Options);

    private static JsonSerializerOptions Options { get; } = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static StringBuilder Line(this StringBuilder text, int indent, string line) => text.Append(' ', indent * 2).Append(line).Append('\n');
}
