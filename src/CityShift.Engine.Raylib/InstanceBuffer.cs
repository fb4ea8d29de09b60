using CityShift.Engine.Rendering;
using Raylib_cs;

namespace CityShift.Engine.Raylib;

/// <summary>
/// A device buffer of instances (matrix and colours) kept for the renderer's lifetime: each pass makes room for
/// its instances once (<see cref="Begin"/>), then every draw appends its matrices and reads them from
/// where they landed. Instanced draws thus neither create nor delete a buffer; the buffer only grows.
/// </summary>
internal sealed unsafe class InstanceBuffer : IDisposable
{
    private static readonly int InstanceBytes = sizeof(DrawInstance);

    private int _capacity;
    private int _used;

    /// <summary>The device buffer's id (0 before the first pass).</summary>
    public uint Id { get; private set; }

    /// <summary>Starts a pass of at most <paramref name="count"/> instances, growing the buffer when it is too small.</summary>
    public void Begin(int count)
    {
        _used = 0;
        if (count <= _capacity)
        {
            return;
        }

        if (Id != 0)
        {
            Rlgl.UnloadVertexBuffer(Id);
        }

        _capacity = Math.Max(Math.Max(count, _capacity * 2), 256);
        Id = Rlgl.LoadVertexBuffer(null, _capacity * InstanceBytes, true);
    }

    /// <summary>Copies <paramref name="count"/> instances to the device after those of earlier draws; returns the index of the first.</summary>
    public int Append(DrawInstance* instances, int count)
    {
        if (_used + count > _capacity)
        {
            // A pass that asked for too little: start over in a larger buffer (earlier draws have read theirs).
            var grown = Math.Max(_used + count, _capacity * 2);
            Begin(grown);
        }

        var first = _used;
        Rlgl.UpdateVertexBuffer(Id, instances, count * InstanceBytes, first * InstanceBytes);
        _used += count;
        return first;
    }

    /// <summary>Points the instance attributes (locations 10 to 15: the matrix's columns, the colour, the emissive colour) of the bound vertex array at the instances from <paramref name="first"/> on.</summary>
    public void Bind(int first)
    {
        Rlgl.EnableVertexBuffer(Id);
        for (var column = 0; column < 6; column++)
        {
            var location = (uint)(ShaderSources.InstanceLocation + column);
            Rlgl.EnableVertexAttribute(location);
            Rlgl.SetVertexAttribute(location, 4, 0x1406, false, InstanceBytes, (first * InstanceBytes) + (column * 16));
            Rlgl.SetVertexAttributeDivisor(location, 1);
        }
    }

    /// <inheritdoc />
    public void Dispose()
    {
        if (Id != 0)
        {
            Rlgl.UnloadVertexBuffer(Id);
            Id = 0;
            _capacity = 0;
        }
    }
}
