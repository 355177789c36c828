/*
 * Checks that the admin panel and its edit panel open and close independently, first through the
 * button indexes and then through real pointer clicks. The index test calls the handler directly;
 * the click test takes screen positions from the scene nodes, so it also covers the hit areas and
 * their wiring.
 */
using TumbleOrbs.Game.Ui;

namespace TumbleOrbs.Tests.Game.Ui;

public sealed class PanelAdminTests
{
    [Fact]
    public void The_admin_panel_is_closed_at_start_toggles_with_index_one_and_its_edit_panel_with_eleven_either_way()
    {
        using var g = new GameHarness().Playing();
        var admin = g.mc.panelAdmin;
        Assert.Same(g.mc, admin.mc);
        Assert.False(admin.panelOpen!.activeSelfFlag);

        admin.buttonClickedIndex(PanelAdmin.buttonToggle);
        Assert.True(admin.panelOpen.activeSelfFlag);
        admin.buttonClickedIndex(PanelAdmin.buttonToggle);
        Assert.False(admin.panelOpen.activeSelfFlag);

        // The edit panel switches while the panel is closed and keeps its state when the panel opens.
        admin.buttonClickedIndex(PanelAdmin.buttonEdit);
        Assert.True(admin.duzenlePanel!.activeSelfFlag);
        admin.buttonClickedIndex(PanelAdmin.buttonToggle);
        // activeInHierarchy also needs the parent to be open, so this shows that the flag set
        // while the panel was closed takes effect once it opens.
        Assert.True(admin.duzenlePanel.activeInHierarchy);
        admin.buttonClickedIndex(PanelAdmin.buttonEdit);
        Assert.False(admin.duzenlePanel.activeSelfFlag);
        // Index 5 belongs to neither toggle, so the open panel has to stay open.
        admin.buttonClickedIndex(5);
        Assert.True(admin.panelOpen.activeSelfFlag);
    }

    [Fact]
    public void The_coin_at_the_top_left_opens_the_admin_panel_and_its_close_button_closes_it()
    {
        using var g = new GameHarness().Playing();
        var opener = g.mc.pm.topUI!.node.FindChild("AdminOpener")!.position.xy;
        Pointer.Click(g, opener);
        Assert.True(g.mc.panelAdmin.panelOpen!.activeSelfFlag);
        var close = g.mc.panelAdmin.panelOpen.Find("Box/BtnClose")!.position.xy;
        Pointer.Click(g, close);
        Assert.False(g.mc.panelAdmin.panelOpen.activeSelfFlag);
    }
}
