using System.Numerics;
using System.Runtime.InteropServices;

namespace CityShift.Engine.Rendering;

/// <summary>
/// One instance of a batch as the device reads it: its local-to-world matrix (row vectors), its
/// material's colour and emissive colour (alpha 0). Materials that differ only in these colours share
/// a batch, so the vehicles' and people's parts of every colour are one draw per mesh.
/// </summary>
/// <param name="Matrix">The local-to-world matrix.</param>
/// <param name="Color">The material's colour (red, green, blue, alpha).</param>
/// <param name="Emissive">The material's emissive colour (red, green, blue, 0).</param>
[StructLayout(LayoutKind.Sequential)]
public readonly record struct DrawInstance(Matrix4x4 Matrix, Vector4 Color, Vector4 Emissive);
