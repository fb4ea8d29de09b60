using System.Numerics;
using CityShift.Engine.Scenes;
using CityShift.Game.Screens;

namespace CityShift.Game.Missions;

/// <summary>
/// The forklift's forks: <see cref="input"/> above 0 raises them at <see cref="forkSpeed"/> up to the
/// world height <see cref="maxHeight"/>, below 0 lowers them to where they started, 0 holds them.
/// Where they started is taken again every frame until the first command, so that it is the height at
/// which the forks stand once the vehicle has settled on its wheels, not where it was let go.
/// Only their world height changes. At start it registers with the interface, which shows the fork
/// buttons and passes their input on.
/// </summary>
public sealed class ForkLiftController : Component
{
    /// <summary>Fork speed, units a second.</summary>
    public float forkSpeed = 2f;

    /// <summary>The fork carriage, moved vertically.</summary>
    public SceneObject? forks;

    /// <summary>Highest world height of the forks.</summary>
    public float maxHeight = 10f;

    /// <summary>Where carried loads are attached.</summary>
    public SceneObject? PickupContainer;

    /// <summary>The forks' world height at start: the lowest they go.</summary>
    public float minHeight;

    /// <summary>Fork command: above 0 lift, below 0 lower, 0 hold.</summary>
    public int input;

    private bool _commanded;

    /// <summary>Sets the fork command.</summary>
    public void SetInput(int input) => this.input = input;

    /// <inheritdoc />
    protected override void Start()
    {
        if (forks is not null)
        {
            minHeight = forks.Position.Y;
        }

        UIManager.Instance?.SetForkLift(this);
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (forks is null)
        {
            return;
        }

        // The vehicle is let go above the road and settles onto its wheels after its start: until the
        // forks are first moved they are at their lowest, wherever the vehicle has come to rest.
        if (!_commanded)
        {
            if (input == 0)
            {
                minHeight = forks.Position.Y;
                return;
            }

            _commanded = true;
        }

        if (input == 0)
        {
            return;
        }

        var at = forks.Position;
        var step = forkSpeed * Time.DeltaTime;
        if (input > 0 && at.Y < maxHeight)
        {
            forks.Position = new Vector3(at.X, System.MathF.Min(at.Y + step, maxHeight), at.Z);
        }
        else if (input < 0 && at.Y > minHeight)
        {
            forks.Position = new Vector3(at.X, System.MathF.Max(at.Y - step, minHeight), at.Z);
        }
    }
}
