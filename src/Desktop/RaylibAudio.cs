using System;
using System.Collections.Generic;
using Engine;
using Raylib_cs;

namespace Desktop;

/// <summary>
/// The game's sounds through the window library's own audio: each clip is uploaded once, and each source plays it
/// through its own alias, so one source can cut off its own sound without touching another's. Without a sound
/// device it says so once and stays silent.
/// </summary>
internal sealed class RaylibAudio : IAudioBackend, IDisposable
{
    readonly Dictionary<AudioClip, Sound> clips = new();
    readonly Dictionary<(AudioSource source, AudioClip clip), Sound> aliases = new();

    RaylibAudio() { }

    /// <summary>Opens the sound device; none when the machine has no sound device (the game stays silent).</summary>
    public static RaylibAudio? Open()
    {
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            Console.WriteLine("[Desktop] no sound device: the game is silent");
            return null;
        }
        return new RaylibAudio();
    }

    public void Play(AudioSource source, AudioClip clip, float volume)
    {
        if (clip.Samples == null || clip.Samples.Length == 0) return;
        if (!aliases.TryGetValue((source, clip), out var alias))
        {
            alias = Raylib.LoadSoundAlias(Upload(clip));
            aliases[(source, clip)] = alias;
        }
        Raylib.SetSoundVolume(alias, volume);
        Raylib.PlaySound(alias);
    }

    public void Stop(AudioSource source)
    {
        foreach (var ((owner, _), alias) in aliases)
            if (ReferenceEquals(owner, source)) Raylib.StopSound(alias);
    }

    unsafe Sound Upload(AudioClip clip)
    {
        if (clips.TryGetValue(clip, out var sound)) return sound;
        fixed (short* data = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.Samples!.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = data,
            };
            // The library copies the samples into its own buffer.
            sound = Raylib.LoadSoundFromWave(wave);
        }
        clips[clip] = sound;
        return sound;
    }

    /// <summary>Frees every alias and clip and closes the device; before the window closes.</summary>
    public void Dispose()
    {
        foreach (var alias in aliases.Values) Raylib.UnloadSoundAlias(alias);
        aliases.Clear();
        foreach (var sound in clips.Values) Raylib.UnloadSound(sound);
        clips.Clear();
        Raylib.CloseAudioDevice();
    }
}
