using System.Runtime.CompilerServices;
using CityShift.Engine.Hosting;

namespace CityShift.Engine.Platform;

/// <summary>
/// The platform services of one runtime that the game calls. Each has a local implementation that
/// behaves like the real service from the player's side; a program or a test may put another in its place.
/// </summary>
public sealed class PlatformServices
{
    private static readonly ConditionalWeakTable<Runtime, PlatformServices> Services = new();
    private readonly Runtime _runtime;
    private IAdService? _ads;
    private IAnalyticsService? _analytics;
    private IGameServices? _gameServices;
    private IReviewService? _review;

    private PlatformServices(Runtime runtime) => _runtime = runtime;

    /// <summary>The advertising service (by default a <see cref="LocalAdService"/>, made on first use).</summary>
    public IAdService Ads
    {
        get => _ads ??= new LocalAdService(_runtime);
        set => _ads = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>
    /// The analytics service (by default a <see cref="LocalAnalyticsService"/> writing beside the saved
    /// progress, or in memory when the progress is kept in memory; made on first use).
    /// </summary>
    public IAnalyticsService Analytics
    {
        get => _analytics ??= new LocalAnalyticsService(_runtime, _runtime.Store.FilePath is { } file ? Path.GetDirectoryName(file) : null);
        set => _analytics = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The game-services account (by default a <see cref="LocalGameServices"/>, made on first use).</summary>
    public IGameServices GameServices
    {
        get => _gameServices ??= new LocalGameServices(_runtime);
        set => _gameServices = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The store review (by default a <see cref="LocalReviewService"/>, made on first use).</summary>
    public IReviewService Review
    {
        get => _review ??= new LocalReviewService(_runtime);
        set => _review = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>
    /// True when the game runs inside development tooling rather than as the shipped game. The program
    /// never sets it; tests do, for the components that behave differently there.
    /// </summary>
    public bool InEditor { get; set; }

    /// <summary>The services of <paramref name="runtime"/>.</summary>
    public static PlatformServices For(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return Services.GetValue(runtime, static r => new PlatformServices(r));
    }
}
