using System.Collections.Generic;
using System.Runtime.InteropServices;

namespace CityShift.Engine.Raylib;

/// <summary>
/// Counts, through the driver's queries, the fragment-shader runs (where the driver offers
/// GL_ARB_pipeline_statistics_query) and the samples that passed the depth test in the views of a
/// frame (shadow maps left out). Each view's queries are read back at the start of the next frame,
/// after the swap, so counting does not stall the frame it counts. For benchmarks.
/// </summary>
internal sealed unsafe class FragmentCounter : IDisposable
{
    private const uint FragmentShaderInvocations = 0x82F4;
    private const uint SamplesPassedTarget = 0x8914;
    private const uint QueryResult = 0x8866;
    private const int NumExtensions = 0x821D;
    private const uint Extensions = 0x1F03;

    private readonly List<uint> _pool = new();
    private readonly List<bool> _oneFrame = new();
    private readonly delegate* unmanaged[Cdecl]<int, uint*, void> _genQueries;
    private readonly delegate* unmanaged[Cdecl]<int, uint*, void> _deleteQueries;
    private readonly delegate* unmanaged[Cdecl]<uint, uint, void> _beginQuery;
    private readonly delegate* unmanaged[Cdecl]<uint, void> _endQuery;
    private readonly delegate* unmanaged[Cdecl]<uint, uint, ulong*, void> _getQueryResult;
    private readonly bool _invocations;
    private int _used;

    private FragmentCounter(nint gen, nint delete, nint begin, nint end, nint get, bool invocations)
    {
        _genQueries = (delegate* unmanaged[Cdecl]<int, uint*, void>)gen;
        _deleteQueries = (delegate* unmanaged[Cdecl]<int, uint*, void>)delete;
        _beginQuery = (delegate* unmanaged[Cdecl]<uint, uint, void>)begin;
        _endQuery = (delegate* unmanaged[Cdecl]<uint, void>)end;
        _getQueryResult = (delegate* unmanaged[Cdecl]<uint, uint, ulong*, void>)get;
        _invocations = invocations;
    }

    /// <summary>Whether the driver counts fragment-shader runs (otherwise only samples passed are counted).</summary>
    public bool CountsShaderRuns => _invocations;

    /// <summary>Fragment-shader runs in the views of the last frame read back (-1 when the driver does not count them).</summary>
    public long ShaderRuns { get; private set; } = -1;

    /// <summary>Samples that passed the depth test in the views of the last frame read back.</summary>
    public long SamplesPassed { get; private set; }

    /// <summary>Of <see cref="ShaderRuns"/>, those of the one-frame draws (decals); -1 when not counted.</summary>
    public long OneFrameShaderRuns { get; private set; } = -1;

    /// <summary>A counter over the current context's queries, or null when the driver offers none (or the platform's GL library is not found).</summary>
    public static FragmentCounter? TryCreate()
    {
        try
        {
            var gen = Proc("glGenQueries");
            var delete = Proc("glDeleteQueries");
            var begin = Proc("glBeginQuery");
            var end = Proc("glEndQuery");
            var get = Proc("glGetQueryObjectui64v");
            if (gen == 0 || delete == 0 || begin == 0 || end == 0 || get == 0)
            {
                return null;
            }

            return new FragmentCounter(gen, delete, begin, end, get, HasExtension("GL_ARB_pipeline_statistics_query"));
        }
        catch (Exception exception) when (exception is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Reads back the last frame's counts and starts counting a new frame.</summary>
    public void BeginFrame()
    {
        if (_used == 0)
        {
            return;
        }

        long runs = 0;
        long oneFrame = 0;
        long samples = 0;
        var stride = _invocations ? 2 : 1;
        for (var i = 0; i < _used; i += stride)
        {
            ulong value;
            _getQueryResult(_pool[i], QueryResult, &value);
            samples += (long)value;
            if (_invocations)
            {
                _getQueryResult(_pool[i + 1], QueryResult, &value);
                runs += (long)value;
                oneFrame += _oneFrame[i] ? (long)value : 0;
            }
        }

        SamplesPassed = samples;
        ShaderRuns = _invocations ? runs : -1;
        OneFrameShaderRuns = _invocations ? oneFrame : -1;
        _used = 0;
    }

    /// <summary>Starts counting a view's drawing; with <paramref name="oneFrame"/> its runs also count as the one-frame draws'.</summary>
    public void BeginView(bool oneFrame = false)
    {
        _beginQuery(SamplesPassedTarget, Next(oneFrame));
        if (_invocations)
        {
            _beginQuery(FragmentShaderInvocations, Next(oneFrame));
        }
    }

    /// <summary>Stops counting the view begun last.</summary>
    public void EndView()
    {
        _endQuery(SamplesPassedTarget);
        if (_invocations)
        {
            _endQuery(FragmentShaderInvocations);
        }
    }

    /// <inheritdoc />
    public void Dispose()
    {
        foreach (var query in _pool)
        {
            var id = query;
            _deleteQueries(1, &id);
        }

        _pool.Clear();
        _used = 0;
    }

    private static nint Proc(string name)
    {
        var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* p = bytes)
        {
            return NativeMethods.GetGlProcAddress(p);
        }
    }

    private static bool HasExtension(string name)
    {
        var getIntegerv = (delegate* unmanaged[Cdecl]<int, int*, void>)Proc("glGetIntegerv");
        var getStringi = (delegate* unmanaged[Cdecl]<uint, uint, byte*>)Proc("glGetStringi");
        if (getIntegerv is null || getStringi is null)
        {
            return false;
        }

        int count;
        getIntegerv(NumExtensions, &count);
        for (var i = 0u; i < count; i++)
        {
            if (Marshal.PtrToStringAnsi((nint)getStringi(Extensions, i)) == name)
            {
                return true;
            }
        }

        return false;
    }

    private uint Next(bool oneFrame)
    {
        if (_used == _pool.Count)
        {
            uint id;
            _genQueries(1, &id);
            _pool.Add(id);
            _oneFrame.Add(false);
        }

        _oneFrame[_used] = oneFrame;
        return _pool[_used++];
    }
}
