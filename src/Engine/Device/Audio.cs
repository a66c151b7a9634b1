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

    public string Name { get; }

    public float Length { get; }
}

/// <summary>Plays sounds where the machine has an audio device; silent otherwise.</summary>
public interface IAudioBackend
{
    void Play(AudioClip clip, float volume);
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
        public void Play(AudioClip clip, float volume) { }
    }
}

/// <summary>A component that plays clips.</summary>
public sealed class AudioSource : Behaviour
{
    public float Volume { get; set; } = 1f;

    public AudioClip? Clip { get; set; }

    public bool Mute { get; set; }

    public void Play()
    {
        if (Clip != null) PlayOneShot(Clip);
    }

    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        if (Mute || !IsActiveAndEnabled || clip == null) return;
        var v = Volume * volumeScale * AudioListener.Volume;
        if (v <= 0f) return;
        AudioListener.Backend.Play(clip, v);
    }
}
