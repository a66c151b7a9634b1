/// <summary>A range of whole numbers; no order between <see cref="min"/> and <see cref="max"/> is enforced.</summary>
public class IntRange
{
    public int min;
    public int max;

    public IntRange() { }

    public IntRange(int min, int max)
    {
        this.min = min;
        this.max = max;
    }

    public bool ContainsValue(int value, bool inclusive)
        => inclusive ? min <= value && value <= max : min < value && value < max;

    public override string ToString() => $"[{min}..{max}]";
}
