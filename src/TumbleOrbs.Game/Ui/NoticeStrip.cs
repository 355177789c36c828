using TumbleOrbs.Platform.Mathematics;
using TumbleOrbs.Platform.Rendering;
using TumbleOrbs.Platform.Scene;
using TumbleOrbs.Platform.Ui;

namespace TumbleOrbs.Game.Ui;

/// <summary>
/// A coloured strip of one centred white line, hung from the top of the interface: the shape every notice under the
/// top bar shares (the save warning, the welcome-back line). Its text sits on the child named
/// <c>name + "Text"</c>; the strip takes no presses, so the board under it stays playable.
/// </summary>
public static class NoticeStrip
{
    /// <summary>Builds the strip under <paramref name="root"/>; sizes and the offset from the top are in screen points.</summary>
    public static SceneNode build(SceneNode root, string name, Vec2 size, float fromTop, Color color, float cornerRadius, float fontSize)
    {
        var strip = root.AddChild(name);
        var rect = strip.AddComponent(new UiRect());
        rect.anchor = new Vec2(0.5f, 1);
        rect.pivot = new Vec2(0.5f, 1);
        rect.sizeDelta = size;
        rect.anchoredPosition = new Vec2(0, -fromTop);
        strip.AddComponent(new UiImage { color = color, cornerRadius = cornerRadius, raycastTarget = false });

        var textNode = strip.AddChild(name + "Text");
        var textRect = textNode.AddComponent(new UiRect());
        textRect.anchorMin = Vec2.zero;
        textRect.anchorMax = Vec2.one;
        textRect.sizeDelta = Vec2.zero;
        textRect.anchoredPosition = Vec2.zero;
        textNode.AddComponent(new TextLabel { text = "", fontSize = fontSize, color = Color.white, align = TextAlign.Center });
        return strip;
    }
}
