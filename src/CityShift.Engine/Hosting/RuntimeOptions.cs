using CityShift.Engine.Diagnostics;
using CityShift.Engine.Input;
using CityShift.Engine.Randomness;
using CityShift.Engine.Storage;

namespace CityShift.Engine.Hosting;

/// <summary>What a <see cref="Runtime"/> is made of. Whatever is left unset gets a harmless default.</summary>
public sealed class RuntimeOptions
{
    /// <summary>The data folder (default: "data" beside the program).</summary>
    public string DataRoot { get; init; } = Path.Combine(AppContext.BaseDirectory, "data");

    /// <summary>The scene list's resource path.</summary>
    public string SceneListPath { get; init; } = Scenes.SceneList.DefaultPath;

    /// <summary>The log (default: a log with no sinks).</summary>
    public ILog? Log { get; init; }

    /// <summary>The saved progress (default: in memory only).</summary>
    public KeyValueStore? Store { get; init; }

    /// <summary>The random numbers (default: seeded from the calendar).</summary>
    public IRandom? Random { get; init; }

    /// <summary>Where input comes from (default: nothing is ever pressed).</summary>
    public IInputSource? InputSource { get; init; }

    /// <summary>The calendar (default: the system clock). Tests fix it.</summary>
    public Func<DateTime>? UtcNow { get; init; }

    /// <summary>Rethrow what components throw instead of logging it (tests want failures loud).</summary>
    public bool RethrowComponentExceptions { get; init; }
}
