/*
 * Generates simple meshes in code, from vertex grids, triangle fans and single triangles. Get is
 * the cached way in: under a lock it has Create build the full mesh, hangs coarser ones on it
 * through LowDetail, and keeps the result for later callers. The shape methods compute positions,
 * normals and uvs, and pass them to a Builder that lives for one mesh. They need not care about
 * triangle winding, because the Builder derives it from the vertex normals, so a wrong normal also
 * turns triangles the wrong way.
 */
using System.Collections.Generic;
using System.Numerics;

namespace CityShift.Engine.Rendering;

/// <summary>Builds the built-in meshes. <see cref="Get"/> returns one shared, read-only instance per kind.</summary>
public static class Primitives
{
    /// <summary>
    /// Filled on demand by Get and read or written only while Gate is held. Entries stay for the
    /// life of the process, and callers receive the stored object itself, so a change to one shows
    /// up everywhere that shape is used.
    /// </summary>
    private static readonly Dictionary<PrimitiveType, Mesh> Shared = new();
    private static readonly object Gate = new();

    /// <summary>The shared mesh of <paramref name="type"/> (do not change it; <see cref="Create"/> makes a private one).</summary>
    public static Mesh Get(PrimitiveType type)
    {
        // The lock is held while a mesh is built, so two threads asking for the same new type
        // cannot build it twice. C# locks are re-entrant, which lets the nested Get for Box below
        // run on the same thread without deadlock.
        lock (Gate)
        {
            if (!Shared.TryGetValue(type, out var mesh))
            {
                mesh = Create(type);
                // This starts a chain of up to three levels: a cylinder goes from 24 segments to
                // 12 to 8, and a rounded box from 3 corner steps to 1 to the shared plain box.
                // Box, Plane, Quad and Banner get null here and have no coarser level.
                mesh.LowDetail = CreateLowDetail(type);
                if (mesh.LowDetail is { } coarse)
                {
                    // A rounded box a few pixels across is a box: the shared one, so it joins the boxes' draws.
                    coarse.LowDetail = type == PrimitiveType.RoundedBox ? Get(PrimitiveType.Box) : CreateTiny(type);
                }

                // Stored only once the whole chain is linked, so other callers of Get cannot see a
                // partly linked mesh. If Create throws, as it does for None, nothing is stored and
                // the next call throws again.
                Shared[type] = mesh;
            }

            return mesh;
        }
    }

    /// <summary>A coarser mesh of <paramref name="type"/> (half the segments, single-step corners), or null where the full one is already plain.</summary>
    public static Mesh? CreateLowDetail(PrimitiveType type) => type switch
    {
        PrimitiveType.RoundedBox => Box(0.15f, 1),
        PrimitiveType.Cylinder => Cylinder(12),
        PrimitiveType.Sphere => Capsule(0f, 12, 8, "Sphere"),
        PrimitiveType.Capsule => Capsule(0.5f, 12, 8, "Capsule"),
        PrimitiveType.Cone => Cone(12),
        _ => null,
    };

    /// <summary>
    /// The coarsest mesh of a round <paramref name="type"/> (eight segments), for where it covers a few
    /// pixels (<see cref="DrawList.TinyPixels"/>), or null where there is none.
    /// </summary>
    public static Mesh? CreateTiny(PrimitiveType type) => type switch
    {
        PrimitiveType.Cylinder => Cylinder(8),
        PrimitiveType.Sphere => Capsule(0f, 8, 4, "Sphere"),
        PrimitiveType.Capsule => Capsule(0.5f, 8, 4, "Capsule"),
        PrimitiveType.Cone => Cone(8),
        _ => null,
    };

    /// <summary>A new mesh of <paramref name="type"/>.</summary>
    public static Mesh Create(PrimitiveType type) => type switch
    {
        PrimitiveType.Box => Box(0f, 1),
        PrimitiveType.RoundedBox => Box(0.15f, 3),
        PrimitiveType.Cylinder => Cylinder(24),
        PrimitiveType.Sphere => Capsule(0f, 24, 16, "Sphere"),
        PrimitiveType.Capsule => Capsule(0.5f, 24, 16, "Capsule"),
        PrimitiveType.Cone => Cone(24),
        PrimitiveType.Plane => Plane(10),
        PrimitiveType.Quad => Quad(),
        PrimitiveType.Banner => Banner(12, 4),
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, "No mesh for this primitive."),
    };

    /// <summary>
    /// Each face is a grid with its own vertices, so faces can differ in normal and uv along a
    /// shared edge. The axis list holds the grid positions used in both directions; a radius of 0
    /// leaves just -0.5 and 0.5, one cell per face, and cornerSegments is then ignored.
    /// </summary>
    private static Mesh Box(float radius, int cornerSegments)
    {
        var b = new Builder(radius > 0f ? "RoundedBox" : "Box");
        var axis = new List<float> { -0.5f };
        if (radius > 0f)
        {
            for (var i = 1; i <= cornerSegments; i++)
            {
                axis.Add(-0.5f + (radius * i / cornerSegments));
            }

            // Counts down so that the list keeps rising. Radius 0.15 with 3 segments gives -0.5,
            // -0.45, -0.4, -0.35, 0.35, 0.4, 0.45, 0.5: 8 positions, hence 64 vertices per face.
            for (var i = cornerSegments; i >= 1; i--)
            {
                axis.Add(0.5f - (radius * i / cornerSegments));
            }
        }

        axis.Add(0.5f);
        var inner = 0.5f - radius;
        (Vector3 N, Vector3 U, Vector3 V)[] faces =
        {
            (Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ), (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX), (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX),
        };
        var n = axis.Count;
        foreach (var (normal, u, v) in faces)
        {
            var start = b.Count;
            for (var j = 0; j < n; j++)
            {
                for (var i = 0; i < n; i++)
                {
                    var p = (normal * 0.5f) + (u * axis[i]) + (v * axis[j]);
                    var uv = new Vector2(axis[i] + 0.5f, 0.5f - axis[j]);
                    if (radius > 0f)
                    {
                        // Rounding pulls the flat grid point onto a sphere around the nearest
                        // point of the inner box (half size 0.35 for radius 0.15). The middle of a
                        // face stays at 0.5, while the corner (0.5, 0.5, 0.5) moves to about 0.437
                        // on each axis. A face point lies at least radius outside the inner box,
                        // so Normalize never gets a zero vector. Neighbouring faces compute the
                        // same position and normal on their common edge, which keeps the shading
                        // smooth there.
                        var core = Vector3.Clamp(p, new Vector3(-inner), new Vector3(inner));
                        var outward = Vector3.Normalize(p - core);
                        b.Vertex(core + (outward * radius), outward, uv);
                    }
                    else
                    {
                        b.Vertex(p, normal, uv);
                    }
                }
            }

            b.Grid(start, n, n);
        }

        return b.Build();
    }

    private static Mesh Cylinder(int segments)
    {
        var b = new Builder("Cylinder");
        var start = b.Count;
        for (var y = 0; y < 2; y++)
        {
            // Runs to segments inclusive: the last column repeats the first position with u = 1
            // instead of 0, otherwise the final cell would squeeze the whole texture backwards.
            // Grid must therefore be told segments + 1 columns.
            for (var i = 0; i <= segments; i++)
            {
                var a = MathF.Tau * i / segments;
                var dir = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
                b.Vertex((dir * 0.5f) + new Vector3(0f, y == 0 ? -1f : 1f, 0f), dir, new Vector2((float)i / segments, y == 0 ? 1f : 0f));
            }
        }

        b.Grid(start, segments + 1, 2);
        // The caps add their own rim vertices, since the side's normals point outwards and sharing
        // them would blur the hard edge.
        Cap(b, segments, 1f, Vector3.UnitY);
        Cap(b, segments, -1f, -Vector3.UnitY);
        return b.Build();
    }

    private static Mesh Cone(int segments)
    {
        var b = new Builder("Cone");
        for (var i = 0; i < segments; i++)
        {
            var a0 = MathF.Tau * i / segments;
            var a1 = MathF.Tau * (i + 1) / segments;
            var am = (a0 + a1) * 0.5f;
            // The y part 0.5 is the base radius over the height (0.5 / 1), which makes the normal
            // perpendicular to the slope. It must change if the proportions do.
            var n0 = Vector3.Normalize(new Vector3(MathF.Cos(a0), 0.5f, MathF.Sin(a0)));
            var n1 = Vector3.Normalize(new Vector3(MathF.Cos(a1), 0.5f, MathF.Sin(a1)));
            var nm = Vector3.Normalize(new Vector3(MathF.Cos(am), 0.5f, MathF.Sin(am)));
            var p0 = b.Vertex(new Vector3(MathF.Cos(a0) * 0.5f, -0.5f, MathF.Sin(a0) * 0.5f), n0, new Vector2((float)i / segments, 1f));
            var p1 = b.Vertex(new Vector3(MathF.Cos(a1) * 0.5f, -0.5f, MathF.Sin(a1) * 0.5f), n1, new Vector2((float)(i + 1) / segments, 1f));
            // Each segment has its own apex vertex, with the normal of the segment's middle angle,
            // because one shared tip could not hold a fitting normal for all sides.
            var apex = b.Vertex(new Vector3(0f, 0.5f, 0f), nm, new Vector2((i + 0.5f) / segments, 0f));
            b.Triangle(p0, p1, apex);
        }

        Cap(b, segments, -0.5f, -Vector3.UnitY);
        return b.Build();
    }

    private static void Cap(Builder b, int segments, float y, Vector3 normal)
    {
        var centre = b.Vertex(new Vector3(0f, y, 0f), normal, new Vector2(0.5f, 0.5f));
        var first = b.Count;
        for (var i = 0; i <= segments; i++)
        {
            var a = MathF.Tau * i / segments;
            b.Vertex(new Vector3(MathF.Cos(a) * 0.5f, y, MathF.Sin(a) * 0.5f), normal, new Vector2(0.5f + (MathF.Cos(a) * 0.5f), 0.5f + (MathF.Sin(a) * 0.5f)));
        }

        for (var i = 0; i < segments; i++)
        {
            b.Triangle(centre, first + i, first + i + 1);
        }
    }

    // A sphere of radius 0.5 whose upper half is lifted and lower half lowered by halfLength.
    private static Mesh Capsule(float halfLength, int segments, int rings, string name)
    {
        var b = new Builder(name);
        var start = b.Count;
        var rows = 0;
        for (var r = 0; r <= rings; r++)
        {
            var theta = MathF.PI * r / rings;
            var upper = r <= rings / 2;
            // A capsule emits the equator ring twice, once raised and once lowered, and the cells
            // between the two copies form the straight side. This needs an even ring count, so
            // that rings / 2 falls on the equator; 16, 8 and 4 all do. With 16 rings a capsule has
            // 18 rows and a sphere 17.
            var passes = halfLength > 0f && r == rings / 2 ? 2 : 1;
            for (var pass = 0; pass < passes; pass++)
            {
                var offset = halfLength > 0f ? ((upper && pass == 0) ? halfLength : -halfLength) : 0f;
                for (var i = 0; i <= segments; i++)
                {
                    var phi = MathF.Tau * i / segments;
                    var dir = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                    var p = (dir * 0.5f) + new Vector3(0f, offset, 0f);
                    // The v coordinate follows height, not angle: it divides by the total height 1
                    // + 2 × halfLength, so a capsule goes from 0 at y = 1 to 1 at y = -1.
                    b.Vertex(p, dir, new Vector2((float)i / segments, (0.5f - (p.Y / ((1f + (2f * halfLength)) * 1f)))));
                }

                rows++;
            }
        }

        b.Grid(start, segments + 1, rows);
        return b.Build();
    }

    /// <summary>
    /// The size is fixed at 10 units; cells sets only how finely it is divided. Ten cells give 11 ×
    /// 11 vertices.
    /// </summary>
    private static Mesh Plane(int cells)
    {
        var b = new Builder("Plane");
        var start = b.Count;
        for (var j = 0; j <= cells; j++)
        {
            for (var i = 0; i <= cells; i++)
            {
                var x = -5f + (10f * i / cells);
                var z = -5f + (10f * j / cells);
                b.Vertex(new Vector3(x, 0f, z), Vector3.UnitY, new Vector2((float)i / cells, 1f - ((float)j / cells)));
            }
        }

        b.Grid(start, cells + 1, cells + 1);
        return b.Build();
    }

    private static Mesh Banner(int along, int up)
    {
        var b = new Builder("Banner");
        // Two sheets lie in the same place with opposite normals, and the Builder winds their
        // triangles in opposite directions. Code that bends the mesh has to move both copies of a
        // point together.
        foreach (var side in new[] { -1f, 1f })
        {
            var start = b.Count;
            for (var j = 0; j <= up; j++)
            {
                for (var i = 0; i <= along; i++)
                {
                    var z = -0.5f + ((float)i / along);
                    var y = -0.5f + ((float)j / up);
                    b.Vertex(new Vector3(0f, y, z), Vector3.UnitX * side, new Vector2((float)i / along, 1f - ((float)j / up)));
                }
            }

            b.Grid(start, along + 1, up + 1);
        }

        return b.Build();
    }

    private static Mesh Quad()
    {
        var b = new Builder("Quad");
        var n = -Vector3.UnitZ;
        var p0 = b.Vertex(new Vector3(-0.5f, -0.5f, 0f), n, new Vector2(0f, 1f));
        var p1 = b.Vertex(new Vector3(0.5f, -0.5f, 0f), n, new Vector2(1f, 1f));
        var p2 = b.Vertex(new Vector3(0.5f, 0.5f, 0f), n, new Vector2(1f, 0f));
        var p3 = b.Vertex(new Vector3(-0.5f, 0.5f, 0f), n, new Vector2(0f, 0f));
        b.Triangle(p0, p1, p2);
        b.Triangle(p0, p2, p3);
        return b.Build();
    }

    /// <summary>Collects vertices and triangles; every triangle is turned to face the way its vertex normals point.</summary>
    private sealed class Builder
    {
        /// <summary>
        /// Positions, normals and uvs run in step: one index names the same vertex in all three
        /// lists, which is why only Vertex adds to them.
        /// </summary>
        private readonly List<Vector3> _positions = new();
        private readonly List<Vector3> _normals = new();
        private readonly List<Vector2> _uv = new();
        private readonly List<int> _triangles = new();
        private readonly string _name;

        public Builder(string name) => _name = name;

        public int Count => _positions.Count;

        public int Vertex(Vector3 position, Vector3 normal, Vector2 uv)
        {
            _positions.Add(position);
            _normals.Add(normal);
            _uv.Add(uv);
            return _positions.Count - 1;
        }

        /// <summary>
        /// Takes corners in any order and swaps two of them when the face normal points against the
        /// sum of the vertex normals. The indices must already have been returned by Vertex.
        /// </summary>
        public void Triangle(int a, int b, int c)
        {
            var face = Mesh.FaceNormal(_positions[a], _positions[b], _positions[c]);
            // At a capsule's poles a whole row shares practically one point, so one of the two
            // triangles in each cell there has no area and no usable direction.
            if (face.LengthSquared() < 1e-14f)
            {
                return; // collapsed at a pole
            }

            var wanted = _normals[a] + _normals[b] + _normals[c];
            if (Vector3.Dot(face, wanted) < 0f)
            {
                (b, c) = (c, b);
            }

            _triangles.Add(a);
            _triangles.Add(b);
            _triangles.Add(c);
        }

        // Two triangles per cell of a columns × rows vertex grid starting at start.
        public void Grid(int start, int columns, int rows)
        {
            for (var j = 0; j + 1 < rows; j++)
            {
                for (var i = 0; i + 1 < columns; i++)
                {
                    var a = start + (j * columns) + i;
                    var c = a + columns;
                    Triangle(a, a + 1, c + 1);
                    Triangle(a, c + 1, c);
                }
            }
        }

        /// <summary>
        /// Copies the lists into fresh arrays, so the mesh shares no storage with the Builder.
        /// </summary>
        public Mesh Build()
        {
            var mesh = new Mesh(_name);
            mesh.SetVertices(_positions.ToArray());
            mesh.SetNormals(_normals.ToArray());
            mesh.SetUv(_uv.ToArray());
            mesh.SetTriangles(_triangles.ToArray());
            return mesh;
        }
    }
}
