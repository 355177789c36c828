using TumbleOrbs.Game.Shell;
using TumbleOrbs.Platform.Scene;

namespace TumbleOrbs.Game.Services;

/// <summary>
/// The ads hook. There is no ad network in the game: an ad showing is drawn by the remote percentage
/// "reklamOyunSonuCikmaYuzdesi" of the player's record and reported to the server, nothing is shown.
/// <para>The ad network's game identifiers belong to the publisher's account, so they are settings, not code:
/// "ads.androidGameId" and "ads.iosGameId", seven decimal digits each. A value of another form is not used (left
/// empty, with a log line that does not repeat it).</para>
/// </summary>
public sealed class ZUAds : Component
{
    public const string settingAndroidGameId = "ads.androidGameId";
    public const string settingIosGameId = "ads.iosGameId";

    public MainControl mc = null!;
    public string _androidGameId = "";
    public string _iOSGameId = "";
    public bool _testMode;
    public string _gameId = "";
    public string _androidAdUnitId = "Interstitial_Android";
    public string _iOsAdUnitId = "Interstitial_iOS";
    public string _adUnitId = "";

    public void firstSetting()
    {
        mc = node.GetComponent<MainControl>()!;
        _testMode = false;
        _androidGameId = gameIdSetting(settingAndroidGameId);
        _iOSGameId = gameIdSetting(settingIosGameId);
        _adUnitId = engine.services.device.PlatformName == "iOS" ? _iOsAdUnitId : _androidAdUnitId;
    }

    /// <summary>True for exactly seven ASCII decimal digits.</summary>
    public static bool isGameId(string? id) => id is { Length: 7 } && id.All(char.IsAsciiDigit);

    private string gameIdSetting(string key)
    {
        if (!engine.services.settings.TryGetValue(key, out var v) || v.Trim().Length == 0)
        {
            return "";
        }
        v = v.Trim();
        if (isGameId(v))
        {
            return v;
        }
        engine.services.log.Debug("ads: the setting " + key + " is not seven digits, not used");
        return "";
    }

    /// <summary>Prepares an ad; a hook with nothing behind it.</summary>
    public void reklamiHazirla()
    {
    }

    /// <summary>Asks for an ad showing: due with the remote percentage's chance, then reported.</summary>
    public void reklamiGoster(int levelNumber, string infoStr)
    {
        var percent = mc.zuPrefs.gameJson.reklamOyunSonuCikmaYuzdesi;
        if (percent <= 0)
        {
            return;
        }
        if (engine.services.random.Range(0, 100) < percent)
        {
            servereGonder(levelNumber, infoStr);
        }
    }

    private void servereGonder(int levelNumber, string infoStr)
    {
        var s = mc.zUInternetSend;
        s.newSendSetting(Enum_TableName.tumbleorbs_ads_showing);
        s.addValue("level_no", levelNumber);
        s.addValue("ads_info", infoStr);
        s.sendToServer();
    }
}
