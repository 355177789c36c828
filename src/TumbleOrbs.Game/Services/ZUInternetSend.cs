using System.Collections;
using TumbleOrbs.Game.Shell;
using TumbleOrbs.Platform.Http;
using TumbleOrbs.Platform.Scene;

namespace TumbleOrbs.Game.Services;

/// <summary>
/// Sends one game event at a time to the server as a URL-encoded form post and hands the reply text to its
/// listeners. A message is <see cref="newSendSetting"/>, any number of <see cref="addValue(string, string)"/>, then
/// <see cref="sendToServer"/>. Posts run off the main thread; the reply is handled on it, a frame or more later.
/// </summary>
public sealed class ZUInternetSend : Component
{
    public enum Enum_SendType
    {
        Blank = 0,
        add = 1,
        select = 2,
        update = 3,
        delete = 4,
        get_date_and_numbers = 5,
    }

    public MainControl mc = null!;
    public string sendSiteURL = "";
    public List<string> names = new();
    public List<string> values = new();
    public Enum_TableName tableName;
    public Enum_SendType sendType;
    public Delegate_getToServerData? delegate_getToServerData;

    /// <summary>
    /// Pairs sent after the standard values of the current message only (the server reads them as any pair);
    /// <see cref="newSendSetting"/> clears them.
    /// </summary>
    public List<KeyValuePair<string, string>> extraPairs = new();

    private ServerSettings server = new("", "", "");

    public void firstSetting(MainControl mc_)
    {
        mc = mc_;
        server = ServerSettings.From(engine.services.settings);
        sendSiteURL = server.baseUrl;
    }

    public void newSendSetting(Enum_TableName tableName_)
    {
        tableName = tableName_;
        names = new List<string>();
        values = new List<string>();
        extraPairs = new();
    }

    public void addValue(string name, string value)
    {
        names.Add(name);
        values.Add(value);
    }

    public void addValue(string name, int value) => addValue(name, value.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public void addValue(string name, bool value) => addValue(name, value ? "1" : "0");

    public void addEvent_delegate_getToServerData(Delegate_getToServerData listener) => delegate_getToServerData += listener;

    /// <summary>Sends the current message; returns at once.</summary>
    public void sendToServer()
    {
        if (!mc.isInternetSend)
        {
            return;
        }
        sendType = Enum_SendType.add;
        if (!ZuFunc.isInternet(engine.services.device))
        {
            return;
        }
        if (sendSiteURL.Length == 0)
        {
            // Both senders share the controller's flag, so a build without an address says so once, not per sender.
            if (!mc.serverAddressMissingLogged)
            {
                mc.serverAddressMissingLogged = true;
                engine.services.log.Debug("no server address configured (server.baseUrl / server.host): reports are not sent");
            }
            return;
        }
        addStandarValues();
        // A post that may be sent again names itself, so the server stores a copy once.
        var keepIfFailed = mc.unsentPosts is { enabled: true };
        if (keepIfFailed)
        {
            addValue(UnsentPosts.postIdName, UnsentPosts.NewPostId());
        }
        var form = formAdding();
        engine.scheduler.StartRoutine(mc, enumerator_sendToServer(form, sendSiteURL, keepIfFailed));
    }

    private void addStandarValues()
    {
        var device = engine.services.device;
        var g = mc.zuPrefs.gameJson;
        addValue("vl_platform", ZuFunc.platform_String(device));
        addValue("vl_user_local_id", g.userLocalID);
        addValue("vl_versiyon", mc.version);
        var date = device.ShortDateText();
        var time = device.LongTimeText();
        addValue("vl_user_device_date", date + " " + time);
        addValue("vl_versiyon_ilk", g.firstVersion);
        addValue("vl_user_other", "Device Name:" + device.DeviceName + ";" + "Device Type:" + device.Kind + ";" + "Device Model:" + device.DeviceModel + ";");
        addValue("vl_acilis_sayisi", g.isOpeningGameCount);
        if (tableName == Enum_TableName.tumbleorbs_app_opening)
        {
            addValue("vl_acilis_gun_sayisi", g.isOpeningGameDayCount);
        }
        addValue("vl_language", device.SystemLanguage);
        foreach (var (name, value) in extraPairs)
        {
            addValue(name, value);
        }
    }

    /// <summary>The form's fields in order: the table, the name/value pairs, then the two markers.</summary>
    internal List<KeyValuePair<string, string>> formAdding()
    {
        var form = new List<KeyValuePair<string, string>> { new("tb", tableName.ToString()) };
        for (var i = 0; i < names.Count; i++)
        {
            form.Add(new("names[]", names[i]));
            form.Add(new("values[]", values[i]));
        }
        form.Add(new("zu[]", server.marker1));
        form.Add(new("zu[]", server.marker2));
        return form;
    }

    private IEnumerator enumerator_sendToServer(List<KeyValuePair<string, string>> form, string baseUrl, bool keepIfFailed)
    {
        var log = engine.services.log;
        var table = tableName.ToString();
        var address = ServerSettings.postAddress(baseUrl, sendType.ToString());
        // Addresses are logged without credentials or query, replies as a short prefix.
        var shown = ServerSettings.forLog(address);
        log.Debug("url : " + shown + " - " + table);
        var request = engine.services.http.Post(address, form);
        log.Debug(shown);
        yield return request;
        if (request.result == HttpResultKind.Success)
        {
            log.Debug("Form upload complete! : " + table + " , " + ZuFunc.logPrefix(request.text));
        }
        else
        {
            log.Debug(ZuFunc.logPrefix(request.error));
            log.Debug("Form upload errror!" + table + " , " + ZuFunc.logPrefix(request.text));
        }
        if (keepIfFailed && UnsentPosts.Failed(request))
        {
            mc.unsentPosts?.Keep(address, form);
        }
        delegate_getToServerData?.Invoke(request.text);
    }
}
