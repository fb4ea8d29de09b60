using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text.Json;
using CityShift.Engine.Data;

namespace CityShift.Engine.Interface;

/// <summary>
/// The game's pictures by name. The built-in set is painted in code (<see cref="Paint"/>); other
/// pictures made at run time (vehicle thumbnails) are registered with <see cref="Register"/>. Data
/// files name a sprite by its name; a name under "Thumbnails/" may be registered after the data loads.
/// </summary>
public static class Sprites
{
    /// <summary>The prefix of pictures registered at run time, accepted by data before they exist.</summary>
    public const string ThumbnailPrefix = "Thumbnails/";

    private static readonly ConcurrentDictionary<string, Sprite> Registered = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, Func<SpritePainter>> Painted = new(StringComparer.Ordinal);

    /// <summary>The names of the built-in pictures, in a stable order.</summary>
    public static IReadOnlyList<string> BuiltInNames { get; } = SpriteArt.Names;

    /// <summary>The sprite named <paramref name="name"/>; throws <see cref="KeyNotFoundException"/> for an unknown name.</summary>
    public static Sprite Get(string name) => TryGet(name, out var sprite) ? sprite : throw new KeyNotFoundException($"unknown sprite \"{name}\"");

    /// <summary>The sprite named <paramref name="name"/>, if there is one.</summary>
    public static bool TryGet(string name, out Sprite sprite)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (Registered.TryGetValue(name, out sprite!))
        {
            return true;
        }

        if (SpriteArt.TryDescribe(name, out var size, out var border))
        {
            sprite = Registered.GetOrAdd(name, n => new Sprite(n, size.X, size.Y, border));
            return true;
        }

        if (name.StartsWith(ThumbnailPrefix, StringComparison.Ordinal) && name.Length > ThumbnailPrefix.Length)
        {
            sprite = Registered.GetOrAdd(name, n => new Sprite(n, 256, 256));
            return true;
        }

        return false;
    }

    /// <summary>Registers (or replaces) a picture made at run time.</summary>
    public static Sprite Register(string name, int width, int height, Vector4 border = default)
    {
        var sprite = new Sprite(name, width, height, border);
        Registered[name] = sprite;
        Painted.TryRemove(name, out _);
        return sprite;
    }

    /// <summary>
    /// Registers (or replaces) a picture the game paints itself, at <paramref name="width"/> by
    /// <paramref name="height"/> pixels. <paramref name="paint"/> runs only when the picture is first
    /// drawn, so a run without a window never paints it.
    /// </summary>
    public static Sprite RegisterPainted(string name, int width, int height, Func<SpritePainter> paint)
    {
        ArgumentNullException.ThrowIfNull(paint);
        var sprite = Register(name, width, height);
        Painted[name] = paint;
        return sprite;
    }

    /// <summary>Paints a built-in picture or one registered with <see cref="RegisterPainted"/>; null for other names.</summary>
    public static SpritePainter? Paint(string name) =>
        SpriteArt.Paint(name) ?? (Painted.TryGetValue(name, out var paint) ? paint() : null);

    /// <summary>Whether <paramref name="sprite"/> was registered with <see cref="RegisterPainted"/> and is still that registration.</summary>
    public static bool IsPainted(Sprite? sprite) =>
        sprite is not null && Painted.ContainsKey(sprite.Name) && Registered.TryGetValue(sprite.Name, out var current) && ReferenceEquals(current, sprite);

    /// <summary>Reads a sprite field written as its name.</summary>
    public static Sprite? Parse(JsonElement e) => FieldConverters.ByName(e, "sprite", static name => TryGet(name, out var found) ? found : null, BuiltInNames);

#pragma warning disable CA2255 // Registered as the engine loads, before any data file is read.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterConverter() => FieldConverters.Register(Parse);
}
