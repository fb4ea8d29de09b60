/*
 * Tests how a component type keeps one shared instance in a static field through the Singleton
 * helpers. The nested components take three routes: looking one up on demand, creating a
 * persistent one whose later copies lose their claim in Awake, and registering in Awake. The
 * static fields outlive a test, so each test starts with a new Runtime and builds its own objects
 * before it compares instances.
 */
using CityShift.Engine.Hosting;
using CityShift.Engine.Scenes;

namespace CityShift.Engine.Tests.Scenes;

public sealed class SingletonTests
{
    public sealed class FindOnly : Component
    {
        private static FindOnly? _instance;

        public static FindOnly? Instance => Singleton.Find(ref _instance);
    }

    public sealed class Persistent : Component
    {
        private static Persistent? _instance;

        public static Persistent Instance => Singleton.FindOrCreatePersistent(ref _instance);

        public bool Claimed { get; private set; }

        /// <summary>
        /// The field goes in by ref so that the claim can fill it; a copy that gets false finds its
        /// object destroyed.
        /// </summary>
        protected internal override void Awake() => Claimed = Singleton.ClaimPersistent(this, ref _instance);
    }

    public sealed class Registered : Component
    {
        private static Registered? _instance;

        /// <summary>
        /// A destroyed component may still sit in the field, so it is returned just while it is
        /// live.
        /// </summary>
        public static Registered? Instance => _instance is not null && Singleton.IsLive(_instance) ? _instance : null;

        protected internal override void Awake() => Singleton.Register(this, ref _instance);
    }

    [Fact]
    public void FindOnly_CachesTheFirstFound_AndFindsAnotherOnceItIsDestroyed()
    {
        var runtime = new Runtime();
        Assert.Null(FindOnly.Instance);
        var first = runtime.CreateObject("A").AddComponent<FindOnly>();
        var second = runtime.CreateObject("B").AddComponent<FindOnly>();

        Assert.Same(first, FindOnly.Instance);
        // No frame runs here, so the object must go at once for the next lookup to pass over it.
        runtime.DestroyImmediate(first.SceneObject);
        Assert.Same(second, FindOnly.Instance);
    }

    [Fact]
    public void FindOrCreate_SurvivesSceneLoads_AndASecondCopyDestroysItself()
    {
        var runtime = new Runtime();
        var created = Persistent.Instance;
        Assert.True(created.Claimed);
        Assert.Same(runtime.Scenes.PersistentScene, created.SceneObject.Scene);

        var copy = runtime.CreateObject("Copy").AddComponent<Persistent>();
        Assert.False(copy.Claimed);
        Assert.True(copy.SceneObject.IsDestroyed);
        Assert.Same(created, Persistent.Instance);
    }

    [Fact]
    public void RegisterOnCreation_TheFirstWins_UntilItIsGone()
    {
        var runtime = new Runtime();
        var first = runtime.CreateObject("A").AddComponent<Registered>();
        runtime.CreateObject("B").AddComponent<Registered>();
        Assert.Same(first, Registered.Instance);

        runtime.DestroyImmediate(first.SceneObject);
        var third = runtime.CreateObject("C").AddComponent<Registered>();
        Assert.Same(third, Registered.Instance);
    }

    [Fact]
    public void CachedInstance_OfAnotherRuntime_DoesNotCount()
    {
        new Runtime().CreateObject("Old").AddComponent<FindOnly>();
        Assert.NotNull(FindOnly.Instance);

        // Creating a Runtime is enough to make the old component stop counting, although nothing
        // destroyed it.
        _ = new Runtime();
        Assert.Null(FindOnly.Instance);
    }
}
