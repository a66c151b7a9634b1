/// <summary>Float results of the balance formulas made whole for the 64-bit counters.</summary>
internal static class WholeNumbers
{
    /// <summary>A float made whole (truncated) and held inside the 64-bit range; NaN gives 0.</summary>
    public static long SaturateToLong(float value)
    {
        if (float.IsNaN(value))
            return 0;
        if (value >= 9.2233715E18f)
            return long.MaxValue;
        if (value <= -9.2233715E18f)
            return long.MinValue;
        return (long)value;
    }

    /// <summary>a × b held inside the 64-bit range instead of wrapping.</summary>
    public static long SaturatingProduct(long a, long b) => (long)System.Numerics.BigInteger.Clamp(new System.Numerics.BigInteger(a) * b, long.MinValue, long.MaxValue);

    /// <summary>a + b held inside the 64-bit range instead of wrapping.</summary>
    public static long SaturatingSum(long a, long b) => (long)System.Numerics.BigInteger.Clamp(new System.Numerics.BigInteger(a) + b, long.MinValue, long.MaxValue);
}
