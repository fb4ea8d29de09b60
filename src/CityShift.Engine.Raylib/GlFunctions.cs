namespace CityShift.Engine.Raylib;

/// <summary>
/// The OpenGL entry points the backend calls that Raylib does not wrap. Raylib's own loader
/// exports the pointers it fetched from the driver when the window opened ("glad_" and the name);
/// where it does not, the context's driver is asked (GLX). Call them only while the window is open.
/// </summary>
internal static unsafe class GlFunctions
{
    private const int Texture2D = 0x0DE1;
    private const int TextureCompareMode = 0x884C;
    private const int TextureCompareFunc = 0x884D;
    private const int CompareRefToTexture = 0x884E;
    private const int LessOrEqual = 0x0203;

    private static delegate* unmanaged[Cdecl]<int, int, int, void> _texParameteri;
    private static delegate* unmanaged[Cdecl]<void> _flush;
    private static bool _loaded;

    /// <summary>
    /// Hands everything drawn so far (Raylib's own batch first) to the driver, without waiting for it:
    /// a software rasteriser starts shading those pixels on its worker threads while this thread goes
    /// on submitting, instead of beginning at the swap.
    /// </summary>
    public static void Flush()
    {
        Load();
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        if (_flush != null)
        {
            _flush();
        }
    }

    /// <summary>Whether depth textures can be made to compare on sampling (without it, shadows are off).</summary>
    public static bool CanCompareDepth
    {
        get
        {
            Load();
            return _texParameteri != null;
        }
    }

    /// <summary>
    /// Makes the bound depth texture compare on sampling (a <c>sampler2DShadow</c> reads the share of
    /// the four nearest texels that the reference depth does not pass: lit is 1).
    /// </summary>
    public static void CompareDepthOnSampling()
    {
        Load();
        if (_texParameteri != null)
        {
            _texParameteri(Texture2D, TextureCompareMode, CompareRefToTexture);
            _texParameteri(Texture2D, TextureCompareFunc, LessOrEqual);
        }
    }

    private static void Load()
    {
        if (_loaded)
        {
            return;
        }

        _loaded = true;
        _texParameteri = (delegate* unmanaged[Cdecl]<int, int, int, void>)Find("glTexParameteri");
        _flush = (delegate* unmanaged[Cdecl]<void>)Find("glFlush");
    }

    private static nint Find(string name)
    {
        if (System.Runtime.InteropServices.NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var raylib)
            && System.Runtime.InteropServices.NativeLibrary.TryGetExport(raylib, "glad_" + name, out var slot)
            && *(nint*)slot != 0)
        {
            return *(nint*)slot;
        }

        try
        {
            var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
            fixed (byte* p = bytes)
            {
                return NativeMethods.GetGlProcAddress(p);
            }
        }
        catch (System.Exception exception) when (exception is System.DllNotFoundException or System.EntryPointNotFoundException)
        {
            return 0;
        }
    }
}
