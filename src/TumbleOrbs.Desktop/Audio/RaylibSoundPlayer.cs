using TumbleOrbs.Platform.Logging;
using TumbleOrbs.Platform.Sound;

namespace TumbleOrbs.Desktop.Audio;

/// <summary>
/// Plays the game's generated clips through raylib's audio device. Each clip becomes one sound the first time it
/// plays; overlapping plays use aliases of it (up to <see cref="maxVoicesPerClip"/> at once).
/// </summary>
public sealed class RaylibSoundPlayer : ISoundPlayer, IDisposable
{
    /// <summary>Copies of one clip that may sound together; more plays at once take over a finished copy or are dropped.</summary>
    public const int maxVoicesPerClip = 6;

    private readonly Dictionary<SoundClip, Voices> clips = new(ReferenceEqualityComparer.Instance);
    private readonly ILog log;
    private bool disposed;

    private RaylibSoundPlayer(ILog log) => this.log = log;

    /// <summary>
    /// Opens the audio device; a machine without one gets a <see cref="SilentSoundPlayer"/> and the player one line
    /// on the console. The sound library's own complaints are kept off the console (raylib's warning and ALSA's lines).
    /// </summary>
    public static ISoundPlayer Open(ILog log)
    {
        SetTraceLogLevel(TraceLogLevel.Error);
        NativeStderr.Silence(InitAudioDevice);
        SetTraceLogLevel(TraceLogLevel.Warning);
        if (!IsAudioDeviceReady())
        {
            log.Debug("sound: no audio device, playing silently");
            Console.Error.WriteLine("TumbleOrbs: no sound device found, playing without sound.");
            return new SilentSoundPlayer(deviceMissing: true);
        }
        return new RaylibSoundPlayer(log);
    }

    public void PlayOneShot(SoundClip clip, float volume = 1f)
    {
        if (disposed || clip.samples.Length == 0 || volume <= 0)
        {
            return;
        }
        if (!clips.TryGetValue(clip, out var voices))
        {
            voices = new Voices(Load(clip));
            clips.Add(clip, voices);
            log.Debug("sound: clip " + clip.name + (voices.valid ? " ready" : " could not be loaded"));
        }
        if (!voices.valid)
        {
            return;
        }
        var sound = voices.Free();
        SetSoundVolume(sound, Math.Clamp(volume, 0, 1));
        PlaySound(sound);
    }

    private static unsafe Sound Load(SoundClip clip)
    {
        fixed (float* data = clip.samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.samples.Length,
                SampleRate = (uint)clip.sampleRate,
                SampleSize = 32,
                Channels = 1,
                Data = data,
            };
            // The sound copies the samples into its own buffer, so the pin may end here.
            return LoadSoundFromWave(wave);
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        foreach (var v in clips.Values)
        {
            v.Unload();
        }
        clips.Clear();
        CloseAudioDevice();
    }

    private sealed class Voices
    {
        private readonly Sound source;
        private readonly List<Sound> aliases = new();
        private int nextSteal;

        public Voices(Sound source)
        {
            this.source = source;
            valid = IsSoundValid(source);
        }

        public bool valid { get; }

        /// <summary>A copy that is not playing: the source, an alias, a new alias, or else the one that started longest ago.</summary>
        public Sound Free()
        {
            if (!IsSoundPlaying(source))
            {
                return source;
            }
            foreach (var a in aliases)
            {
                if (!IsSoundPlaying(a))
                {
                    return a;
                }
            }
            if (aliases.Count < maxVoicesPerClip - 1)
            {
                // An alias of an invalid sound would crash the process; the source was checked when loaded.
                var alias = LoadSoundAlias(source);
                aliases.Add(alias);
                return alias;
            }
            var steal = aliases[nextSteal];
            nextSteal = (nextSteal + 1) % aliases.Count;
            StopSound(steal);
            return steal;
        }

        public void Unload()
        {
            // Aliases share the source's samples: they go first.
            foreach (var a in aliases)
            {
                UnloadSoundAlias(a);
            }
            aliases.Clear();
            if (valid)
            {
                UnloadSound(source);
            }
        }
    }
}
