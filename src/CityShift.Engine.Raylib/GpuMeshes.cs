using System.Collections.Generic;
using System.Numerics;
using Raylib_cs;
using EngineMesh = CityShift.Engine.Rendering.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace CityShift.Engine.Raylib;

/// <summary>
/// The device copies of engine meshes, uploaded on first use and again whenever a mesh's version
/// changes; a mesh not drawn for <see cref="UnusedFrames"/> frames is unloaded (and uploaded again if
/// it comes back), so meshes built at run time by objects long destroyed do not pile up.
/// </summary>
internal sealed unsafe class GpuMeshes : IDisposable
{
    public const int UnusedFrames = 600;

    private readonly Dictionary<EngineMesh, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineMesh> _stale = new();
    private long _frame;

    public int Count => _entries.Count;

    /// <summary>Meshes taken into the cache (drawn for the first time, or again after being unloaded) since it was created; new versions of meshes already in it do not count.</summary>
    public long Added { get; private set; }

    /// <summary>The device mesh of <paramref name="mesh"/>, or false when it has nothing to draw.</summary>
    public bool TryGet(EngineMesh mesh, out RlMesh device)
    {
        if (_entries.TryGetValue(mesh, out var entry) && entry.Version == mesh.Version)
        {
            if (entry.LastUsed != _frame)
            {
                _entries[mesh] = entry with { LastUsed = _frame };
            }

            device = entry.Device;
            return entry.Drawable;
        }

        Added += _entries.ContainsKey(mesh) ? 0 : 1;
        entry = Upload(mesh, entry) with { LastUsed = _frame };
        _entries[mesh] = entry;
        device = entry.Device;
        return entry.Drawable;
    }

    /// <summary>Ends a frame; now and then unloads the meshes that have not been drawn for a while.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 120 != 0)
        {
            return;
        }

        foreach (var (mesh, entry) in _entries)
        {
            if (_frame - entry.LastUsed > UnusedFrames)
            {
                _stale.Add(mesh);
            }
        }

        foreach (var mesh in _stale)
        {
            if (_entries.Remove(mesh, out var entry) && entry.Uploaded)
            {
                Raylib_cs.Raylib.UnloadMesh(entry.Device);
            }
        }

        _stale.Clear();
    }

    public void Dispose()
    {
        foreach (var entry in _entries.Values)
        {
            if (entry.Uploaded)
            {
                Raylib_cs.Raylib.UnloadMesh(entry.Device);
            }
        }

        _entries.Clear();
    }

    private static Entry Upload(EngineMesh mesh, Entry old)
    {
        var vertexCount = mesh.VertexCount;
        var indexCount = mesh.IndexCount;
        if (vertexCount == 0 || indexCount == 0)
        {
            return old with { Version = mesh.Version, Drawable = false };
        }

        if (old.Uploaded && old.Device.VertexCount == vertexCount && old.Device.TriangleCount * 3 == indexCount)
        {
            var device = old.Device;
            Fill(mesh, device);
            Raylib_cs.Raylib.UpdateMeshBuffer(device, 0, device.Vertices, vertexCount * 12, 0);
            Raylib_cs.Raylib.UpdateMeshBuffer(device, 1, device.TexCoords, vertexCount * 8, 0);
            Raylib_cs.Raylib.UpdateMeshBuffer(device, 2, device.Normals, vertexCount * 12, 0);
            Raylib_cs.Raylib.UpdateMeshBuffer(device, 6, device.Indices, indexCount * 2, 0);
            return old with { Version = mesh.Version, Drawable = true };
        }

        if (old.Uploaded)
        {
            Raylib_cs.Raylib.UnloadMesh(old.Device);
        }

        var created = new RlMesh(vertexCount, indexCount / 3);
        created.AllocVertices();
        created.AllocNormals();
        created.AllocTexCoords();
        created.AllocIndices();
        Fill(mesh, created);
        Raylib_cs.Raylib.UploadMesh(ref created, mesh.IsDynamic || old.Uploaded);
        return new Entry(created, mesh.Version, true, true, 0);
    }

    private static void Fill(EngineMesh mesh, RlMesh device)
    {
        var vertices = mesh.Vertices;
        var normals = mesh.Normals;
        var uv = mesh.Uv;
        var triangles = mesh.Triangles;
        var positions = (Vector3*)device.Vertices;
        var normalOut = (Vector3*)device.Normals;
        var uvOut = (Vector2*)device.TexCoords;
        for (var i = 0; i < vertices.Length; i++)
        {
            positions[i] = vertices[i];
            normalOut[i] = normals[i];
            uvOut[i] = uv[i];
        }

        for (var i = 0; i < triangles.Length; i++)
        {
            device.Indices[i] = (ushort)triangles[i];
        }
    }

    private readonly record struct Entry(RlMesh Device, int Version, bool Uploaded, bool Drawable, long LastUsed);
}
