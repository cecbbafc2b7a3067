namespace Gridville.Engine.Audio;

/// <summary>A sound made of mono float samples in -1..1.</summary>
public sealed class AudioClip
{
    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public float Length => Samples.Length / (float)SampleRate;

    public AudioClip(string name, float[] samples, int sampleRate)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }
}

/// <summary>Where sounds go: the window backend's audio device, or nowhere on headless and soundless machines.</summary>
public interface IAudioDevice
{
    bool IsReady { get; }
    void Play(AudioClip clip, float volume);
}

public static class AudioOutput
{
    sealed class Silent : IAudioDevice
    {
        public bool IsReady => false;
        public void Play(AudioClip clip, float volume) { }
    }

    public static IAudioDevice Device { get; set; } = new Silent();

    static float _masterVolume = 1f;
    /// <summary>Every sound's volume is multiplied by this (0 to 1; anything not a number reads 1).</summary>
    public static float MasterVolume
    {
        get => _masterVolume;
        set => _masterVolume = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 1f);
    }
    /// <summary>Silences every sound, keeping the master volume for when sound comes back.</summary>
    public static bool Muted { get; set; }
    /// <summary>The volume a one-shot of <paramref name="volume"/> is played at now.</summary>
    public static float Effective(float volume) => Muted ? 0f : Math.Clamp(volume, 0f, 1f) * MasterVolume;
    /// <summary>Every one-shot requested since start (played or not), for tests and stats.</summary>
    public static int OneShotsPlayed { get; internal set; }
}

/// <summary>Plays overlapping one-shots.</summary>
public sealed class AudioSource : Component
{
    public float volume = 1f;
    public int PlayCount { get; private set; }

    public void PlayOneShot(AudioClip clip)
    {
        PlayCount++;
        AudioOutput.OneShotsPlayed++;
        float effective = AudioOutput.Effective(volume);
        if (effective <= 0f) return;
        try { AudioOutput.Device.Play(clip, effective); }
        catch (Exception ex) { EngineLog.Warning($"Sound could not be played: {ex.Message}"); }
    }
}
