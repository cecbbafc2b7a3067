/*
 * Plays clips by turning each one into a native 16-bit mono sound the first time it is requested
 * and reusing it afterwards. Play looks the clip up, loads it if needed, then takes the next of
 * its voices in turn, sets the volume and starts it. Native sounds stay loaded until Dispose,
 * which frees them before closing the device.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Gridville.Engine.Raylib;

/// <summary>
/// One-shot sounds through raylib. Each clip becomes a sound with a few aliases so shots overlap.
/// Without a sound card the device is not ready and every call stays silent.
/// </summary>
sealed unsafe class RaylibAudio : IAudioDevice, IDisposable
{
    /// <summary>
    /// Includes the source sound itself, so a clip has three aliases besides it.
    /// </summary>
    const int Voices = 4;

    sealed class Voiced
    {
        public Sound Source;
        public Sound[] Aliases = Array.Empty<Sound>();
        public int Next;
    }

    /// <summary>
    /// This table does not keep clips alive, while _all holds the entries strongly so that Dispose
    /// can reach their native handles.
    /// </summary>
    readonly ConditionalWeakTable<AudioClip, Voiced> _sounds = new();
    readonly List<Voiced> _all = new();
    bool _open;

    public RaylibAudio()
    {
        // Must run before InitAudioDevice, because that call does the probing.
        QuietAlsa();
        RL.InitAudioDevice();
        _open = true;
        IsReady = RL.IsAudioDeviceReady();
        EngineLog.Info(IsReady ? "Audio device ready" : "No audio device: sounds stay silent");
    }

    public bool IsReady { get; }

    public void Play(AudioClip clip, float volume)
    {
        if (!IsReady || clip.Samples.Length == 0) return;
        if (!_sounds.TryGetValue(clip, out var v))
        {
            v = Load(clip);
            _sounds.Add(clip, v);
            _all.Add(v);
        }
        // A clip that failed to load is cached without voices, so it is neither retried nor logged
        // again.
        if (v.Aliases.Length == 0) return;
        var s = v.Aliases[v.Next];
        // With four voices, the fifth shot reuses the first one and restarts it if it is still
        // playing.
        v.Next = (v.Next + 1) % v.Aliases.Length;
        RL.SetSoundVolume(s, Math.Clamp(volume, 0f, 1f));
        RL.PlaySound(s);
    }

    /// <summary>
    /// Machines without a sound card make ALSA print a screenful of errors while the device is probed;
    /// the outcome is logged once instead (see the constructor).
    /// </summary>
    static void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux()) return;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
        if (NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var fn))
            ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)fn)(&IgnoreAlsa);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void IgnoreAlsa(sbyte* file, int line, sbyte* function, int err, sbyte* format) { }

    static Voiced Load(AudioClip clip)
    {
        int n = clip.Samples.Length;
        var wave = new Wave
        {
            SampleCount = (uint)n,
            SampleRate = (uint)clip.SampleRate,
            SampleSize = 16,
            Channels = 1,
            Data = RL.MemAlloc((uint)(n * sizeof(short))),
        };
        var data = new Span<short>(wave.Data, n);
        // Full scale 1.0 becomes 32767; samples beyond the range are clamped, since a plain cast
        // would wrap them into loud clicks.
        for (int i = 0; i < n; i++) data[i] = (short)Math.Clamp((int)MathF.Round(clip.Samples[i] * 32767f), -32768, 32767);
        var sound = RL.LoadSoundFromWave(wave);
        // The sound has its own copy of the samples by now. UnloadWave frees the buffer, which is
        // why it came from raylib's MemAlloc.
        RL.UnloadWave(wave);
        var v = new Voiced { Source = sound };
        if (!RL.IsSoundValid(sound))
        {
            EngineLog.Warning($"Sound {clip.Name} could not be loaded");
            return v;
        }
        v.Aliases = new Sound[Voices];
        v.Aliases[0] = sound;
        for (int i = 1; i < Voices; i++) v.Aliases[i] = RL.LoadSoundAlias(sound);
        return v;
    }

    public void Dispose()
    {
        if (!_open) return;
        foreach (var v in _all)
        {
            // Starts at 1 because voice 0 is the source. Aliases share its sample data, so they go
            // first.
            for (int i = 1; i < v.Aliases.Length; i++) RL.UnloadSoundAlias(v.Aliases[i]);
            if (v.Aliases.Length > 0) RL.UnloadSound(v.Source);
        }
        _all.Clear();
        RL.CloseAudioDevice();
        _open = false;
    }
}
