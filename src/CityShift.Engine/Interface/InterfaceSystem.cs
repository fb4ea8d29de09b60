using System.Collections.Generic;
using System.Numerics;
using System.Runtime.CompilerServices;
using CityShift.Engine.Hosting;
using CityShift.Engine.Input;
using CityShift.Engine.Scenes;

namespace CityShift.Engine.Interface;

/// <summary>
/// The interface of one runtime: the screen size, the enabled canvases, the layout pass, hit-testing
/// and the routing of pointer events. Pointers are routed once a frame, in the update phase of the
/// first canvas that updates; the drawer lays out and reads the canvases after the frame.
/// </summary>
public sealed class InterfaceSystem
{
    private static readonly ConditionalWeakTable<Runtime, InterfaceSystem> Systems = new();
    private readonly Runtime _runtime;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _sorted = new();
    private readonly Dictionary<int, Press> _presses = new();
    private readonly List<Component> _handlers = new();
    private readonly List<Graphic> _graphics = new();
    private long _routedFrame = -1;
    private int _registrations;

    private InterfaceSystem(Runtime runtime) => _runtime = runtime;

    /// <summary>The screen in pixels (the window's size; 1920×1080 until a window reports one).</summary>
    public Vector2 ScreenSize { get; set; } = new(Canvas.ReferenceWidth, Canvas.ReferenceHeight);

    /// <summary>Pixels a held pointer may travel and still click the button it went down on, when something else takes its drags.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>Measures text for layout; the window backend puts its font here, headless runs use a fixed-width estimate.</summary>
    public ITextMeasurer TextMeasurer { get; set; } = new FixedWidthTextMeasurer();

    /// <summary>The enabled canvases, in drawing order (lowest <see cref="Canvas.SortOrder"/> first, then in the order they were enabled).</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            SortCanvases();
            return _sorted;
        }
    }

    /// <summary>The interface of <paramref name="runtime"/>.</summary>
    public static InterfaceSystem For(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return Systems.GetValue(runtime, static r => new InterfaceSystem(r));
    }

    /// <summary>Lays out every enabled canvas and lists its visible graphics in drawing order into <paramref name="graphics"/>.</summary>
    public void LayoutAndCollect(List<Graphic> graphics)
    {
        ArgumentNullException.ThrowIfNull(graphics);
        graphics.Clear();
        SortCanvases();
        foreach (var canvas in _sorted)
        {
            if (canvas.IsRoot && canvas.IsActiveAndEnabled)
            {
                var rect = canvas.SceneObject.GetComponent<UiRect>();
                if (rect is not null)
                {
                    Visit(canvas.SceneObject, rect, graphics, null, new Group(1f, true));
                }
            }
        }
    }

    /// <summary>The top-most graphic that takes pointers at <paramref name="screenPoint"/>, or null.</summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        LayoutAndCollect(_graphics);
        for (var i = _graphics.Count - 1; i >= 0; i--)
        {
            var graphic = _graphics[i];
            if (graphic.RaycastTarget && graphic.GroupBlocksPointers && graphic.Rect is { } rect && (graphic.ClipBox is not { } clip || clip.Contains(screenPoint))
                && Matrix3x2.Invert(rect.LaidOutMatrix, out var inverse)
                && rect.LaidOutBox.Contains(Vector2.Transform(screenPoint, inverse)))
            {
                return graphic;
            }
        }

        return null;
    }

    /// <summary>Lays the canvases out and routes this frame's pointers, unless that has already been done this frame.</summary>
    public void ProcessPointersOnce()
    {
        var frame = _runtime.Clock.FrameCount;
        if (frame == _routedFrame)
        {
            return;
        }

        _routedFrame = frame;

        // One layout pass a frame also when nothing is pressed, so grids arrange and fit headless too.
        LayoutAndCollect(_graphics);
        ProcessPointers(_runtime.Input.Pointers);
    }

    /// <summary>
    /// Routes pointers: a pointer put down goes to the top-most graphic under it that takes pointers,
    /// and from there to the nearest object (itself or an ancestor) with a pointer-down handler; moves
    /// while held go to the nearest drag handler of the pressed graphic; lifting goes to the pressed
    /// object's up handler, and is a click when it happens over the same click handler.
    /// </summary>
    public void ProcessPointers(IReadOnlyList<Pointer> pointers)
    {
        ArgumentNullException.ThrowIfNull(pointers);
        for (var i = 0; i < pointers.Count; i++)
        {
            var pointer = pointers[i];
            switch (pointer.Phase)
            {
                case PointerPhase.Began:
                    Begin(pointer);
                    break;
                case PointerPhase.Moved:
                    Move(pointer);
                    break;
                case PointerPhase.Ended:
                    End(pointer);
                    break;
                default:
                    if (_presses.TryGetValue(pointer.Id, out var held))
                    {
                        held.Event.Position = pointer.Position;
                        held.Event.Delta = Vector2.Zero;
                    }

                    break;
            }
        }
    }

    /// <summary>Forgets every pointer that is held (a scene change or a focus loss); no up events are sent.</summary>
    public void CancelPresses() => _presses.Clear();

    /// <summary>The scale factor of the canvas above <paramref name="rect"/> (1 when there is none).</summary>
    internal static float ScaleFactorFor(UiRect rect)
    {
        Canvas? root = null;
        for (var node = rect.SceneObject; node is not null; node = node.Parent)
        {
            var canvas = node.GetComponent<Canvas>();
            if (canvas is not null)
            {
                root = canvas;
            }
        }

        return root?.ScaleFactor ?? 1f;
    }

    internal void Register(Canvas canvas)
    {
        if (!_canvases.ContainsReference(canvas))
        {
            canvas.RegistrationOrder = _registrations++;
            _canvases.Add(canvas);
        }
    }

    internal void Unregister(Canvas canvas) => _canvases.RemoveReference(canvas);

    private static void Visit(SceneObject node, UiRect rect, List<Graphic> graphics, UiBox? clip, Group group)
    {
        if (node.GetComponent<CanvasGroup>() is { Enabled: true } canvasGroup)
        {
            group = new Group(group.Alpha * canvasGroup.Alpha, group.BlocksPointers && canvasGroup.BlocksPointers);
        }

        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic { Enabled: true, IsDestroyed: false } graphic)
            {
                graphic.ClipBox = clip;
                graphic.GroupAlpha = group.Alpha;
                graphic.GroupBlocksPointers = group.BlocksPointers;
                graphics.Add(graphic);
            }
        }

        if (node.GetComponent<Mask>() is { Enabled: true })
        {
            clip = Intersect(clip, ScreenBounds(rect));
        }

        if (node.GetComponent<GridLayout>() is { Enabled: true } grid)
        {
            grid.Arrange(rect.LaidOutSize);
        }

        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveSelf || child.IsDestroying)
            {
                continue;
            }

            var nested = child.GetComponent<Canvas>();
            if (nested is { Enabled: false })
            {
                continue;
            }

            var childRect = child.GetComponent<UiRect>();
            if (childRect is null)
            {
                continue;
            }

            if (child.GetComponent<GridLayout>() is { Enabled: true } fitting)
            {
                fitting.Fit(rect.LaidOutSize);
            }

            childRect.Layout(rect.LaidOutMatrix, rect.LaidOutSize, rect.Pivot);
            Visit(child, childRect, graphics, clip, group);
        }
    }

    private static UiBox ScreenBounds(UiRect rect)
    {
        var box = rect.LaidOutBox;
        var m = rect.LaidOutMatrix;
        var a = Vector2.Transform(box.Min, m);
        var b = Vector2.Transform(box.Max, m);
        var c = Vector2.Transform(new Vector2(box.Max.X, box.Min.Y), m);
        var d = Vector2.Transform(new Vector2(box.Min.X, box.Max.Y), m);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return new UiBox(min, max - min);
    }

    private static UiBox Intersect(UiBox? outer, UiBox inner)
    {
        if (outer is not { } o)
        {
            return inner;
        }

        var min = Vector2.Max(o.Min, inner.Min);
        var max = Vector2.Max(min, Vector2.Min(o.Max, inner.Max));
        return new UiBox(min, max - min);
    }

    private void SortCanvases()
    {
        _sorted.Clear();
        _sorted.AddRange(_canvases);
        _sorted.Sort(static (a, b) => a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.RegistrationOrder.CompareTo(b.RegistrationOrder));
        foreach (var canvas in _sorted)
        {
            if (canvas.IsRoot && canvas.SceneObject.GetComponent<UiRect>() is { } rect)
            {
                rect.Layout(Matrix3x2.Identity, ScreenSize, Vector2.Zero);
            }
        }
    }

    private static Canvas? CanvasOf(SceneObject sceneObject)
    {
        Canvas? root = null;
        for (var node = sceneObject; node is not null; node = node.Parent)
        {
            root = node.GetComponent<Canvas>() ?? root;
        }

        return root;
    }

    private void Begin(Pointer pointer)
    {
        var hit = Raycast(pointer.Position);
        if (hit is null)
        {
            return;
        }

        var target = hit.SceneObject;
        var e = new PointerEvent
        {
            PointerId = pointer.Id,
            Position = pointer.Position,
            PressPosition = pointer.Position,
            Delta = Vector2.Zero,
            PressCamera = CanvasOf(target)?.EventCamera,
            Target = target,
        };
        var press = new Press(e)
        {
            DownObject = Send<IPointerDownHandler>(target, e, static (h, ev) => h.OnPointerDown(ev)),
            ClickObject = FindHandler<IPointerClickHandler>(target),
            DragObject = FindHandler<IDragHandler>(target),
        };
        e.PointerPress = press.DownObject ?? press.ClickObject;
        _presses[pointer.Id] = press;
    }

    private void Move(Pointer pointer)
    {
        if (!_presses.TryGetValue(pointer.Id, out var press))
        {
            return;
        }

        press.Event.Position = pointer.Position;
        press.Event.Delta = pointer.Delta;
        press.Travel += pointer.Delta.Length();
        if (press.DragObject is { IsDestroyed: false } dragObject)
        {
            press.Event.Dragging = true;
            SendTo<IDragHandler>(dragObject, press.Event, static (h, ev) => h.OnDrag(ev));
        }
    }

    private void End(Pointer pointer)
    {
        if (!_presses.Remove(pointer.Id, out var press))
        {
            return;
        }

        var e = press.Event;
        if (pointer.Position != e.Position)
        {
            e.Delta = pointer.Position - e.Position;
            e.Position = pointer.Position;
        }

        var upObject = press.DownObject ?? press.ClickObject;
        if (upObject is { IsDestroyed: false })
        {
            SendTo<IPointerUpHandler>(upObject, e, static (h, ev) => h.OnPointerUp(ev));
        }

        var draggedAway = press.Travel > DragThreshold && press.DragObject is not null && !ReferenceEquals(press.DragObject, press.ClickObject);
        if (press.ClickObject is { IsDestroyed: false } clickObject && !draggedAway)
        {
            var over = Raycast(pointer.Position);
            if (over is not null && ReferenceEquals(FindHandler<IPointerClickHandler>(over.SceneObject), clickObject))
            {
                SendTo<IPointerClickHandler>(clickObject, e, static (h, ev) => h.OnPointerClick(ev));
            }
        }

        e.Dragging = false;
    }

    private static SceneObject? FindHandler<T>(SceneObject start) where T : class
    {
        for (var node = start; node is not null; node = node.Parent)
        {
            var components = node.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is T && components[i].IsActiveAndEnabled)
                {
                    return node;
                }
            }
        }

        return null;
    }

    private SceneObject? Send<T>(SceneObject start, PointerEvent e, Action<T, PointerEvent> call) where T : class
    {
        var handler = FindHandler<T>(start);
        if (handler is not null)
        {
            SendTo(handler, e, call);
        }

        return handler;
    }

    private void SendTo<T>(SceneObject handler, PointerEvent e, Action<T, PointerEvent> call) where T : class
    {
        _handlers.Clear();
        foreach (var component in handler.Components)
        {
            if (component is T && component.IsActiveAndEnabled)
            {
                _handlers.Add(component);
            }
        }

        // The list is this system's own and handlers cannot route pointers, so it is safe to walk.
        try
        {
            for (var i = 0; i < _handlers.Count; i++)
            {
                var component = _handlers[i];
                try
                {
                    call((T)(object)component, e);
                }
#pragma warning disable CA1031 // A failing handler is reported like any failing component callback.
                catch (Exception exception) when (!_runtime.Options.RethrowComponentExceptions)
#pragma warning restore CA1031
                {
                    _runtime.Log.Error($"{component} failed handling a pointer event: {exception}");
                }
            }
        }
        finally
        {
            // Emptied at once: a button that reloads the scene would otherwise keep the old scene alive until the next press.
            _handlers.Clear();
        }
    }

    private readonly record struct Group(float Alpha, bool BlocksPointers);

    private sealed class Press(PointerEvent e)
    {
        public PointerEvent Event { get; } = e;

        public SceneObject? DownObject { get; init; }

        public SceneObject? ClickObject { get; init; }

        public SceneObject? DragObject { get; init; }

        public float Travel { get; set; }
    }
}
