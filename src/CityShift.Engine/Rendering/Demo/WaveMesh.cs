/*
 * Start allocates the vertex grid, fills it through Build, adds the texture coordinates and
 * triangles, and hands the mesh to the object's MeshFilter. Update then only moves the vertices
 * and recalculates the normals, as the grid's layout stays the same. Columns and Rows must
 * therefore keep their values after Start, whereas Size and Amplitude are read on each rebuild and
 * may change at any time.
 */
using System.Numerics;
using CityShift.Engine.Scenes;

namespace CityShift.Engine.Rendering.Demo;

/// <summary>A flag-like sheet whose mesh is rebuilt every frame (shows run-time meshes in the showcase).</summary>
public sealed class WaveMesh : Component
{
    private Mesh? _mesh;
    private Vector3[] _vertices = Array.Empty<Vector3>();

    /// <summary>Cells across.</summary>
    public int Columns { get; set; } = 16;

    /// <summary>Cells down.</summary>
    public int Rows { get; set; } = 6;

    /// <summary>Width and height of the sheet.</summary>
    public Vector2 Size { get; set; } = new(4f, 1.5f);

    /// <summary>Height of the waves.</summary>
    public float Amplitude { get; set; } = 0.25f;

    /// <summary>The mesh being rebuilt.</summary>
    public Mesh? Mesh => _mesh;

    /// <inheritdoc />
    protected internal override void Start()
    {
        // At least one cell each way keeps the divisions by columns and rows from dividing by
        // zero; Build must clamp alike to index the same grid.
        var columns = Math.Max(1, Columns);
        var rows = Math.Max(1, Rows);
        _mesh = new Mesh("Wave") { IsDynamic = true };
        // Cells need one more vertex than their number each way: 16 by 6 cells give 17 * 7 = 119
        // vertices and 576 triangle indices.
        _vertices = new Vector3[(columns + 1) * (rows + 1)];
        Build(0f);
        var uv = new Vector2[_vertices.Length];
        var triangles = new int[columns * rows * 6];
        var t = 0;
        for (var j = 0; j <= rows; j++)
        {
            for (var i = 0; i <= columns; i++)
            {
                uv[(j * (columns + 1)) + i] = new Vector2((float)i / columns, 1f - ((float)j / rows));
                if (i < columns && j < rows)
                {
                    // With 16 columns the first cell has a = 0 and c = 17, giving triangles 0, 1,
                    // 18 and 0, 18, 17, wound the same way.
                    var a = (j * (columns + 1)) + i;
                    var c = a + columns + 1;
                    triangles[t++] = a;
                    triangles[t++] = a + 1;
                    triangles[t++] = c + 1;
                    triangles[t++] = a;
                    triangles[t++] = c + 1;
                    triangles[t++] = c;
                }
            }
        }

        _mesh.SetUv(uv);
        _mesh.SetTriangles(triangles);
        _mesh.RecalculateNormals();
        var filter = GetComponent<MeshFilter>() ?? SceneObject.AddComponent<MeshFilter>();
        filter.Mesh = _mesh;
    }

    /// <inheritdoc />
    protected internal override void Update()
    {
        if (_mesh is not null)
        {
            Build((float)Time.Time);
            _mesh.RecalculateNormals();
        }
    }

    private void Build(float time)
    {
        var columns = Math.Max(1, Columns);
        var rows = Math.Max(1, Rows);
        for (var j = 0; j <= rows; j++)
        {
            for (var i = 0; i <= columns; i++)
            {
                var x = ((float)i / columns - 0.5f) * Size.X;
                var y = (float)j / rows * Size.Y;
                // The last factor holds the first column still and lets the swing grow across the
                // sheet: column 8 of 16 reaches at most half of Amplitude.
                var z = MathF.Sin((x * 1.7f) + (time * 3f)) * Amplitude * ((float)i / columns);
                _vertices[(j * (columns + 1)) + i] = new Vector3(x, y, z);
            }
        }

        _mesh!.SetVertices(_vertices);
    }
}
