using TumbleOrbs.Platform.Scene;

namespace TumbleOrbs.Platform.Sound;

/// <summary>
/// A sound channel on a node: holds a clip and a volume and plays one-shots through the host's sound player.
/// One-shots overlap whatever the channel already plays.
/// </summary>
public sealed class SoundSource : Component
{
    public SoundClip? clip;

    /// <summary>The channel's volume, 0 to 1; each one-shot's own volume is a factor on it.</summary>
    public float volume = 1f;

    /// <summary>Plays <paramref name="one"/> once at <paramref name="volumeScale"/> × <see cref="volume"/>; false when nothing played.</summary>
    public bool PlayOneShot(SoundClip? one, float volumeScale = 1f)
    {
        if (one == null || isDestroyed || node.engine == null)
        {
            return false;
        }
        engine.services.sound.PlayOneShot(one, Math.Clamp(volume * volumeScale, 0, 1));
        return true;
    }
}
