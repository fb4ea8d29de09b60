/*
 * Exercises the way from a scripted pointer to the component that reacts to it: picking a graphic,
 * bubbling to a handler, then following the pressed object through drag and release. UiFixture
 * supplies the host and canvas, and its Press runs a frame for the press, one for each move and
 * one for the lift. Listeners append to a list or counter, so order and number of calls are
 * checked together. The last test uses weak references to see that a destroyed screen can be
 * collected.
 */
using System.Collections.Generic;
using System.Numerics;
using System.Runtime.CompilerServices;
using CityShift.Engine.Interface;

namespace CityShift.Engine.Tests.Interface;

public sealed class PointerRoutingTests
{
    [Fact]
    public void Click_GoesToTheTopMostGraphic_SkippingHiddenCanvasesAndNonTargets()
    {
        var ui = new UiFixture();
        var clicks = new List<string>();
        var lower = ui.Widget<Button>("Lower", new Vector2(100f, 100f), new Vector2(200f, 200f));
        var upper = ui.Widget<Button>("Upper", new Vector2(150f, 150f), new Vector2(200f, 200f));
        lower.OnClick.AddListener(() => clicks.Add("lower"));
        upper.OnClick.AddListener(() => clicks.Add("upper"));
        var overlay = ui.AddCanvas("Overlay", sortOrder: 5);
        var popup = ui.Widget<Button>("Popup", new Vector2(0f, 0f), new Vector2(400f, 400f), overlay.SceneObject);
        popup.OnClick.AddListener(() => clicks.Add("popup"));

        // The point (200, 200) lies inside all three buttons. The overlay wins by sort order; once
        // it is disabled, Upper wins over its earlier sibling; with Upper's image out of raycasts,
        // Lower gets the press. The last press hits nothing and adds no entry.
        ui.Press(new Vector2(200f, 200f));
        overlay.Enabled = false;
        ui.Press(new Vector2(200f, 200f));
        upper.GetComponent<Image>()!.RaycastTarget = false;
        ui.Press(new Vector2(200f, 200f));
        ui.Press(new Vector2(120f, 120f));
        ui.Press(new Vector2(900f, 900f));

        Assert.Equal(new[] { "popup", "upper", "lower", "lower" }, clicks);
    }

    [Fact]
    public void Press_BubblesToTheNearestHandler_AndDragAndUpFollowThePressedObject()
    {
        var ui = new UiFixture();
        var wheel = ui.Rect("Wheel", new Vector2(100f, 100f), new Vector2(300f, 300f));
        wheel.SceneObject.AddComponent<Image>();
        var relay = wheel.SceneObject.AddComponent<PointerEventRelay>();
        // The picture covers 150 to 250 on screen and has no handler of its own, so a press on it
        // climbs to the wheel's relay while Target still names the picture.
        var picture = ui.Rect("Picture", new Vector2(50f, 50f), new Vector2(100f, 100f), wheel.SceneObject);
        picture.SceneObject.AddComponent<Image>();
        var seen = new List<string>();
        relay.Add(PointerEventKind.PointerDown, e => seen.Add($"down {e.Position} {e.Target!.Name} {e.PressCamera is null}"));
        relay.Add(PointerEventKind.Drag, e => seen.Add($"drag {e.Position} {e.Delta}"));
        relay.Add(PointerEventKind.PointerUp, e => seen.Add($"up {e.Position} {e.PressPosition}"));
        relay.Add(PointerEventKind.PointerUp, _ => seen.Add("second up entry"));

        // The last move leaves the wheel, yet drag and up still reach its relay. Each delta is
        // measured from the previous frame, (900, 900) - (260, 200) = (640, 700), while
        // PressPosition keeps the starting point.
        ui.Press(new Vector2(200f, 200f), new Vector2(260f, 200f), new Vector2(900f, 900f));

        Assert.Equal(new[]
        {
            "down <200, 200> Picture True",
            "drag <260, 200> <60, 0>",
            "drag <900, 900> <640, 700>",
            "up <900, 900> <200, 200>",
            "second up entry",
        }, seen);
        // The relay counts entries, not kinds of event: PointerUp has two, and they ran in the
        // order they were added.
        Assert.Equal(4, relay.Count);
    }

    [Fact]
    public void Button_ClicksOnlyWhenReleasedOverIt_AndNotWhileNotInteractable_AndTintsWhilePressed()
    {
        var ui = new UiFixture();
        var button = ui.Widget<Button>("Play", new Vector2(0f, 0f), new Vector2(100f, 100f));
        var image = button.GetComponent<Image>()!;
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        ui.Host.Script.PointerDown(0, new Vector2(50f, 50f));
        ui.Host.Frame();
        Assert.True(button.IsPressed);
        Assert.Equal(button.PressedColor, image.Tint);
        // PointerDown on a pointer that is already held moves it, so this drags off the button
        // before the release.
        ui.Host.Script.PointerDown(0, new Vector2(500f, 500f));
        ui.Host.Frame();
        ui.Host.Script.PointerUp(0);
        ui.Host.Frame();
        Assert.Equal(0, clicks);
        Assert.Equal(button.NormalColor, image.Tint);

        // Moving during the press does not spoil the click as long as the release is still over
        // the button.
        ui.Press(new Vector2(50f, 50f), new Vector2(60f, 60f));
        Assert.Equal(1, clicks);

        button.Interactable = false;
        ui.Press(new Vector2(50f, 50f));
        // Interactable gates calls from code as well as presses, so neither raises the count.
        button.Click();
        Assert.Equal(1, clicks);
        Assert.Equal(button.DisabledColor, image.Tint);
    }

    [Fact]
    public void CanvasGroup_FadesEveryGraphicBelowIt_AndCanLetPointersThrough()
    {
        var ui = new UiFixture();
        var behind = ui.Widget<Button>("Behind", Vector2.Zero, new Vector2(400f, 400f));
        var popup = ui.Rect("Popup", Vector2.Zero, new Vector2(300f, 300f));
        popup.SceneObject.AddComponent<Image>().Color = new Engine.Rendering.Color(1f, 1f, 1f, 0.8f);
        var group = popup.SceneObject.AddComponent<CanvasGroup>();
        var inner = ui.Rect("Inner", Vector2.Zero, new Vector2(100f, 100f), popup.SceneObject);
        var innerGroup = inner.SceneObject.AddComponent<CanvasGroup>();
        var text = inner.SceneObject.AddComponent<TextLabel>();
        group.Alpha = 0.5f;
        innerGroup.Alpha = 0.5f;
        var clicks = 0;
        behind.OnClick.AddListener(() => clicks++);

        ui.System.LayoutAndCollect(new List<Graphic>());
        // Group alphas multiply down the tree: the image's own 0.8 × 0.5 gives 0.4, and the text
        // under both groups gets 0.5 × 0.5 = 0.25.
        Assert.Equal(0.4f, popup.SceneObject.GetComponent<Image>()!.DrawColor.A, 4);
        Assert.Equal(0.25f, text.DrawColor.A, 4);
        ui.Press(new Vector2(50f, 50f));
        Assert.Equal(0, clicks);

        // Turning blocking off on the outer group also opens its children: the press point lies
        // inside Inner, whose own group is left unchanged, and still reaches the button behind.
        group.BlocksPointers = false;
        ui.Press(new Vector2(50f, 50f));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void ClickedButton_IsNotKeptAlive_OnceItsScreenIsDestroyed()
    {
        // A replay button reloads the scene from its click: nothing may hold the old scene through it.
        var ui = new UiFixture();
        var button = ClickButtonThatDestroysItsScreen(ui);
        ui.Host.Frame();

        // The first collection may queue finalizable objects. Waiting for their finalizers and
        // collecting again frees what those objects were still holding.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        Assert.False(button.IsAlive);
    }

    /// <summary>
    /// Inlined into the test, the locals here could stay alive in its stack frame and keep the
    /// button reachable. As a separate call, they are gone on return and only the weak reference
    /// comes out.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference ClickButtonThatDestroysItsScreen(UiFixture ui)
    {
        var screen = ui.AddCanvas("Results", sortOrder: 1);
        var button = ui.Widget<Button>("Replay", new Vector2(0f, 0f), new Vector2(100f, 100f), screen.SceneObject);
        var runtime = ui.Runtime;
        // The listener captures the screen that owns the button, which forms a cycle. A cycle does
        // not stop the collector, so a surviving button means that something outside it still
        // holds on.
        button.OnClick.AddListener(() => runtime.Destroy(screen.SceneObject));
        ui.Press(new Vector2(50f, 50f));
        return new WeakReference(button);
    }
}
