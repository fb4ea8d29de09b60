using System.Numerics;
using CityShift.Engine.Scenes;

namespace CityShift.Engine.Interface;

/// <summary>
/// The layout node of an interface element: a rectangle placed inside its parent's rectangle by
/// anchors, pivot, anchored position and size, turned and scaled by the object's local rotation and
/// scale. Units are pixels of the reference canvas (1920×1080), y down: an anchor or pivot of (0, 0)
/// is the top-left corner, (1, 1) the bottom-right. A positive rotation turns the element
/// counter-clockwise on screen, as a positive z rotation turns the 3D world seen by a camera.
/// </summary>
/// <remarks>
/// The anchored position is kept in step with the object's local position: the local position is
/// the anchored position plus the anchor reference point, measured from the parent's pivot. Code may
/// set either; a local position set directly is taken as the new anchored position.
/// </remarks>
public sealed class UiRect : Component
{
    private Vector2 _anchoredPosition;
    private Vector3 _written;
    private bool _tracking;

    /// <summary>Where the top-left corner of the anchor box sits in the parent, as fractions of its size.</summary>
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    /// <summary>Where the bottom-right corner of the anchor box sits in the parent, as fractions of its size.</summary>
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    /// <summary>The point of the rectangle that the anchored position places and that rotation and scale turn about, as fractions of its size.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>The size added to the anchor box (the whole size when both anchors are equal).</summary>
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>The pivot's offset from the anchor reference point, in the parent's units.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            Adopt();
            return _anchoredPosition;
        }
        set
        {
            _anchoredPosition = value;
            Apply();
        }
    }

    /// <summary>Rotation in degrees, counter-clockwise on screen (the object's local z rotation).</summary>
    public float Rotation
    {
        get => UiMath.AngleZ(SceneObject.LocalRotation);
        set => SceneObject.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, value * (MathF.PI / 180f));
    }

    /// <summary>Scale along the element's own x and y (the object's local scale).</summary>
    public Vector2 Scale
    {
        get => new(SceneObject.LocalScale.X, SceneObject.LocalScale.Y);
        set => SceneObject.LocalScale = new Vector3(value.X, value.Y, SceneObject.LocalScale.Z);
    }

    /// <summary>The size of the rectangle in its own (unscaled) units.</summary>
    public Vector2 Size
    {
        get
        {
            if (OwnCanvas is { IsRoot: true } canvas)
            {
                return canvas.CanvasSize;
            }

            return ((AnchorMax - AnchorMin) * ParentSize()) + SizeDelta;
        }
        set => SizeDelta = value - ((AnchorMax - AnchorMin) * ParentSize());
    }

    /// <summary>The rectangle in its own coordinates: the pivot is at the origin.</summary>
    public UiBox LocalBox
    {
        get
        {
            var size = Size;
            return new UiBox(-Pivot * size, size);
        }
    }

    /// <summary>The transform from this element's own coordinates to screen pixels (row vectors: p × M).</summary>
    public Matrix3x2 LocalToScreen
    {
        get
        {
            if (OwnCanvas is { IsRoot: true } canvas)
            {
                var scale = canvas.ScaleFactor;
                canvas.SyncRootPose(scale);
                return Matrix3x2.CreateScale(scale);
            }

            Adopt();
            Apply();
            var parent = ParentRect;
            var parentMatrix = parent?.LocalToScreen ?? Matrix3x2.CreateScale(InterfaceSystem.ScaleFactorFor(this));
            return UiMath.LocalMatrix(SceneObject) * parentMatrix;
        }
    }

    /// <summary>Where the pivot is on screen, in pixels; setting it moves the element there.</summary>
    public Vector2 ScreenPosition
    {
        get => LocalToScreen.Translation;
        set
        {
            var parent = ParentRect;
            var parentMatrix = parent?.LocalToScreen ?? Matrix3x2.CreateScale(InterfaceSystem.ScaleFactorFor(this));
            if (!Matrix3x2.Invert(parentMatrix, out var inverse))
            {
                return;
            }

            var local = Vector2.Transform(value, inverse);
            var position = SceneObject.LocalPosition;
            SceneObject.LocalPosition = new Vector3(local, position.Z);
            Adopt();
        }
    }

    /// <summary>The nearest ancestor's layout node, or null at the top of a canvas.</summary>
    public UiRect? ParentRect
    {
        get
        {
            for (var node = SceneObject.Parent; node is not null; node = node.Parent)
            {
                var rect = node.GetComponent<UiRect>();
                if (rect is not null)
                {
                    return rect;
                }
            }

            return null;
        }
    }

    /// <summary>The screen transform from the last layout pass of <see cref="InterfaceSystem.LayoutAndCollect"/> (drawing and hit-testing read it).</summary>
    public Matrix3x2 LaidOutMatrix { get; private set; } = Matrix3x2.Identity;

    /// <summary>The size from the last layout pass.</summary>
    public Vector2 LaidOutSize { get; private set; }

    /// <summary>The rectangle in its own coordinates from the last layout pass.</summary>
    public UiBox LaidOutBox => new(-Pivot * LaidOutSize, LaidOutSize);

    private Canvas? OwnCanvas => SceneObject.GetComponent<Canvas>();

    /// <summary>One step of the top-down layout pass: places this node in a parent already laid out.</summary>
    internal void Layout(Matrix3x2 parentMatrix, Vector2 parentSize, Vector2 parentPivot)
    {
        if (OwnCanvas is { IsRoot: true } canvas)
        {
            var scale = canvas.ScaleFactor;
            canvas.SyncRootPose(scale);
            LaidOutSize = canvas.CanvasSize;
            LaidOutMatrix = Matrix3x2.CreateScale(scale);
            return;
        }

        LaidOutSize = ((AnchorMax - AnchorMin) * parentSize) + SizeDelta;
        if (_tracking)
        {
            var origin = -parentPivot * parentSize;
            var min = origin + (AnchorMin * parentSize);
            var max = origin + (AnchorMax * parentSize);
            var reference = min + ((max - min) * Pivot);
            var local = SceneObject.LocalPosition;
            if (local != _written)
            {
                _anchoredPosition = new Vector2(local.X, local.Y) - reference;
            }

            var wanted = new Vector3(reference + _anchoredPosition, local.Z);
            if (wanted != local)
            {
                SceneObject.LocalPosition = wanted;
            }

            _written = wanted;
        }

        LaidOutMatrix = UiMath.LocalMatrix(SceneObject) * parentMatrix;
    }

    /// <summary>Converts a screen point (pixels) to this element's own coordinates; false when the element is squashed flat.</summary>
    public bool ScreenToLocal(Vector2 screenPoint, out Vector2 local)
    {
        if (!Matrix3x2.Invert(LocalToScreen, out var inverse))
        {
            local = default;
            return false;
        }

        local = Vector2.Transform(screenPoint, inverse);
        return true;
    }

    /// <summary>Whether <paramref name="screenPoint"/> (pixels) lies inside the rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint) => ScreenToLocal(screenPoint, out var local) && LocalBox.Contains(local);

    /// <summary>The four corners on screen, clockwise from the top-left.</summary>
    public void GetScreenCorners(Span<Vector2> corners)
    {
        if (corners.Length < 4)
        {
            throw new ArgumentException("Four corners are needed.", nameof(corners));
        }

        var m = LocalToScreen;
        var box = LocalBox;
        corners[0] = Vector2.Transform(box.Min, m);
        corners[1] = Vector2.Transform(new Vector2(box.Max.X, box.Min.Y), m);
        corners[2] = Vector2.Transform(box.Max, m);
        corners[3] = Vector2.Transform(new Vector2(box.Min.X, box.Max.Y), m);
    }

    /// <summary>Sets all four anchors, the pivot, the anchored position and the size delta at once.</summary>
    public void Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        AnchorMin = anchorMin;
        AnchorMax = anchorMax;
        Pivot = pivot;
        SizeDelta = sizeDelta;
        AnchoredPosition = anchoredPosition;
    }

    /// <inheritdoc />
    protected internal override void Awake()
    {
        // Data sets the anchored position before Awake; the local position then follows it.
        _written = SceneObject.LocalPosition;
        _tracking = true;
        Apply();
    }

    /// <summary>Takes a local position set directly by code as the new anchored position.</summary>
    internal void Adopt()
    {
        if (!_tracking || OwnCanvas is { IsRoot: true })
        {
            return;
        }

        var local = SceneObject.LocalPosition;
        if (local != _written)
        {
            _anchoredPosition = new Vector2(local.X, local.Y) - AnchorReference();
            _written = local;
        }
    }

    /// <summary>Writes the local position that the anchored position and the parent's current size give.</summary>
    internal void Apply()
    {
        if (SceneObject is null || OwnCanvas is { IsRoot: true })
        {
            return;
        }

        var local = SceneObject.LocalPosition;
        var wanted = new Vector3(AnchorReference() + _anchoredPosition, local.Z);
        if (wanted != local)
        {
            SceneObject.LocalPosition = wanted;
        }

        _written = wanted;
    }

    private Vector2 AnchorReference()
    {
        var parent = ParentRect;
        Vector2 parentSize;
        Vector2 parentPivot;
        if (parent is null)
        {
            parentSize = InterfaceSystem.For(Runtime).ScreenSize / InterfaceSystem.ScaleFactorFor(this);
            parentPivot = Vector2.Zero;
        }
        else
        {
            parentSize = parent.Size;
            parentPivot = parent.Pivot;
        }

        var origin = -parentPivot * parentSize;
        var min = origin + (AnchorMin * parentSize);
        var max = origin + (AnchorMax * parentSize);
        return min + ((max - min) * Pivot);
    }

    private Vector2 ParentSize()
    {
        var parent = ParentRect;
        if (parent is not null)
        {
            return parent.Size;
        }

        var system = InterfaceSystem.For(Runtime);
        return system.ScreenSize / InterfaceSystem.ScaleFactorFor(this);
    }
}
