using System.Numerics;
using Raylib_cs;

namespace CityShift.Bench.BareRaylib;

/// <summary>The benchmark city, the same for the bare program and the engine: 2,000 static boxes on a grid, 50 moving ones.</summary>
public static class BenchCity
{
    /// <summary>Static boxes.</summary>
    public const int StaticCount = 2000;

    /// <summary>Moving boxes.</summary>
    public const int MovingCount = 50;

    /// <summary>Builds the city from a fixed seed.</summary>
    public static City Create()
    {
        var random = new Random(1234);
        var boxes = new Box[StaticCount + MovingCount];
        for (var i = 0; i < StaticCount; i++)
        {
            var x = (i % 50) - 25;
            var z = (i / 50) - 20;
            var height = 1f + ((float)random.NextDouble() * 6f);
            var matrix = Matrix4x4.CreateScale(2f, height, 2f) * Matrix4x4.CreateTranslation(x * 3.2f, height * 0.5f, z * 3.2f);
            boxes[i] = new Box(matrix, i % 6, false, 0f, 0f);
        }

        for (var i = 0; i < MovingCount; i++)
        {
            var matrix = Matrix4x4.CreateScale(1.2f) * Matrix4x4.CreateTranslation(((i % 10) - 5) * 6f + 1.6f, 9f, ((i / 10) - 2) * 8f + 1.6f);
            boxes[StaticCount + i] = new Box(matrix, i % 6, true, 0.8f + (i % 5 * 0.2f), i * 0.7f);
        }

        var colours = new[]
        {
            new Color(217, 71, 59, 255), new Color(238, 154, 58, 255), new Color(89, 179, 90, 255),
            new Color(63, 111, 209, 255), new Color(230, 230, 230, 255), new Color(58, 61, 68, 255),
        };
        return new City(boxes, colours, Matrix4x4.CreateScale(180f, 1f, 150f), new Vector3(0f, 45f, -95f), new Vector3(0f, 0f, 0f),
            Vector3.Normalize(new Vector3(0.64f, -0.71f, 0.28f)));
    }

    /// <summary>One box: its world matrix (engine convention), colour index, and how it moves.</summary>
    public readonly record struct Box(Matrix4x4 Matrix, int Colour, bool Moving, float Speed, float Phase);

    /// <summary>The city: boxes, colours, the ground's matrix, the camera and the sun's direction.</summary>
    public sealed record City(Box[] Boxes, Color[] Colours, Matrix4x4 Ground, Vector3 Eye, Vector3 Target, Vector3 Sun);
}
