using TumbleOrbs.Game.Services;
using TumbleOrbs.Game.Shell;
using TumbleOrbs.Platform.Scene;
using TumbleOrbs.Platform.Ui;

namespace TumbleOrbs.Game.Ui;

/// <summary>
/// The sound button on the top bar: switches the effects on and off and stores the choice in the player's record
/// ("isSound") at once. Its picture shows the state: the speaker's waves, or a cross.
/// </summary>
public sealed class SoundToggle : Component, IButtonPanel
{
    public MainControl mc = null!;
    public SceneNode? iconOn;
    public SceneNode? iconOff;

    /// <summary>Shows the record's state; the controller's start-up calls it once the record and the sound are set up.</summary>
    public void firstSetting() => show(mc.zuSound?.isSound ?? mc.zuPrefs.gameJson.isSound);

    public void buttonClickedIndex(int index) => set(!(mc.zuSound?.isSound ?? mc.zuPrefs.gameJson.isSound));

    /// <summary>Sound on or off, kept as the player's choice (and in the record, as before), shown on the button.</summary>
    public void set(bool on)
    {
        var record = mc.zuPrefs.gameJson;
        record.isSound = on;
        mc.zuPrefs.setGameJson();
        PlayerSettings.setSoundOn(engine.services.store, on);
        mc.zuSound?.setSound(on);
        mc.zuSound?.play(ZuSound.SoundType.Buttonclick);
        show(on);
        engine.services.log.Debug("sound: " + (on ? "on" : "off"));
    }

    private void show(bool on)
    {
        iconOn?.SetActive(on);
        iconOff?.SetActive(!on);
        var image = node.GetComponent<UiImage>();
        if (image != null)
        {
            image.color = image.color.WithAlpha(on ? 1f : 0.6f);
        }
    }
}
