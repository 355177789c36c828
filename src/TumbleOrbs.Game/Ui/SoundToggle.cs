using TumbleOrbs.Game.Services;
using TumbleOrbs.Game.Shell;
using TumbleOrbs.Platform.Mathematics;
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
    public void firstSetting() => show(mc.zuPrefs.gameJson.isSound);

    public void buttonClickedIndex(int index)
    {
        var record = mc.zuPrefs.gameJson;
        record.isSound = !record.isSound;
        mc.zuPrefs.setGameJson();
        mc.zuSound?.setSound(record.isSound);
        mc.zuSound?.play(ZuSound.SoundType.Buttonclick);
        show(record.isSound);
        engine.services.log.Debug("sound: " + (record.isSound ? "on" : "off"));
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
