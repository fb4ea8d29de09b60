using System.Reflection;
using System.Runtime.CompilerServices;

namespace CityShift;

/// <summary>
/// Compiles the game's own code on a background thread while the first scenes load, so that a code
/// path used for the first time mid-level (the first coin paid, the first camera glide, the won
/// screen) does not stall that frame while the runtime compiles it. The program compiles every
/// method optimised at its first call, which makes such a first call cost a millisecond or more.
/// </summary>
internal static class CodeWarmUp
{
    /// <summary>The assemblies warmed, named by a type of each.</summary>
    private static readonly Type[] Anchors =
    [
        typeof(CityShift.Engine.Hosting.HeadlessHost),
        typeof(CityShift.Game.Flow.LevelsManager),
    ];

    /// <summary>Starts the warm-up; it runs below normal priority and ends by itself.</summary>
    public static void Start()
    {
        var thread = new Thread(WarmAll)
        {
            IsBackground = true,
            Priority = ThreadPriority.BelowNormal,
            Name = "Code warm-up",
        };
        thread.Start();
    }

    private static void WarmAll()
    {
        foreach (var anchor in Anchors)
        {
            foreach (var type in anchor.Assembly.GetTypes())
            {
                if (type.ContainsGenericParameters)
                {
                    continue;
                }

                const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public
                    | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
                foreach (var method in type.GetMethods(all))
                {
                    Warm(method);
                }

                foreach (var constructor in type.GetConstructors(all))
                {
                    if (!constructor.IsStatic)
                    {
                        Warm(constructor);
                    }
                }
            }
        }
    }

    private static void Warm(MethodBase method)
    {
        if (method.IsAbstract || method.ContainsGenericParameters
            || (method.MethodImplementationFlags & MethodImplAttributes.InternalCall) != 0)
        {
            return;
        }

        try
        {
            RuntimeHelpers.PrepareMethod(method.MethodHandle);
        }
#pragma warning disable CA1031 // A method the runtime will not compile ahead is simply compiled at its first call.
        catch (Exception)
#pragma warning restore CA1031
        {
        }
    }
}
