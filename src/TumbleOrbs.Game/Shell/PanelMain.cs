using TumbleOrbs.Game.Guns;
using TumbleOrbs.Game.Ui;
using TumbleOrbs.Platform.Rendering;
using TumbleOrbs.Platform.Scene;
using TumbleOrbs.Platform.Ui;

namespace TumbleOrbs.Game.Shell;

/// <summary>Holds the interface's root panels and the recolourable materials.</summary>
public sealed class PanelMain : Component
{
    public MainControl mc = null!;
    public PanelGame panelGame = null!;
    public PanelLevel panelLevel = null!;
    public UiRect loadingUI = null!;
    public UiRect? progressUI;
    public UiRect? topUI;
    public UiRect? progressUIButton;
    public SceneNode? canvs;
    /// <summary>The answers on screen to the player's actions (looks only).</summary>
    public ActionEffects? effects;

    public Material[] matColor1 = [];
    public Material[] matColor2 = [];
    public Material[] matColor3 = [];
    public Material[] matColor4 = [];
    public Material[] matColor5 = [];

    /// <summary>
    /// Seconds of real time after a dialog or panel closes in which a new press reaches nothing: a double click on
    /// a dialog's button must not buy what lies under it.
    /// </summary>
    public const double pressPauseAfterClose = 0.3;

    /// <summary>A dialog or panel (rate-us, the next-map question, pause, admin) has just closed.</summary>
    public void dialogClosed() => engine.ui.IgnorePressesFor(pressPauseAfterClose);

    protected override void Start() => setCustomize();

    public void firstSetting(MainControl mc_)
    {
        mc = mc_;
        // Both panels must already sit on this node: a missing one comes back null and the set-up
        // calls below throw.
        panelGame = node.GetComponent<PanelGame>()!;
        panelLevel = node.GetComponent<PanelLevel>()!;
        panelGame.firstSetting();
        panelLevel.firstSetting();
    }

    /// <summary>Recolours the five material groups, keeping each material's own alpha.</summary>
    public void setCustomize()
    {
        // Text k colours group k, so 7CA8B3 goes to matColor1 and A93613 to matColor5; keep both
        // lists in step.
        var texts = ZuFunc.stringToArray("7CA8B3,1927E2,838BEB,54ED16,A93613", ",");
        Material[][] groups = [matColor1, matColor2, matColor3, matColor4, matColor5];
        for (var k = 0; k < 5; k++)
        {
            foreach (var m in groups[k])
            {
                // An unreadable text gives (0, 0, 0, 0), which would turn the material black at
                // its old alpha.
                var c = ZuFunc.stringToColor(texts[k]);
                m.color = c.WithAlpha(m.color.a);
            }
        }
    }
}
