/*
 * Shorthands that attach one configured component to a node, for the builders that import this
 * class statically. Child, Rect and Fill also create the node; the others work on one that exists,
 * so interface code calls Rect or Fill first and passes the result to Panel or Label.
 */
using TumbleOrbs.Platform.Mathematics;
using TumbleOrbs.Platform.Physics;
using TumbleOrbs.Platform.Rendering;
using TumbleOrbs.Platform.Scene;
using TumbleOrbs.Platform.Ui;

namespace TumbleOrbs.Game.Content;

/// <summary>Small helpers that keep the scene-building code short.</summary>
internal static class SceneKit
{
    /// <summary>
    /// The position is relative to the parent, with z fixed at 0.
    /// </summary>
    public static SceneNode Child(SceneNode parent, string name, float x = 0, float y = 0)
    {
        var n = parent.AddChild(name);
        n.localPosition = new Vec3(x, y, 0);
        return n;
    }

    /// <summary>
    /// Each call makes its own Material, so recolouring one shape leaves the others alone.
    /// </summary>
    public static ShapeRenderer Shape(SceneNode n, Picture picture, Color color, float w, float h, int order = 0)
    {
        return n.AddComponent(new ShapeRenderer
        {
            mesh = picture,
            material = new Material { color = color },
            size = new Vec2(w, h),
            sortingOrder = order,
        });
    }

    /// <summary>
    /// The default order of 20, against 0 for Shape, sorts text apart from shapes.
    /// </summary>
    public static TextLabel WorldText(SceneNode n, string text, float size, Color color, int order = 20, bool outline = true, bool upright = true)
    {
        return n.AddComponent(new TextLabel { text = text, fontSize = size, color = color, sortingOrder = order, outline = outline, upright = upright });
    }

    public static ContactVolume Box(SceneNode n, float w, float h, bool trigger, string group)
    {
        return n.AddComponent(new ContactVolume { shape = VolumeShape.Box, size = new Vec2(w, h), isTrigger = trigger, group = group });
    }

    public static ContactVolume Circle(SceneNode n, float r, bool trigger, string group)
    {
        return n.AddComponent(new ContactVolume { shape = VolumeShape.Circle, radius = r, isTrigger = trigger, group = group });
    }

    /// <summary>An interface node with a rectangle: <paramref name="anchor"/> and pivot as fractions, position in points.</summary>
    public static UiRect Rect(SceneNode parent, string name, Vec2 anchor, Vec2 pivot, Vec2 position, Vec2 size)
    {
        // Position is the offset of the pivot from the anchor: with both at (0.5, 1), a position
        // of (0, -22) puts the top edge 22 points below the parent's top.
        var n = parent.AddChild(name);
        var r = n.AddComponent(new UiRect());
        r.anchor = anchor;
        r.pivot = pivot;
        r.sizeDelta = size;
        r.anchoredPosition = position;
        return r;
    }

    /// <summary>A rectangle that fills its parent.</summary>
    public static UiRect Fill(SceneNode parent, string name)
    {
        var n = parent.AddChild(name);
        var r = n.AddComponent(new UiRect());
        // Anchors on opposite corners with a zero sizeDelta make the rectangle take its parent's
        // size.
        r.anchorMin = Vec2.zero;
        r.anchorMax = Vec2.one;
        r.sizeDelta = Vec2.zero;
        r.anchoredPosition = Vec2.zero;
        return r;
    }

    /// <summary>
    /// Pass blocks: false for decoration lying over a button.
    /// </summary>
    public static UiImage Panel(UiRect r, Color color, float corner = 0, bool blocks = true) =>
        r.node.AddComponent(new UiImage { color = color, cornerRadius = corner, raycastTarget = blocks });

    /// <summary>
    /// The label goes on the rectangle's own node; buttons put it on a filled child instead, apart
    /// from their image.
    /// </summary>
    public static TextLabel Label(UiRect r, string text, float size, Color color, TextAlign align = TextAlign.Center, bool outline = false) =>
        r.node.AddComponent(new TextLabel { text = text, fontSize = size, color = color, align = align, outline = outline });
}
