/// <summary>Collection helpers for arrays. Random picks use the engine's shared generator.</summary>
public static class ArrayExtensions
{
    public static bool Contains<T>(this T[] array, T item)
    {
        var comparer = EqualityComparer<T>.Default;
        foreach (T element in array)
        {
            if (comparer.Equals(element, item))
            {
                return true;
            }
        }
        return false;
    }

    public static T? Find<T>(this T[] array, Predicate<T> match)
    {
        foreach (T element in array)
        {
            if (match(element))
            {
                return element;
            }
        }
        return default;
    }

    public static int FindIndex<T>(this T[] array, Predicate<T> match)
    {
        for (int i = 0; i < array.Length; i++)
        {
            if (match(array[i]))
            {
                return i;
            }
        }
        return -1;
    }

    public static T[] FindAll<T>(this T[] array, Predicate<T> match)
    {
        var found = new List<T>();
        foreach (T element in array)
        {
            if (match(element))
            {
                found.Add(element);
            }
        }
        return found.ToArray();
    }

    public static T? GetRandom<T>(this T[] array) =>
        array.Length == 0 ? default : array[Random.Range(0, array.Length)];

    /// <summary>
    /// Shuffles in place. j is drawn from 0 .. i − 1 (never i itself), so every element leaves its place:
    /// the result is always one single cycle through all positions.
    /// </summary>
    public static T[] Shuffle<T>(this T[] array)
    {
        for (int i = array.Length - 1; i >= 1; i--)
        {
            int j = Random.Range(0, i);
            array.Swap(i, j);
        }
        return array;
    }

    public static void Swap<T>(this T[] array, int index1, int index2)
    {
        (array[index1], array[index2]) = (array[index2], array[index1]);
    }

    /// <summary>A projection: a new array holding filter(element) at each index.</summary>
    public static TResult[] GetFilteredArray<T, TResult>(this T[] array, Func<T, TResult> filter)
    {
        var result = new TResult[array.Length];
        for (int i = 0; i < array.Length; i++)
        {
            result[i] = filter(array[i]);
        }
        return result;
    }
}
