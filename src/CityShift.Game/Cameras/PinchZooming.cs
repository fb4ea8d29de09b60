using CityShift.Engine.Input;
using CityShift.Engine.Interface;
using CityShift.Engine.Scenes;

namespace CityShift.Game.Cameras;

/// <summary>
/// Lets the player scale an interface element (the map picture): spreading or pinching two fingers,
/// and the mouse wheel on a desktop, within <see cref="minZoom"/> and <see cref="maxZoom"/>.
/// </summary>
public sealed class PinchZooming : Component
{
    /// <summary>Scale change per pixel of finger spread (and, times ten, per wheel step).</summary>
    public float zoomSpeed = 0.1f;

    /// <summary>The smallest scale.</summary>
    public float minZoom = 0.1f;

    /// <summary>The largest scale.</summary>
    public float maxZoom = 10f;

    private UiRect? _rect;

    /// <inheritdoc />
    protected override void Start()
    {
        _rect = GetComponent<UiRect>();
        if (_rect is null)
        {
            Log.Error("RectTransform is null");
        }
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (_rect is null)
        {
            return;
        }

        // Two fingers down: the change of their distance since the last frame scales the element.
        Pointer first = default, second = default;
        var down = 0;
        var pointers = Input.Pointers;
        for (var i = 0; i < pointers.Count; i++)
        {
            if (pointers[i].Phase is PointerPhase.Began or PointerPhase.Moved or PointerPhase.Stationary)
            {
                if (down == 0)
                {
                    first = pointers[i];
                }
                else
                {
                    second = pointers[i];
                }

                down++;
            }
        }

        var change = 0f;
        if (down == 2)
        {
            var previous = System.Numerics.Vector2.Distance(first.Position - first.Delta, second.Position - second.Delta);
            var current = System.Numerics.Vector2.Distance(first.Position, second.Position);
            change = -(previous - current) * zoomSpeed;
        }

        change += Input.GetAxis("Mouse ScrollWheel") * zoomSpeed * 10f;
        if (change != 0f)
        {
            var scale = _rect.Scale;
            _rect.Scale = new System.Numerics.Vector2(
                System.Math.Clamp(scale.X + change, minZoom, maxZoom),
                System.Math.Clamp(scale.Y + change, minZoom, maxZoom));
        }
    }
}
