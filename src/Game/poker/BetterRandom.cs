/// <summary>
/// The seeded generator that counts its calls, so that it can be rebuilt from (seed, number of calls).
/// A rebuild replays plain draws, which is exact for every call that makes exactly one draw (the deck
/// only ever draws below its card count).
/// </summary>
public class BetterRandom : SubtractiveRandom
{
    protected int seed;
    protected int timesCalled;

    public BetterRandom(int Seed) : base(Seed)
    {
        seed = Seed;
        timesCalled = 0;
    }

    public BetterRandom(int seed, int state) : this(seed)
    {
        for (int i = 0; i < state; i++)
        {
            Next();
        }
    }

    /// <summary>Seeded with the tick count, read once and stored as the seed.</summary>
    public BetterRandom() : this(Environment.TickCount)
    {
    }

    public int Seed => seed;

    /// <summary>The number of counted calls since construction.</summary>
    public int State => timesCalled;

    public override int Next()
    {
        timesCalled++;
        return base.Next();
    }

    public override int Next(int maxValue)
    {
        timesCalled++;
        return base.Next(maxValue);
    }

    public override int Next(int minValue, int maxValue)
    {
        timesCalled++;
        return base.Next(minValue, maxValue);
    }

    public override void NextBytes(byte[] buffer)
    {
        timesCalled++;
        base.NextBytes(buffer);
    }

    public override double NextDouble()
    {
        timesCalled++;
        return base.NextDouble();
    }

    public virtual float NextFloat() => (float)NextDouble();
}
