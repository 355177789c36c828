namespace TumbleOrbs.Platform.Sound;

/// <summary>Plays clips once; several plays of one clip overlap.</summary>
public interface ISoundPlayer
{
    void PlayOneShot(SoundClip clip, float volume = 1f);

    /// <summary>True when the machine has no sound device, so nothing the game plays can be heard.</summary>
    bool deviceMissing => false;
}
