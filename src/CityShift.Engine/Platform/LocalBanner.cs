/*
 * Keeps one banner's wishes (hidden, destroyed) apart from its strip object, and Refresh brings
 * the strip in line with them once loading has succeeded. Load passes the banner to the service,
 * and the outcome enters through OnLoaded or OnLoadFailed. Destroy is final: later calls no longer
 * load, show or raise events.
 */
using CityShift.Engine.Scenes;

namespace CityShift.Engine.Platform;

/// <summary>A banner of the local service: a strip made from the settings' banner template.</summary>
internal sealed class LocalBanner : IBannerView
{
    private readonly LocalAdService _service;
    private SceneObject? _strip;
    /// <summary>
    /// Starts false, so a banner appears as soon as it loads, without Show; calling Hide beforehand
    /// keeps it off screen.
    /// </summary>
    private bool _hidden;
    private bool _destroyed;

    public LocalBanner(LocalAdService service, string unitId, int position)
    {
        _service = service;
        UnitId = unitId;
        Position = position;
    }

    public event Action? Loaded;

    public event Action<AdError>? LoadFailed;

    public string UnitId { get; }

    public int Position { get; }

    public bool IsLoaded { get; private set; }

    public bool IsVisible => IsLoaded && !_hidden && !_destroyed && _strip is { IsDestroyed: false, ActiveSelf: true };

    public void Load()
    {
        if (!_destroyed)
        {
            _service.LoadBanner(this);
        }
    }

    public void Show()
    {
        _hidden = false;
        Refresh();
    }

    public void Hide()
    {
        _hidden = true;
        Refresh();
    }

    public void Destroy()
    {
        _destroyed = true;
        if (_strip is { IsDestroyed: false })
        {
            _strip.Runtime.Destroy(_strip);
        }

        _strip = null;
    }

    internal void OnLoaded()
    {
        // An answer may arrive after Destroy; it must not mark the banner loaded or raise Loaded.
        if (_destroyed)
        {
            return;
        }

        IsLoaded = true;
        // Runs before the event, so handlers see the strip's updated state.
        Refresh();
        Loaded?.Invoke();
    }

    internal void OnLoadFailed(AdError error)
    {
        if (!_destroyed)
        {
            LoadFailed?.Invoke(error);
        }
    }

    private void Refresh()
    {
        if (_destroyed || !IsLoaded)
        {
            return;
        }

        if (_hidden)
        {
            _strip?.SetActive(false);
        }
        else
        {
            _strip = _service.ShowBanner(this, _strip);
        }
    }
}
