using TumbleOrbs.Platform.Mathematics;
using TumbleOrbs.Platform.Rendering;
using TumbleOrbs.Platform.Ui;

namespace TumbleOrbs.Game.Shell;

/// <summary>
/// A strip under the top bar telling the player that this run's progress will not be kept, shown when the store
/// could not use its file (a folder that cannot be written, a save held by another program). The saved game, if it
/// could be read, is still played.
/// </summary>
public static class SaveNotice
{
    public const string nodeName = "SaveNotice";

    /// <summary>Adds the strip once to the interface root, if the store reports a problem; a later start-up finds it there.</summary>
    public static void showIfNotKept(MainControl mc)
    {
        var problem = mc.engine.services.store.Problem;
        var root = mc.pm.node;
        if (problem == null || root.FindChild(nodeName) != null)
        {
            return;
        }
        var strip = root.AddChild(nodeName);
        var rect = strip.AddComponent(new UiRect());
        rect.anchor = new Vec2(0.5f, 1);
        rect.pivot = new Vec2(0.5f, 1);
        rect.sizeDelta = new Vec2(520, 26);
        rect.anchoredPosition = new Vec2(0, -84);
        strip.AddComponent(new UiImage { color = new Color(0.45f, 0.08f, 0.08f, 0.9f), cornerRadius = 6, raycastTarget = false });

        var textNode = strip.AddChild(nodeName + "Text");
        var textRect = textNode.AddComponent(new UiRect());
        textRect.anchorMin = Vec2.zero;
        textRect.anchorMax = Vec2.one;
        textRect.sizeDelta = Vec2.zero;
        textRect.anchoredPosition = Vec2.zero;
        textNode.AddComponent(new TextLabel
        {
            text = "Progress will not be saved: " + problem,
            fontSize = 15,
            color = Color.white,
            align = TextAlign.Center,
        });
        mc.engine.services.log.Debug("save notice shown: " + problem);
    }
}
