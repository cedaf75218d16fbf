using Glowboard.Engine;

namespace Game.Scripts.Helpers;

/// <summary>List helpers on the game's random source.</summary>
public static class ListExtensions
{
    private const int PredicateTries = 100;

    /// <summary>The first index that holds this very object (not an equal one); −1 when none does.</summary>
    public static int IndexOf<T>(this IList<T> list, object? o)
    {
        for (var i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], o)) return i;
        return -1;
    }

    /// <summary>Shuffles in place, every order equally likely.</summary>
    public static void Shuffle<T>(this IList<T> list)
    {
        for (var i = 0; i < list.Count - 1; i++)
        {
            var j = Rand.Range(i, list.Count);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }

    /// <summary>
    /// A random element the predicate accepts, trying up to 100 draws; after that, or without a predicate, any
    /// random element. The list must not be empty.
    /// </summary>
    public static T GetRandomElement<T>(this IList<T> list, Func<T, bool>? predicate = null) =>
        list.GetRandomElement(0, list.Count, predicate);

    /// <summary>The same, drawing only from the indices <paramref name="startIndex"/> up to <paramref name="endIndex"/> − 1.</summary>
    public static T GetRandomElement<T>(this IList<T> list, int startIndex, int endIndex, Func<T, bool>? predicate = null)
    {
        if (startIndex < 0 || endIndex > list.Count || endIndex <= startIndex)
            throw new ArgumentOutOfRangeException(nameof(endIndex), $"There is no element to pick between index {startIndex} and {endIndex} of a list of {list.Count}.");
        if (predicate is not null)
        {
            for (var tries = 0; tries < PredicateTries; tries++)
            {
                var candidate = list[Rand.Range(startIndex, endIndex)];
                if (predicate(candidate)) return candidate;
            }
        }
        return list[Rand.Range(startIndex, endIndex)];
    }

    /// <summary>A new list of the elements from <paramref name="startIndex"/> up to, not including, <paramref name="count"/>, which is an end index.</summary>
    public static List<T> Subset<T>(this IList<T> list, int startIndex, int count)
    {
        var subset = new List<T>(Math.Max(0, count - startIndex));
        for (var i = startIndex; i < count; i++) subset.Add(list[i]);
        return subset;
    }
}
