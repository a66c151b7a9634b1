/// <summary>
/// A static perfect hash from 64-bit keys to small values (hash and displace): one multiplication gives
/// a bucket and a home slot; the bucket's displacement, chosen at build time, moves all keys of the
/// bucket to free slots. A lookup costs one multiplication and two table reads, whatever the key.
/// </summary>
internal sealed class PerfectHashTable
{
    private const ulong EmptyKey = ulong.MaxValue;

    public readonly ulong multiplier;
    public readonly int bucketShift;
    public readonly int slotShift;
    public readonly int slotMask;
    public readonly ushort[] displacements;
    public readonly ushort[] slotValues;
    private readonly ulong[] slotKeys;

    private PerfectHashTable(ulong multiplier, int bucketBits, int slotBits, ushort[] displacements, ushort[] slotValues,
        ulong[] slotKeys)
    {
        this.multiplier = multiplier;
        bucketShift = 64 - bucketBits;
        slotShift = 64 - bucketBits - slotBits;
        slotMask = (1 << slotBits) - 1;
        this.displacements = displacements;
        this.slotValues = slotValues;
        this.slotKeys = slotKeys;
    }

    public int Count { get; private init; }

    /// <summary>The slot a key maps to (meaningful only for keys the table was built with).</summary>
    public int SlotOf(ulong key)
    {
        ulong h = key * multiplier;
        return ((int)(h >> slotShift) & slotMask) ^ displacements[(int)(h >> bucketShift)];
    }

    /// <summary>The value of a key the table was built with; for any other key, an unspecified value.</summary>
    public int Get(ulong key) => slotValues[SlotOf(key)];

    /// <summary>The value of a key, or <paramref name="missing"/> when the key is not in the table.</summary>
    public int GetOrDefault(ulong key, int missing)
    {
        int slot = SlotOf(key);
        return slotKeys[slot] == key ? slotValues[slot] : missing;
    }

    /// <summary>
    /// Builds the table. Multipliers come from a fixed sequence, so the layout is the same in every
    /// process; the first one that places every key is kept.
    /// </summary>
    public static PerfectHashTable Build(IReadOnlyList<ulong> keys, IReadOnlyList<int> values, int bucketBits, int slotBits)
    {
        if (keys.Count != values.Count || keys.Count > (1 << slotBits) || slotBits > 16)
        {
            throw new ArgumentException("keys do not fit the table");
        }
        ulong state = 0x9E3779B97F4A7C15UL;
        for (int attempt = 0; attempt < 1000; attempt++)
        {
            ulong multiplier = NextMultiplier(ref state);
            PerfectHashTable? table = TryBuild(keys, values, bucketBits, slotBits, multiplier);
            if (table != null)
            {
                return table;
            }
        }
        throw new InvalidOperationException("no perfect hash found");
    }

    private static ulong NextMultiplier(ref ulong state)
    {
        // splitmix64
        state += 0x9E3779B97F4A7C15UL;
        ulong z = state;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return (z ^ (z >> 31)) | 1UL;
    }

    private static PerfectHashTable? TryBuild(IReadOnlyList<ulong> keys, IReadOnlyList<int> values, int bucketBits,
        int slotBits, ulong multiplier)
    {
        int bucketCount = 1 << bucketBits;
        int slotCount = 1 << slotBits;
        int slotMask = slotCount - 1;
        int bucketShift = 64 - bucketBits;
        int slotShift = 64 - bucketBits - slotBits;

        var members = new List<int>[bucketCount];
        for (int i = 0; i < keys.Count; i++)
        {
            ulong h = keys[i] * multiplier;
            int bucket = (int)(h >> bucketShift);
            (members[bucket] ??= new List<int>()).Add(i);
        }

        var homes = new int[keys.Count];
        for (int i = 0; i < keys.Count; i++)
        {
            homes[i] = (int)((keys[i] * multiplier) >> slotShift) & slotMask;
        }

        var order = Enumerable.Range(0, bucketCount)
            .Where(b => members[b] != null)
            .OrderByDescending(b => members[b].Count)
            .ThenBy(b => b)
            .ToArray();

        var displacements = new ushort[bucketCount];
        var occupied = new bool[slotCount];
        var seenHomes = new HashSet<int>();
        foreach (int bucket in order)
        {
            List<int> list = members[bucket];
            seenHomes.Clear();
            foreach (int i in list)
            {
                if (!seenHomes.Add(homes[i]))
                {
                    return null; // two keys of one bucket share a home slot: no displacement separates them
                }
            }
            int found = -1;
            for (int d = 0; d < slotCount && found < 0; d++)
            {
                bool free = true;
                foreach (int i in list)
                {
                    if (occupied[homes[i] ^ d])
                    {
                        free = false;
                        break;
                    }
                }
                if (free)
                {
                    found = d;
                }
            }
            if (found < 0)
            {
                return null;
            }
            displacements[bucket] = (ushort)found;
            foreach (int i in list)
            {
                occupied[homes[i] ^ found] = true;
            }
        }

        var slotValues = new ushort[slotCount];
        var slotKeys = new ulong[slotCount];
        Array.Fill(slotKeys, EmptyKey);
        for (int i = 0; i < keys.Count; i++)
        {
            ulong h = keys[i] * multiplier;
            int slot = homes[i] ^ displacements[(int)(h >> bucketShift)];
            slotKeys[slot] = keys[i];
            slotValues[slot] = checked((ushort)values[i]);
        }
        return new PerfectHashTable(multiplier, bucketBits, slotBits, displacements, slotValues, slotKeys) { Count = keys.Count };
    }
}
