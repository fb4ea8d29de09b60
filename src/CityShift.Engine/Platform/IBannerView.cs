namespace CityShift.Engine.Platform;

/// <summary>A banner strip along one edge of the screen.</summary>
public interface IBannerView
{
    /// <summary>True once a banner has been loaded into it.</summary>
    bool IsLoaded { get; }

    /// <summary>True while it is on screen (loaded and not hidden).</summary>
    bool IsVisible { get; }

    /// <summary>Loaded (the banner can be seen now, unless hidden).</summary>
    event Action? Loaded;

    /// <summary>The load failed; the error says why.</summary>
    event Action<AdError>? LoadFailed;

    /// <summary>Loads a banner into the view.</summary>
    void Load();

    /// <summary>Shows the banner (once it is loaded).</summary>
    void Show();

    /// <summary>Hides the banner.</summary>
    void Hide();

    /// <summary>Removes the banner for good.</summary>
    void Destroy();
}
