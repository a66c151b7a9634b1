namespace Nalto.GoogleDriveAccess
{
    /// <summary>List helpers of the content library.</summary>
    public static class ListExtensions
    {
        /// <summary>Removes and returns the element at <paramref name="index"/>; an index past the end gives the default and changes nothing.</summary>
        public static T? Pop<T>(this IList<T> list, int index)
        {
            ArgumentOutOfRangeException.ThrowIfNegative(index);
            if (index >= list.Count)
            {
                return default;
            }
            T item = list[index];
            list.RemoveAt(index);
            return item;
        }

        /// <summary>Removes and returns an element drawn uniformly; the default for an empty list.</summary>
        public static T? PopRandom<T>(this IList<T> list)
        {
            if (list.Count == 0)
            {
                return default;
            }
            return list.Pop(Random.Range(0, list.Count));
        }

        /// <summary>"[]" for an empty sequence, else "[a, b, c]".</summary>
        public static string ToPrintableString<T>(this IEnumerable<T> list)
            => "[" + string.Join(", ", list) + "]";

        public static string ToPrintableString<T>(this IEnumerable<T> list, Func<T, string> toText)
            => "[" + string.Join(", ", list.Select(toText)) + "]";
    }
}
