using System.Runtime.InteropServices;

namespace CityShift.Engine.Raylib;

/// <summary>Functions of the native Raylib library that the bindings do not expose with their arguments.</summary>
internal static unsafe partial class NativeMethods
{
    /// <summary>The address of an OpenGL function of the current context's driver, or 0.</summary>
    [LibraryImport("libGL.so.1", EntryPoint = "glXGetProcAddressARB")]
    [UnmanagedCallConv(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    internal static partial nint GetGlProcAddress(byte* name);
}
