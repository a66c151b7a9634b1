/// <summary>Collection helpers for lists. Random picks use the engine's shared generator.</summary>
public static class ListExtensions
{
    /// <summary>A projection: a new list of filter(element) in order.</summary>
    public static List<TResult> GetFilteredList<T, TResult>(this List<T> list, Func<T, TResult> filter)
    {
        var result = new List<TResult>(list.Count);
        foreach (T element in list)
        {
            result.Add(filter(element));
        }
        return result;
    }

    public static int Count<T>(this List<T> list, Predicate<T> condition)
    {
        int count = 0;
        foreach (T element in list)
        {
            if (condition(element))
            {
                count++;
            }
        }
        return count;
    }

    /// <summary>For each element of <paramref name="listToRemove"/> in order, removes its first occurrence.</summary>
    public static void RemoveCollection<T>(this List<T> list, IEnumerable<T>? listToRemove)
    {
        if (listToRemove == null)
        {
            return;
        }
        foreach (T item in listToRemove)
        {
            list.Remove(item);
        }
    }

    public static T? GetRandom<T>(this List<T>? list) =>
        list == null || list.Count == 0 ? default : list[Random.Range(0, list.Count)];
}
