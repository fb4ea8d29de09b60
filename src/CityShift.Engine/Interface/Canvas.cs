using System.Numerics;
using CityShift.Engine.Scenes;

namespace CityShift.Engine.Interface;

/// <summary>
/// The root of an interface: everything below it is laid out on a 1920×1080 reference canvas that is
/// scaled to the window, drawn over the 3D scene and hit by pointers. Disabling the component (or
/// deactivating its object) hides the whole interface and stops its pointer events. Canvases draw in
/// <see cref="SortOrder"/>, higher on top; a canvas below another canvas is a part of it that can be
/// switched off on its own.
/// </summary>
public sealed class Canvas : Component
{
    /// <summary>The reference width that layout units are measured in.</summary>
    public const float ReferenceWidth = 1920f;

    /// <summary>The reference height that layout units are measured in.</summary>
    public const float ReferenceHeight = 1080f;

    /// <summary>Drawing and hit order among canvases: higher is on top.</summary>
    public int SortOrder { get; set; }

    /// <summary>How the scale follows the window: 0 fits the width, 1 the height, between them a blend (logarithmic).</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>The order in which the canvas was enabled (ties of <see cref="SortOrder"/>).</summary>
    internal int RegistrationOrder { get; set; }

    private IEventCamera? _eventCamera;
    private CameraEventCamera? _cameraAdapter;

    /// <summary>The camera reported as the press camera of this canvas's pointer events; null for an interface drawn straight on the screen.</summary>
    public IEventCamera? EventCamera
    {
        get
        {
            if (_eventCamera is not null)
            {
                return _eventCamera;
            }

            if (Camera is null)
            {
                return null;
            }

            if (_cameraAdapter?.Camera != Camera)
            {
                _cameraAdapter = new CameraEventCamera(Camera);
            }

            return _cameraAdapter;
        }
        set => _eventCamera = value;
    }

    /// <summary>A scene camera to report as the press camera (a designer field; <see cref="EventCamera"/> set in code wins).</summary>
    public Rendering.Camera? Camera { get; set; }

    /// <summary>Whether no other canvas is above this one.</summary>
    public bool IsRoot => SceneObject.Parent?.GetComponentInParent<Canvas>() is null;

    /// <summary>Screen pixels per layout unit.</summary>
    public float ScaleFactor => ScaleFor(InterfaceSystem.For(Runtime).ScreenSize, MatchWidthOrHeight);

    /// <summary>The canvas size in layout units (the screen divided by <see cref="ScaleFactor"/>).</summary>
    public Vector2 CanvasSize => InterfaceSystem.For(Runtime).ScreenSize / ScaleFactor;

    /// <summary>
    /// Puts a root canvas's object at the screen's top-left corner with the canvas scale, so the world
    /// positions of interface objects are screen pixels (as long as no ancestor of theirs is turned).
    /// </summary>
    internal void SyncRootPose(float scale)
    {
        var node = SceneObject;
        var wanted = new Vector3(scale, scale, 1f);
        if (node.LocalScale != wanted)
        {
            node.LocalScale = wanted;
        }

        if (node.LocalPosition != Vector3.Zero)
        {
            node.LocalPosition = Vector3.Zero;
        }

        if (node.LocalRotation != Quaternion.Identity)
        {
            node.LocalRotation = Quaternion.Identity;
        }
    }

    /// <summary>The scale of a canvas on a screen of <paramref name="screenSize"/> pixels.</summary>
    public static float ScaleFor(Vector2 screenSize, float matchWidthOrHeight)
    {
        var width = MathF.Log2(Math.Max(screenSize.X, 1f) / ReferenceWidth);
        var height = MathF.Log2(Math.Max(screenSize.Y, 1f) / ReferenceHeight);
        var match = Math.Clamp(matchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, width + ((height - width) * match));
    }

    /// <inheritdoc />
    protected internal override void Awake()
    {
        // A root canvas covers the screen from its top-left corner; its children measure from there.
        var rect = SceneObject.GetComponent<UiRect>() ?? SceneObject.AddComponent<UiRect>();
        if (IsRoot)
        {
            rect.Pivot = Vector2.Zero;
            rect.AnchorMin = Vector2.Zero;
            rect.AnchorMax = Vector2.Zero;
        }
    }

    /// <inheritdoc />
    protected internal override void OnEnable()
    {
        InterfaceSystem.For(Runtime).Register(this);
        if (IsRoot)
        {
            SyncRootPose(ScaleFactor);
        }
    }

    /// <inheritdoc />
    protected internal override void OnDisable() => InterfaceSystem.For(Runtime).Unregister(this);

    /// <inheritdoc />
    protected internal override void Update() => InterfaceSystem.For(Runtime).ProcessPointersOnce();
}
