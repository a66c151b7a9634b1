/// <summary>
/// Seeded subtractive pseudo-random generator after Knuth (56-entry table, modulus 2^31 − 1, seed
/// constant 161803398). Every device at a table must draw identical numbers from it, so the algorithm is
/// fixed bit for bit; do not replace it with the runtime's own generator.
/// </summary>
public class SubtractiveRandom
{
    private const int MBIG = int.MaxValue;
    private const int MSEED = 161803398;

    /// <summary>The double nearest to 1 / 2147483647; samples are a multiplication by it.</summary>
    private const double K = 1.0 / int.MaxValue;

    private readonly int[] seedArray = new int[56];
    private int inext;
    private int inextp;

    /// <summary>Seeded with the system's millisecond tick count.</summary>
    public SubtractiveRandom() : this(Environment.TickCount)
    {
    }

    public SubtractiveRandom(int seed)
    {
        int subtraction = seed >= 0 ? seed : unchecked(-seed);
        int mj = unchecked(MSEED - subtraction);
        seedArray[55] = mj;
        int mk = 1;
        for (int i = 1; i < 55; i++)
        {
            int ii = 21 * i % 55;
            seedArray[ii] = mk;
            mk = unchecked(mj - mk);
            if (mk < 0)
            {
                mk = unchecked(mk + MBIG);
            }
            mj = seedArray[ii];
        }
        for (int k = 1; k < 5; k++)
        {
            for (int i = 1; i < 56; i++)
            {
                int v = unchecked(seedArray[i] - seedArray[1 + (i + 30) % 55]);
                if (v < 0)
                {
                    v = unchecked(v + MBIG);
                }
                seedArray[i] = v;
            }
        }
        inext = 0;
        inextp = 31;
    }

    /// <summary>A double in [0, 1); one draw.</summary>
    public virtual double Sample()
    {
        int locINext = inext + 1;
        if (locINext >= 56)
        {
            locINext = 1;
        }
        int locINextp = inextp + 1;
        if (locINextp >= 56)
        {
            locINextp = 1;
        }
        int retVal = unchecked(seedArray[locINext] - seedArray[locINextp]);
        if (retVal < 0)
        {
            retVal = unchecked(retVal + MBIG);
        }
        seedArray[locINext] = retVal;
        inext = locINext;
        inextp = locINextp;
        return retVal * K;
    }

    /// <summary>0 .. 2147483646; one draw.</summary>
    public virtual int Next() => (int)(Sample() * 2147483647.0);

    /// <summary>0 .. maxValue − 1 (0 when maxValue is 0, still one draw).</summary>
    public virtual int Next(int maxValue)
    {
        if (maxValue < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(maxValue), "maxValue must not be negative");
        }
        return (int)(Sample() * maxValue);
    }

    /// <summary>minValue .. maxValue − 1; no draw when the range is below 2.</summary>
    public virtual int Next(int minValue, int maxValue)
    {
        if (maxValue < minValue)
        {
            throw new ArgumentOutOfRangeException(nameof(maxValue), "maxValue must not be below minValue");
        }
        uint range = unchecked((uint)(maxValue - minValue));
        if (range < 2)
        {
            return minValue;
        }
        return unchecked((int)(uint)(Sample() * range) + minValue);
    }

    /// <summary>Fills the buffer; one draw per byte.</summary>
    public virtual void NextBytes(byte[] buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        for (int i = 0; i < buffer.Length; i++)
        {
            buffer[i] = (byte)(Sample() * 256.0);
        }
    }

    public virtual double NextDouble() => Sample();
}
