using TumbleOrbs.Platform.Sound;

namespace TumbleOrbs.Desktop.Audio;

/// <summary>
/// The engine's sound player while the audio device is still opening: the game is built on a worker while the window
/// opens, and the device opens after the window (raylib's order). Clips asked for before the device is there are
/// dropped (nothing plays before the first frame anyway); from then on every clip goes to the real player.
/// </summary>
public sealed class DeferredSoundPlayer : ISoundPlayer
{
    private volatile ISoundPlayer? target;

    /// <summary>The real player, once the device is open.</summary>
    public ISoundPlayer? player
    {
        get => target;
        set => target = value;
    }

    public void PlayOneShot(SoundClip clip, float volume = 1f) => target?.PlayOneShot(clip, volume);

    /// <summary>Known once the device has been tried; until then the device counts as there.</summary>
    public bool deviceMissing => target?.deviceMissing ?? false;
}
