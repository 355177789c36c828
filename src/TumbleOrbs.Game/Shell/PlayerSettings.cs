using TumbleOrbs.Platform.Storage;

namespace TumbleOrbs.Game.Shell;

/// <summary>
/// The player's own choices, each under a store key of its own ("settings_sound", "settings_effectsVolume"), apart
/// from the player record "gameStr" that a build upgrade starts afresh: an upgrade or a progress reset keeps them.
/// The record's "isSound" is still written alongside, for older builds reading the same store; the key here wins.
/// </summary>
public static class PlayerSettings
{
    public const string keySound = "settings_sound";
    public const string keyEffectsVolume = "settings_effectsVolume";

    /// <summary>Screen motion on big moments (1 on, 0 off); absent until the player changes it, and then on.</summary>
    public const string keyScreenShake = "settings_screenShake";

    /// <summary>True unless the player turned screen motion off.</summary>
    public static bool screenShakeOn(PrefStore store) => store.GetInt(keyScreenShake, 1) != 0;

    /// <summary>The player's choice, written only when they make it.</summary>
    public static void setScreenShakeOn(PrefStore store, bool on) => store.SetInt(keyScreenShake, on ? 1 : 0);

    /// <summary>The volume of a fresh install, in percent of the effects' own loudness.</summary>
    public const int defaultVolume = 80;

    /// <summary>Sound on or off: the player's choice, or <paramref name="recordSays"/> (the record's) before the first one.</summary>
    public static bool soundOn(PrefStore store, bool recordSays) =>
        store.HasKey(keySound) ? store.GetInt(keySound, 1) != 0 : recordSays;

    public static void setSoundOn(PrefStore store, bool on) => store.SetInt(keySound, on ? 1 : 0);

    /// <summary>The effects volume, 0 to 100 (a value out of range is brought into it).</summary>
    public static int effectsVolume(PrefStore store) => Math.Clamp(store.GetInt(keyEffectsVolume, defaultVolume), 0, 100);

    public static void setEffectsVolume(PrefStore store, int percent) => store.SetInt(keyEffectsVolume, Math.Clamp(percent, 0, 100));
}
