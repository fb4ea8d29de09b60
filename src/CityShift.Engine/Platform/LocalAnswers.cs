using System.Collections.Generic;
using CityShift.Engine.Hosting;
using CityShift.Engine.Scenes;

namespace CityShift.Engine.Platform;

/// <summary>
/// The answers of a local platform service waiting to be delivered: each is due after a number of
/// real seconds and runs in the update of a small object kept across scene loads, so answers always
/// arrive during a frame on the main thread and never inside the call that asked.
/// </summary>
internal sealed class LocalAnswers
{
    private readonly Runtime _runtime;
    private readonly string _hostName;
    private readonly List<(double Due, Action Action)> _pending = new();
    private LocalAnswerHost? _host;

    public LocalAnswers(Runtime runtime, string hostName)
    {
        _runtime = runtime;
        _hostName = hostName;
    }

    /// <summary>Runs each frame while the host lives (after the answers are delivered).</summary>
    public Action? EachFrame { get; set; }

    public int Count => _pending.Count;

    /// <summary>Runs <paramref name="action"/> in a frame at least <paramref name="seconds"/> real seconds from now.</summary>
    public void Deliver(float seconds, Action action)
    {
        EnsureHost();
        _pending.Add((_runtime.Clock.RealtimeSinceStartup + seconds, action));
    }

    /// <summary>Makes sure the host object exists, so <see cref="EachFrame"/> runs.</summary>
    public void EnsureHost()
    {
        if (_host is { IsDestroyed: false } && !_host.SceneObject.IsDestroying)
        {
            return;
        }

        var root = _runtime.CreateObject(_hostName);
        _runtime.Scenes.DontDestroyOnLoad(root);
        _host = root.AddComponent<LocalAnswerHost>();
        _host.Answers = this;
    }

    internal void Pump()
    {
        if (_pending.Count > 0)
        {
            var now = _runtime.Clock.RealtimeSinceStartup + 1e-9;
            for (var i = 0; i < _pending.Count;)
            {
                if (_pending[i].Due <= now)
                {
                    var action = _pending[i].Action;
                    _pending.RemoveAt(i);
                    action();
                }
                else
                {
                    i++;
                }
            }
        }

        EachFrame?.Invoke();
    }
}

/// <summary>The object that delivers a local service's answers each frame.</summary>
internal sealed class LocalAnswerHost : Component
{
    public LocalAnswers? Answers;

    /// <inheritdoc />
    protected internal override void Update() => Answers?.Pump();
}
