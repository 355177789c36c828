using TumbleOrbs.Platform.Scene;

namespace TumbleOrbs.Game.Services;

/// <summary>
/// Empty hooks for an analytics service: nothing in the game calls them and no service is behind them. A build that
/// adds one fills these in.
/// </summary>
public sealed class ZuAnalytics : Component
{
    public void firstSetting(int versiyon, string userLocalID)
    {
    }

    public void gameStart(int category, int level, int part)
    {
    }

    public void gameEnd(int category, int level, int part, bool isComplete)
    {
    }
}
