using System.Collections.Generic;

namespace CityShift.Engine.Input;

/// <summary>Several input sources reporting into one frame: what any of them holds counts as held.</summary>
public sealed class CombinedInputSource : IInputSource
{
    private readonly List<IInputSource> _sources = new();

    /// <summary>Combines <paramref name="sources"/> (null entries are skipped).</summary>
    public CombinedInputSource(params IInputSource?[] sources)
    {
        ArgumentNullException.ThrowIfNull(sources);
        foreach (var source in sources)
        {
            if (source is not null)
            {
                _sources.Add(source);
            }
        }
    }

    /// <inheritdoc />
    public void Report(InputState state, double realTime)
    {
        foreach (var source in _sources)
        {
            source.Report(state, realTime);
        }
    }
}
