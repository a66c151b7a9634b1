/// <summary>A list used as a stack whose top is the last element; every list operation stays available.</summary>
public class PseudoStack<T> : List<T>
{
    public PseudoStack() { }

    public PseudoStack(IEnumerable<T> items) : base(items) { }

    public void Push(T element) => Add(element);

    /// <summary>Removes and returns the last element; the default value when empty.</summary>
    public T? Pop()
    {
        if (Count == 0) return default;
        var last = this[Count - 1];
        RemoveAt(Count - 1);
        return last;
    }

    /// <summary>Removes and returns the element at <paramref name="index"/>; the default value when there is none.</summary>
    public T? Pop(int index)
    {
        if (index < 0 || index >= Count) return default;
        var element = this[index];
        RemoveAt(index);
        return element;
    }

    /// <summary>The last element, left in place; the default value when empty.</summary>
    public T? Peek() => Count == 0 ? default : this[Count - 1];

    /// <summary>Removes the last element equal to <paramref name="item"/>; true when one was removed.</summary>
    public bool RemoveFromEnd(T item)
    {
        for (int i = Count - 1; i >= 0; i--)
        {
            if (!Compare(this[i], item)) continue;
            RemoveAt(i);
            return true;
        }
        return false;
    }

    public bool Compare(T? x, T? y) => EqualityComparer<T>.Default.Equals(x, y);
}
