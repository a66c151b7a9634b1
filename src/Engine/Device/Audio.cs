using System;

namespace Engine;

/// <summary>A sound by name; the desktop shell makes the samples.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float length = 0f)
    {
        Name = name;
        Length = length;
    }

    /// <summary>A clip with its samples: mono, 16-bit, at <paramref name="sampleRate"/> samples a second.</summary>
    public AudioClip(string name, short[] samples, int sampleRate)
        : this(name, sampleRate > 0 ? (float)samples.Length / sampleRate : 0f)
    {
        Samples = samples;
        SampleRate = sampleRate;
    }

    /// <summary>Mono 16-bit samples, when the clip was made in code; none for a clip known by name only.</summary>
    public short[]? Samples { get; }

    public int SampleRate { get; }

    public string Name { get; }

    public float Length { get; }
}

/// <summary>Plays sounds where the machine has an audio device; silent otherwise.</summary>
public interface IAudioBackend
{
    /// <summary>Plays the clip for the source, beside whatever else plays.</summary>
    void Play(AudioSource source, AudioClip clip, float volume);

    /// <summary>Cuts off every sound the source plays.</summary>
    void Stop(AudioSource source);
}

public static class AudioListener
{
    private static float volume = 1f;

    /// <summary>Global volume 0..1.</summary>
    public static float Volume
    {
        get => volume;
        set => volume = Math.Clamp(value, 0f, 1f);
    }

    public static IAudioBackend Backend { get; set; } = new SilentAudio();

    private sealed class SilentAudio : IAudioBackend
    {
        public void Play(AudioSource source, AudioClip clip, float volume) { }

        public void Stop(AudioSource source) { }
    }
}

/// <summary>A component that plays clips.</summary>
public sealed class AudioSource : Behaviour
{
    public float Volume { get; set; } = 1f;

    public AudioClip? Clip { get; set; }

    public bool Mute { get; set; }

    /// <summary>Plays the source's clip, cutting off what the source played before.</summary>
    public void Play()
    {
        if (Clip == null) return;
        AudioListener.Backend.Stop(this);
        PlayOneShot(Clip);
    }

    public void Stop() => AudioListener.Backend.Stop(this);

    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        if (Mute || !IsActiveAndEnabled || clip == null) return;
        var v = Volume * volumeScale * AudioListener.Volume;
        if (v <= 0f) return;
        AudioListener.Backend.Play(this, clip, v);
    }
}
