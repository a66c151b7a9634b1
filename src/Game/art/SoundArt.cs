/// <summary>
/// The table's sounds, made by code: card tosses (short filtered noise bursts of three pitches), the end of a
/// deal (a soft double tap), a card turned face up (a quick rising swish) and a button click.
/// </summary>
public static class SoundArt
{
    /// <summary>
    /// Turns seconds into sample counts and is also handed to the clips, so lengths and pitches
    /// hold if it changes.
    /// </summary>
    public const int SampleRate = 22050;

    /// <summary>
    /// Filled on first read and then shared: callers get the same array, so replacing an element
    /// changes it for later callers too.
    /// </summary>
    static AudioClip[]? tosses;
    static AudioClip? endDeal, cardTurn, click;

    /// <summary>Toss 0..2 and the end-of-deal sound at 3.</summary>
    public static AudioClip[] Tosses => tosses ??= new[] { Toss("toss0", 0.55f, 11), Toss("toss1", 0.7f, 23), Toss("toss2", 0.85f, 37), EndDeal };

    /// <summary>
    /// The second tap starts at 0.09 s and the first lasts 0.06 s, which leaves 0.03 s of silence
    /// between them.
    /// </summary>
    public static AudioClip EndDeal => endDeal ??= Mix("end_deal", Burst(0.06f, 0.5f, 5, 0.9f), Burst(0.07f, 0.45f, 7, 0.7f), 0.09f);

    public static AudioClip CardTurn => cardTurn ??= new AudioClip("card_turn", Swish(0.16f), SampleRate);

    public static AudioClip Click => click ??= new AudioClip("click_action", Tone(0.045f, 1800f, 0.5f), SampleRate);

    static AudioClip Toss(string name, float brightness, uint seed) => new(name, Burst(0.09f, brightness, seed, 0.8f), SampleRate);

    /// <summary>Noise through a one-pole low-pass, with a fast attack and an exponential fall.</summary>
    static short[] Burst(float seconds, float brightness, uint seed, float gain)
    {
        int n = (int)(seconds * SampleRate);
        var samples = new short[n];
        // Spreads small seeds apart, wrapping at 32 bits; equal seeds give equal samples.
        uint state = seed * 2654435761u + 1;
        float low = 0;
        for (int i = 0; i < n; i++)
        {
            state = state * 1664525u + 1013904223u;
            // Uses the upper 24 bits, as the low bits of such a generator repeat soonest; 0 maps
            // to -1 and the largest value to just under 1.
            float noise = (state >> 8) / (float)(1 << 24) * 2f - 1f;
            // Moves by this fraction of the gap to the new noise, so a lower brightness sounds
            // duller and 1 would leave the noise unfiltered.
            low += brightness * (noise - low);
            float t = (float)i / n;
            // Rises from 0 over about 88 samples, so the clip starts without a click, then decays
            // to about 0.0025 at the end.
            float envelope = MathF.Min(1f, i / (0.004f * SampleRate)) * MathF.Exp(-6f * t);
            samples[i] = (short)(Math.Clamp(low * envelope * gain, -1f, 1f) * short.MaxValue);
        }
        return samples;
    }

    static short[] Swish(float seconds)
    {
        int n = (int)(seconds * SampleRate);
        var samples = new short[n];
        uint state = 99;
        float low = 0;
        for (int i = 0; i < n; i++)
        {
            state = state * 1664525u + 1013904223u;
            float noise = (state >> 8) / (float)(1 << 24) * 2f - 1f;
            float t = (float)i / n;
            // The filter opens from 0.15 to nearly 0.85 along the clip, which makes the swish seem
            // to rise.
            low += (0.15f + 0.7f * t) * (noise - low);
            float envelope = MathF.Sin(MathF.PI * t);
            samples[i] = (short)(Math.Clamp(low * envelope * 0.6f, -1f, 1f) * short.MaxValue);
        }
        return samples;
    }

    static short[] Tone(float seconds, float hz, float gain)
    {
        int n = (int)(seconds * SampleRate);
        var samples = new short[n];
        for (int i = 0; i < n; i++)
        {
            // Here t is in seconds, as the frequency needs, not the 0 to 1 fraction used for the
            // noise.
            float t = (float)i / SampleRate;
            float envelope = MathF.Exp(-t / (seconds * 0.3f));
            // Sine and envelope stay within 1, so a gain of at most 1 can't overflow the cast.
            samples[i] = (short)(MathF.Sin(2 * MathF.PI * hz * t) * envelope * gain * short.MaxValue);
        }
        return samples;
    }

    static AudioClip Mix(string name, short[] first, short[] second, float secondAt)
    {
        int offset = (int)(secondAt * SampleRate);
        var samples = new short[Math.Max(first.Length, offset + second.Length)];
        for (int i = 0; i < first.Length; i++) samples[i] = first[i];
        // Adds to the first sound as an int and clamps, so loud overlaps flatten instead of
        // wrapping round.
        for (int i = 0; i < second.Length; i++) samples[offset + i] = (short)Math.Clamp(samples[offset + i] + second[i], short.MinValue, short.MaxValue);
        return new AudioClip(name, samples, SampleRate);
    }
}
