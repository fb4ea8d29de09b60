using System.Collections.Generic;

namespace CityShift.Engine.Scenes;

/// <summary>
/// Searches of registration lists by reference. <see cref="List{T}.Remove"/> and
/// <see cref="List{T}.Contains"/> compare through the element type's default equality comparer, which
/// is created (allocated) the first time a list of that type is searched: for a component type that
/// is the first time one is switched off, often late in a level.
/// </summary>
internal static class ReferenceLists
{
    /// <summary>Whether <paramref name="list"/> holds <paramref name="item"/> itself.</summary>
    public static bool ContainsReference<T>(this List<T> list, T item) where T : class => IndexOfReference(list, item) >= 0;

    /// <summary>Removes the first entry that is <paramref name="item"/> itself; true when there was one.</summary>
    public static bool RemoveReference<T>(this List<T> list, T item) where T : class
    {
        var index = IndexOfReference(list, item);
        if (index < 0)
        {
            return false;
        }

        list.RemoveAt(index);
        return true;
    }

    private static int IndexOfReference<T>(List<T> list, T item) where T : class
    {
        for (var i = 0; i < list.Count; i++)
        {
            if (ReferenceEquals(list[i], item))
            {
                return i;
            }
        }

        return -1;
    }
}
