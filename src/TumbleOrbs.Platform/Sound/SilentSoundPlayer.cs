namespace TumbleOrbs.Platform.Sound;

/// <summary>The sound player of the headless host and of machines without a sound device.</summary>
public sealed class SilentSoundPlayer : ISoundPlayer
{
    public int playCount { get; private set; }

    public void PlayOneShot(SoundClip clip, float volume = 1f) => playCount++;
}
