using TumbleOrbs.Game.Services;
using TumbleOrbs.Game.Shell;
using TumbleOrbs.Platform.Mathematics;
using TumbleOrbs.Platform.Scene;
using TumbleOrbs.Platform.Storage;
using TumbleOrbs.Platform.Ui;
using TumbleOrbs.Platform.Web;

namespace TumbleOrbs.Game.Ui;

/// <summary>
/// The rate-us dialog: five stars and three answers (rate, maybe later, don't ask again). It counts its showings and
/// keeps a don't-ask-again answer in the store, so both survive restarts, and reports every answer to the server.
/// <para>The rate answer opens the store page, "market://details?id=" and the app's identifier from the setting
/// "store.appId", through the system's opener. With no valid identifier configured the answer only closes the
/// dialog and logs why.</para>
/// <para>Every request shows the dialog unless the player chose don't-ask-again; the three spacing numbers below are
/// kept for a later gating of requests and are not consulted. The desktop T key reaches <see cref="setRateUs"/>
/// through the game controller only: reading it here as well would count one key press as two showings.</para>
/// </summary>
public sealed class ZURateUs : Component, IButtonPanel
{
    public const string keyCreated = "zu_rateus";
    public const string keyShown = "zurate_kacdefagosterildi";
    public const string keyDontAsk = "zurate_birdahagosterilmesin_mi";
    public const string keySinceShown = "zurate_ensongosterimdensonrakacoyungecti";

    /// <summary>The setting holding the app's store identifier.</summary>
    public const string settingAppId = "store.appId";

    /// <summary>Button indices: rate, maybe later, don't ask again.</summary>
    public const int buttonRate = 0, buttonMaybeLater = 1, buttonDontAskAgain = 2;

    /// <summary>Seconds before maybe later (and, from the third showing, don't ask again) appear; seconds of the fade-in.</summary>
    public const float answerDelay = 1.5f, fadeIn = 0.9f;

    /// <summary>Seconds between the lighting of two stars; seconds of a star's punch.</summary>
    public const float starStep = 0.03f, starPunch = 0.2f;

    public SceneNode gm = null!;
    public MainControl mc = null!;
    public UiImage? backGround;
    public UiButton? button_Like;
    public UiButton? button_MaybeLater;
    public UiButton? button_DontAskAgain;
    public UiRect[] stars = [];
    public int zurate_kacdefagosterildi;
    public int zurate_birdahagosterilmesin_mi;
    public int zurate_ensongosterimdensonrakacoyungecti;
    public int dontAskAgainButunu_kacGosterimdensonraciksin = 3;
    public int starCount;

    /// <summary>Spacing numbers held for a later gating of requests: games between showings, game of the first and second showing.</summary>
    public int gamesBetweenShowings = 10, firstShowingGame = 3, secondShowingGame = 5;

    /// <summary>The star buttons report here: index = star (0 first).</summary>
    public IButtonPanel starButtons => new StarPanel(this);

    private PrefStore store => engine.services.store;

    public void firstSetting()
    {
        gm.SetActive(false);
        if (!store.HasKey(keyCreated))
        {
            store.SetInt(keyCreated, 1);
            store.SetInt(keyShown, 0);
            store.SetInt(keyDontAsk, 0);
            store.SetInt(keySinceShown, 0);
        }
    }

    private void prefDegerleriniAl()
    {
        zurate_kacdefagosterildi = store.GetInt(keyShown);
        zurate_birdahagosterilmesin_mi = store.GetInt(keyDontAsk);
        zurate_ensongosterimdensonrakacoyungecti = store.GetInt(keySinceShown);
    }

    /// <summary>A request to show the dialog: after a merge above level 1, or the desktop's T key.</summary>
    public void setRateUs()
    {
        prefDegerleriniAl();
        if (zurate_birdahagosterilmesin_mi == 1)
        {
            return;
        }
        store.SetInt(keySinceShown, zurate_ensongosterimdensonrakacoyungecti + 1);
        prefDegerleriniAl();
        if (backGround != null)
        {
            // A fade still running ends first, so the colour noted is the background's own, not a half-faded one.
            engine.tweens.KillTarget(backGround, complete: true);
            var c = backGround.color;
            backGround.color = c.WithAlpha(0);
            engine.tweens.Color(backGround, c, fadeIn);
        }
        show();
    }

    private void show()
    {
        store.SetInt(keyShown, zurate_kacdefagosterildi + 1);
        store.SetInt(keySinceShown, 0);
        prefDegerleriniAl();
        starCount = 0;
        foreach (var s in stars)
        {
            // A lighting still on its way from an earlier showing lights nothing now.
            engine.tweens.KillTarget(s);
            starImage(s)?.SetActive(false);
        }
        gm.SetActive(true);
        button_MaybeLater?.node.SetActive(false);
        button_DontAskAgain?.node.SetActive(false);
        if (button_MaybeLater == null)
        {
            return;
        }
        var later = button_MaybeLater.node;
        engine.tweens.KillTarget(later);
        engine.tweens.Scale(later, later.localScale, answerDelay).OnComplete(() =>
        {
            later.SetActive(true);
            if (store.GetInt(keyShown) >= dontAskAgainButunu_kacGosterimdensonraciksin)
            {
                button_DontAskAgain?.node.SetActive(true);
            }
        });
    }

    public void buttonClickedIndex(int index)
    {
        engine.services.log.Debug("button clicked index= " + index);
        switch (index)
        {
            case buttonRate:
                mc.zuSound?.play(ZuSound.SoundType.Buttonclick);
                // Stars still lighting one after another light now: the stars shown are the count reported.
                foreach (var s in stars)
                {
                    engine.tweens.KillTarget(s, complete: true);
                }
                report(starCount);
                openStorePage();
                gm.SetActive(false);
                mc.pm.dialogClosed();
                break;
            case buttonMaybeLater:
                mc.zuSound?.play(ZuSound.SoundType.Buttonclick);
                report(-1);
                gm.SetActive(false);
                mc.pm.dialogClosed();
                break;
            case buttonDontAskAgain:
                mc.zuSound?.play(ZuSound.SoundType.Buttonclick);
                report(-2);
                store.SetInt(keyDontAsk, 1);
                gm.SetActive(false);
                mc.pm.dialogClosed();
                break;
        }
    }

    /// <summary>Star <paramref name="index"/> (0 first) was chosen: it and the stars before it light one after another.</summary>
    public void starButtonClicked_index(int index)
    {
        if (index < 0 || index >= stars.Length)
        {
            return;
        }
        for (var k = stars.Length - 1; k > index; k--)
        {
            // An earlier, higher choice may still be lighting these one after another: that stops here.
            engine.tweens.KillTarget(stars[k]);
            starImage(stars[k])?.SetActive(false);
        }
        starCount = index + 1;
        for (var j = 0; j <= index; j++)
        {
            var star = stars[j];
            var image = starImage(star);
            if (image == null)
            {
                continue;
            }
            engine.tweens.KillTarget(star);
            engine.tweens.AnchorPos(star, star.anchoredPosition, j * starStep).OnComplete(() =>
            {
                image.SetActive(true);
                // A punch still running settles first, so repeated choices never leave a star out of shape.
                engine.tweens.KillTarget(image, complete: true);
                engine.tweens.PunchScale(image, new Vec3(0.3f, 1.1f, 0), starPunch, 1, 1);
            });
        }
    }

    private static SceneNode? starImage(UiRect star) => star.node.FindChild("Image");

    private void report(int stars_)
    {
        var s = mc.zUInternetSend;
        s.newSendSetting(Enum_TableName.tumbleorbs_rate_us);
        s.addValue("star_count", stars_);
        s.sendToServer();
    }

    private void openStorePage()
    {
        var log = engine.services.log;
        var id = engine.services.settings.TryGetValue(settingAppId, out var v) ? v.Trim() : "";
        if (id.Length == 0)
        {
            log.Debug("rate us: no store identifier set (" + settingAppId + "), the store page is not opened");
            return;
        }
        var link = StoreLink.Details(id);
        if (link == null)
        {
            log.Debug("rate us: the store identifier in " + settingAppId + " is not a valid app identifier, the store page is not opened");
            return;
        }
        if (!engine.services.urlOpener.Open(link))
        {
            log.Debug("rate us: the store page could not be opened");
        }
    }

    /// <summary>Routes the star buttons to <see cref="starButtonClicked_index"/>.</summary>
    private sealed class StarPanel : IButtonPanel
    {
        private readonly ZURateUs owner;

        public StarPanel(ZURateUs owner) => this.owner = owner;

        public void buttonClickedIndex(int index) => owner.starButtonClicked_index(index);
    }
}
