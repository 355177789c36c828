using System.Globalization;
using TumbleOrbs.Game.Shell;
using TumbleOrbs.Platform.Scene;

namespace TumbleOrbs.Game.Services;

/// <summary>
/// The statistics hook: fixed lines in the debug log for game start, level start and level end, written while the
/// remote switch "isPublishertatics" of the player's record is on (the first level-start line always). It is a hook:
/// no statistics service is called from here.
/// </summary>
public sealed class ZuStatics : Component
{
    public MainControl mc = null!;

    public void firstSetting() => mc = node.GetComponent<MainControl>()!;

    private bool isOn => mc.zuPrefs.gameJson.isPublishertatics;

    public void gameStart()
    {
        if (isOn)
        {
            engine.services.log.Debug("FennoWire : GameStart ");
        }
    }

    public void levelStart(int levelNumber)
    {
        var log = engine.services.log;
        log.Debug("FennoWire : LevelStart 1: " + levelNumber.ToString(CultureInfo.InvariantCulture));
        if (isOn)
        {
            log.Debug("FennoWire : LevelStart 2: " + levelNumber.ToString(CultureInfo.InvariantCulture));
        }
    }

    public void levelFinished(int levelNumber, bool isLevelComplete, int score)
    {
        if (isOn)
        {
            engine.services.log.Debug("FennoWire : LevelFinished : " + levelNumber.ToString(CultureInfo.InvariantCulture)
                + " - isLevelComple: " + (isLevelComplete ? "True" : "False")
                + " - Score : " + score.ToString(CultureInfo.InvariantCulture));
        }
    }
}
