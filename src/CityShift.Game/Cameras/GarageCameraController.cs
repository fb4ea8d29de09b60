using System.Collections.Generic;
using System.Numerics;
using CityShift.Engine.Data;
using CityShift.Engine.Physics;
using CityShift.Engine.Rendering;
using CityShift.Engine.Scenes;

namespace CityShift.Game.Cameras;

/// <summary>
/// The garage camera: it keeps a viewing distance for every vehicle of the list (the vehicle's size
/// times <see cref="DistanceFactor"/>) and, while a vehicle is shown, glides along its line of sight to
/// that distance and looks at the vehicle, keeping the bearing it already has. A pinch (or the mouse
/// wheel) on the garage screen's <see cref="zoom"/> element moves it closer or further.
/// </summary>
public sealed class GarageCameraController : Component
{
    /// <summary>The shown vehicle.</summary>
    public SceneObject? targetObject;

    /// <summary>Viewing distance per unit of vehicle size.</summary>
    public float DistanceFactor = 5f;

    /// <summary>Glide rate per second.</summary>
    public float moveSpeed = 5f;

    /// <summary>Framing is active; once set it stays set.</summary>
    public bool refreshing;

    /// <summary>Viewing distance per vehicle index.</summary>
    public float[] Distances = System.Array.Empty<float>();

    /// <summary>Index of the shown vehicle in the vehicles list.</summary>
    public int VehicleIndex;

    /// <summary>
    /// The interface element the player pinches (or scrolls) in the garage; the viewing distance is
    /// divided by its scale, so spreading the fingers brings the vehicle closer. May be empty.
    /// </summary>
    public PinchZooming? zoom;

    /// <summary>Builds <see cref="Distances"/> from the templates' sizes.</summary>
    public void SyncAllVehicles(IReadOnlyList<ObjectTemplate?> vehicles)
    {
        System.ArgumentNullException.ThrowIfNull(vehicles);
        Distances = new float[vehicles.Count];
        for (var i = 0; i < vehicles.Count; i++)
        {
            Distances[i] = (vehicles[i] is { } template ? SizeOf(Runtime, template) : 1f) * DistanceFactor;
        }
    }

    /// <summary>Frames <paramref name="vehicle"/>, the vehicle of index <paramref name="index"/>.</summary>
    public void RefreshView(SceneObject vehicle, int index)
    {
        targetObject = vehicle;
        VehicleIndex = index;
        refreshing = true;
    }

    /// <summary>
    /// The size of a vehicle template: the largest extent of the renderer bounds with the longest size
    /// vector; without a renderer of any size, of its collider's bounds; 1 with neither.
    /// </summary>
    public static float SizeOf(Engine.Hosting.Runtime runtime, ObjectTemplate template)
    {
        System.ArgumentNullException.ThrowIfNull(runtime);
        System.ArgumentNullException.ThrowIfNull(template);

        // An inactive holder keeps the copy from waking: no bodies, sounds or registrations.
        var holder = runtime.CreateObject("GarageSizeProbe");
        holder.SetActive(false);
        try
        {
            var copy = runtime.Instantiate(template, holder);
            var best = Vector3.Zero;
            foreach (var renderer in copy.GetComponentsInChildren<Renderer>(true))
            {
                var size = renderer.Bounds.Size;
                if (size.LengthSquared() > best.LengthSquared())
                {
                    best = size;
                }
            }

            if (best == Vector3.Zero)
            {
                if (copy.GetComponentInChildren<Collider>(true) is not { } collider)
                {
                    return 1f;
                }

                best = collider.Bounds.Size;
            }

            return System.MathF.Max(best.X, System.MathF.Max(best.Y, best.Z));
        }
        finally
        {
            runtime.DestroyImmediate(holder);
        }
    }

    /// <inheritdoc />
    protected override void LateUpdate()
    {
        if (!refreshing || targetObject is null || targetObject.IsDestroyed)
        {
            return;
        }

        var target = targetObject.Position;
        var offset = target - SceneObject.Position;
        var length = offset.Length();
        var d = length <= 1e-5f ? Vector3.Zero : offset / length;
        var distance = VehicleIndex >= 0 && VehicleIndex < Distances.Length ? Distances[VehicleIndex] : DistanceFactor;
        if (zoom?.GetComponent<Engine.Interface.UiRect>() is { } zoomed && zoomed.Scale.X > 0.01f)
        {
            distance /= zoomed.Scale.X;
        }

        var goal = target - (d * distance);
        var step = System.Math.Clamp(Time.DeltaTime * moveSpeed, 0f, 1f);
        SceneObject.Position = Vector3.Lerp(SceneObject.Position, goal, step);
        if (length > 1e-5f)
        {
            SceneObject.LookAt(target);
        }
    }
}
