using TumbleOrbs.Game.Services;
using TumbleOrbs.Game.Shell;
using TumbleOrbs.Platform.Scene;
using TumbleOrbs.Platform.Ui;

namespace TumbleOrbs.Game.Ui;

/// <summary>
/// The hidden administration panel: closed in normal play, it only opens and closes its content (index 1) and an
/// edit sub-panel (index 11). Its opener is a small unmarked corner of the top bar.
/// </summary>
public sealed class PanelAdmin : Component, IButtonPanel
{
    public const int buttonToggle = 1, buttonEdit = 11;

    public MainControl mc = null!;
    public SceneNode? panelOpen;
    public SceneNode? duzenlePanel;

    protected override void Start() => openCloseAdminPanel(false);

    public void firstSetting(MainControl mc_) => mc = mc_;

    private void openCloseAdminPanel(bool isOpen)
    {
        if (!isOpen && panelOpen is { activeSelfFlag: true })
        {
            mc?.pm.dialogClosed();
        }
        panelOpen?.SetActive(isOpen);
    }

    public void buttonClickedIndex(int index)
    {
        switch (index)
        {
            case buttonToggle:
                mc?.zuSound?.play(ZuSound.SoundType.Buttonclick);
                openCloseAdminPanel(panelOpen != null && !panelOpen.activeSelfFlag);
                break;
            case buttonEdit:
                mc?.zuSound?.play(ZuSound.SoundType.Buttonclick);
                duzenlePanel?.SetActive(!duzenlePanel.activeSelfFlag);
                break;
        }
    }
}
