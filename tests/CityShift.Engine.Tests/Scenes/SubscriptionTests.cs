/*
 * Tests that a Subscription joined in OnEnable is left by the engine when its component stops, and
 * that enabling again joins just once. Source is an event whose listeners can be counted, and
 * Listener hands Subscribe one action to join it and one to leave it. The tests end or toggle a
 * listener, raise the event, and compare the listener count with what was heard.
 */
using CityShift.Engine.Hosting;
using CityShift.Engine.Scenes;

namespace CityShift.Engine.Tests.Scenes;

public sealed class SubscriptionTests : IDisposable
{
    private readonly HeadlessHost _host = new(new RuntimeOptions { RethrowComponentExceptions = true }, frameTime: 0.02f);

    private Runtime Runtime => _host.Runtime;

    public void Dispose() => _host.Dispose();

    /// <summary>An event that outlives the components listening to it.</summary>
    internal sealed class Source
    {
        public event Action? Raised;

        /// <summary>
        /// Raised is null while nobody listens, which counts as 0.
        /// </summary>
        public int ListenerCount => Raised?.GetInvocationList().Length ?? 0;

        public void Raise() => Raised?.Invoke();
    }

    internal sealed class Listener : Component
    {
        public Source? Events { get; set; }

        public int Heard { get; private set; }

        public Subscription? Handle { get; private set; }

        protected internal override void OnEnable()
        {
            if (Events is { } events)
            {
                Handle = Subscribe(() => events.Raised += Hear, () => events.Raised -= Hear);
            }
        }

        private void Hear() => Heard++;
    }

    /// <summary>
    /// The object is inactive while the component is added, so OnEnable runs after Events is set;
    /// on an active object it would find null and join nothing.
    /// </summary>
    private Listener NewListener(Source source)
    {
        var obj = Runtime.CreateObject("Listener");
        obj.SetActive(false);
        var listener = obj.AddComponent<Listener>();
        listener.Events = source;
        obj.SetActive(true);
        return listener;
    }

    /// <summary>
    /// Each name needs a case in the switch of the test; one without would end nothing, and the
    /// listener count would stay at 1.
    /// </summary>
    public static TheoryData<string> Endings => new() { "deactivated", "disabled", "destroyed", "destroyed at once", "runtime shut down" };

    [Theory]
    [MemberData(nameof(Endings))]
    public void Subscription_IsLeftByTheEngine_WhenItsComponentStops(string ending)
    {
        var source = new Source();
        var listener = NewListener(source);
        source.Raise();
        Assert.Equal((1, 1), (source.ListenerCount, listener.Heard));

        switch (ending)
        {
            case "deactivated": listener.SceneObject.SetActive(false); break;
            case "disabled": listener.Enabled = false; break;
            // Destroy needs a frame to take effect, unlike DestroyImmediate in the next case.
            case "destroyed": Runtime.Destroy(listener.SceneObject); _host.Frame(); break;
            case "destroyed at once": Runtime.DestroyImmediate(listener.SceneObject); break;
            case "runtime shut down": Runtime.Shutdown(); break;
        }

        source.Raise();
        Assert.Equal((0, 1), (source.ListenerCount, listener.Heard));
        Assert.Equal(0, listener.SubscriptionCount);
    }

    [Fact]
    public void EnablingAgain_JoinsOnce_AndLeavingEarlyIsNotRepeated()
    {
        var source = new Source();
        var listener = NewListener(source);
        // If disabling did not leave the event, the count would reach 4: one from creation and one
        // for each round.
        for (var i = 0; i < 3; i++)
        {
            listener.Enabled = false;
            listener.Enabled = true;
        }

        Assert.Equal(1, source.ListenerCount);
        var handle = listener.Handle!;
        handle.Dispose();
        handle.Dispose();
        Assert.Equal(0, source.ListenerCount);
        Assert.False(handle.IsSubscribed);

        // The engine's own release on disable must not leave the event a second time.
        var other = NewListener(source);
        listener.Enabled = false;
        Assert.Equal(1, source.ListenerCount);
        source.Raise();
        Assert.Equal(1, other.Heard);
    }
}
