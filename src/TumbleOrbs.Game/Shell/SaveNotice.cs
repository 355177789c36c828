using TumbleOrbs.Game.Ui;
using TumbleOrbs.Platform.Mathematics;
using TumbleOrbs.Platform.Rendering;
using TumbleOrbs.Platform.Scene;
using TumbleOrbs.Platform.Storage;

namespace TumbleOrbs.Game.Shell;

/// <summary>
/// A strip under the top bar telling the player that progress is not being kept: from the start when the store
/// could not use its file (a folder that cannot be written, a save held by another program), and during play as soon
/// as a change has waited more than <see cref="waitShown"/> seconds for the disk (a disk that filled up, another
/// program holding the save). It goes away when the waiting changes reach the disk. The saved game, if it could be
/// read, is still played. Sits on the controller's node and looks at the store every frame.
/// </summary>
public sealed class SaveNotice : Component
{
    public const string nodeName = "SaveNotice";

    /// <summary>Seconds (by the host's clock) a change may wait for the disk before the player is told.</summary>
    public const double waitShown = 3;

    private MainControl mc = null!;
    private SceneNode? strip;
    private string? shown;

    /// <summary>Puts the notice on the controller once (a later start-up finds it there) and shows it at once if the store reports a problem.</summary>
    public static void showIfNotKept(MainControl mc)
    {
        var notice = mc.node.GetComponent<SaveNotice>() ?? mc.node.AddComponent(new SaveNotice());
        notice.mc = mc;
        notice.refresh();
    }

    /// <summary>The text on show, or null while the notice is hidden.</summary>
    public string? text => shown;

    protected override void Update(float dt)
    {
        refresh();
    }

    private void refresh()
    {
        var store = engine.services.store;
        var problem = store.Problem ?? waiting(store);
        if (problem == shown)
        {
            return;
        }
        shown = problem;
        if (problem != null)
        {
            show(problem);
            engine.services.log.Debug("save notice shown: " + problem);
        }
        else
        {
            strip?.SetActive(false);
            engine.services.log.Debug("save notice hidden: the save is written again");
        }
    }

    /// <summary>Why changes are not reaching the disk, once one has waited longer than <see cref="waitShown"/>.</summary>
    private static string? waiting(PrefStore store) =>
        store.UnsavedFor.TotalSeconds > waitShown ? store.WriteProblem ?? "the save is not being written" : null;

    private void show(string problem)
    {
        var root = mc.pm.node;
        strip = root.FindChild(nodeName) ?? build(root);
        strip.FindChild(nodeName + "Text")!.GetComponent<TextLabel>()!.text = "Progress will not be saved: " + problem;
        strip.SetActive(true);
    }

    private static SceneNode build(SceneNode root) =>
        NoticeStrip.build(root, nodeName, new Vec2(520, 26), 84, new Color(0.45f, 0.08f, 0.08f, 1f), 6, 15);
}
