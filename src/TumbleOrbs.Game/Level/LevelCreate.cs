/*
 * Builds a live board under gameGround and hands it over as the level controller's currentLevel;
 * firstSetting must run first, because the build reaches everything through mc.
 */
using TumbleOrbs.Game.Shell;
using TumbleOrbs.Platform.Mathematics;
using TumbleOrbs.Platform.Scene;

namespace TumbleOrbs.Game.Level;

/// <summary>Clones the board from the level template for each new game.</summary>
public sealed class LevelCreate : Component
{
    public MainControl mc = null!;

    public void firstSetting() => mc = node.GetComponent<MainControl>()!;

    public void levelCerate1_Level()
    {
        var control = mc.levelControl;
        var level = engine.Instantiate(control.sampleLevel);
        level.node.position = Vec3.zero;
        level.node.eulerAngles = Vec3.zero;
        level.node.SetParent(control.gameGround);
        // Set again after parenting, so the board sits exactly at gameGround's own origin.
        level.node.localPosition = Vec3.zero;
        level.firstSetting(mc);
        // Each map its own colours (looks only).
        BoardTheme.ForMap(mc.playStatistics?.mapsFinished ?? 0).applyTo(level.node);
        level.node.SetActive(true);
        // Only the reference is replaced here; newGame(0) and freshBoard clear gameGround's
        // children before they build.
        control.currentLevel = level;
    }

    public void levelCreate() => levelCerate1_Level();
}
