using CityShift.Engine.Hosting;

namespace CityShift.Engine.Scenes;

/// <summary>
/// The three singleton-accessor forms. Each keeps its instance in a static field of the owning class,
/// passed by reference; a cached instance that was destroyed, or belongs to another runtime, no longer counts.
/// </summary>
public static class Singleton
{
    /// <summary>Find-only: the cached instance, else the first active <typeparamref name="T"/> in the loaded scenes (then cached), else null.</summary>
    public static T? Find<T>(ref T? cache) where T : Component
    {
        if (IsLive(cache))
        {
            return cache;
        }

        cache = Runtime.Current?.FindFirst<T>();
        return cache;
    }

    /// <summary>
    /// Find-or-create: the live instance, else the first in the scene, else a new object named after
    /// <typeparamref name="T"/> carrying one; whichever is chosen survives scene loads.
    /// </summary>
    public static T FindOrCreatePersistent<T>(ref T? cache) where T : Component, new()
    {
        var found = Find(ref cache);
        if (found is not null)
        {
            return found;
        }

        var runtime = Runtime.Current ?? throw new InvalidOperationException($"No runtime to create {typeof(T).Name} in.");
        var created = runtime.CreateObject(typeof(T).Name).AddComponent<T>();
        cache ??= created;
        runtime.Scenes.DontDestroyOnLoad(cache.SceneObject);
        return cache;
    }

    /// <summary>
    /// For the awake of a find-or-create singleton: claims the instance slot for <paramref name="self"/>
    /// and keeps its object across scene loads, or, when another live instance holds it, destroys
    /// <paramref name="self"/>'s object and returns false.
    /// </summary>
    public static bool ClaimPersistent<T>(T self, ref T? cache) where T : Component
    {
        ArgumentNullException.ThrowIfNull(self);
        if (IsLive(cache) && !ReferenceEquals(cache, self))
        {
            self.Runtime.Destroy(self.SceneObject);
            return false;
        }

        cache = self;
        self.Runtime.Scenes.DontDestroyOnLoad(self.SceneObject);
        return true;
    }

    /// <summary>Register-on-creation: <paramref name="self"/> becomes the instance unless a live one is registered already (the first wins).</summary>
    public static void Register<T>(T self, ref T? cache) where T : Component
    {
        if (!IsLive(cache))
        {
            cache = self;
        }
    }

    /// <summary>Whether <paramref name="instance"/> is set, not destroyed, and of the current runtime.</summary>
    public static bool IsLive<T>(T? instance) where T : Component =>
        instance is { IsDestroyed: false } && !instance.SceneObject.IsDestroying && ReferenceEquals(instance.Runtime, Runtime.Current);
}
