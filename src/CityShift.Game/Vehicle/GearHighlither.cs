using CityShift.Engine.Interface;
using CityShift.Engine.Scenes;

namespace CityShift.Game.Vehicle;

/// <summary>Shows the gear slider's picture for its position (reverse upwards).</summary>
public sealed class GearHighlither : Component
{
    /// <summary>The picture to swap.</summary>
    public Image? imageToSwitch;

    /// <summary>One picture per gear position, from reverse upwards.</summary>
    public Sprite[] sprites = System.Array.Empty<Sprite>();

    private Slider? slider;

    /// <summary>Shows the picture of slider value <paramref name="value"/>.</summary>
    public void Apply(float value)
    {
        if (sprites.Length == 0 || imageToSwitch is null)
        {
            return;
        }

        var index = (int)System.MathF.Round(value * (sprites.Length - 1), System.MidpointRounding.ToEven);
        if (index >= 0 && index < sprites.Length)
        {
            imageToSwitch.Sprite = sprites[index];
        }
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        slider = GetComponent<Slider>();
        if (slider is { } owned)
        {
            Apply(owned.Value);
            Subscribe(() => owned.ValueChanged += Apply, () => owned.ValueChanged -= Apply);
        }
    }
}
