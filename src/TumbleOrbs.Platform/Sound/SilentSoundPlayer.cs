namespace TumbleOrbs.Platform.Sound;

/// <summary>
/// The sound player of the headless host and of machines without a sound device: counts plays, sounds none. The
/// headless host stands in for a machine that has a device; a desktop without one says so with
/// <see cref="deviceMissing"/>.
/// </summary>
public sealed class SilentSoundPlayer : ISoundPlayer
{
    public SilentSoundPlayer(bool deviceMissing = false) => this.deviceMissing = deviceMissing;

    public bool deviceMissing { get; }

    private readonly Dictionary<string, int> byClip = new(StringComparer.Ordinal);

    public int playCount { get; private set; }

    /// <summary>Plays so far of the clip named <paramref name="clipName"/>.</summary>
    public int PlaysOf(string clipName) => byClip.GetValueOrDefault(clipName);

    public void PlayOneShot(SoundClip clip, float volume = 1f)
    {
        playCount++;
        byClip[clip.name] = byClip.GetValueOrDefault(clip.name) + 1;
    }
}
