using TumbleOrbs.Platform.Mathematics;
using TumbleOrbs.Platform.Scene;

namespace TumbleOrbs.Platform.Ui;

/// <summary>
/// An interface rectangle in screen points (origin bottom left, y up). Its node's local position is the pivot's
/// offset from the parent's pivot; <see cref="anchoredPosition"/> is the pivot's offset from its anchor point in the
/// parent, as in common interface toolkits. Set a parent's size before placing its children: sizes do not re-lay out
/// children that are already placed.
/// </summary>
public sealed class UiRect : Component
{
    private Vec2 anchorMinValue = new(0.5f, 0.5f);
    private Vec2 anchorMaxValue = new(0.5f, 0.5f);
    private Vec2 pivotValue = new(0.5f, 0.5f);
    private Vec2 sizeDeltaValue = new(100, 100);

    public Vec2 anchorMin
    {
        get => anchorMinValue;
        set => Keep(() => anchorMinValue = value);
    }

    public Vec2 anchorMax
    {
        get => anchorMaxValue;
        set => Keep(() => anchorMaxValue = value);
    }

    /// <summary>The rectangle's own reference point, as fractions of its size from the bottom left.</summary>
    public Vec2 pivot
    {
        get => pivotValue;
        set => Keep(() => pivotValue = value);
    }

    /// <summary>Size beyond what the anchors span (the whole size when both anchors coincide), points.</summary>
    public Vec2 sizeDelta
    {
        get => sizeDeltaValue;
        set => Keep(() => sizeDeltaValue = value);
    }

    /// <summary>Sets both anchors to one point.</summary>
    public Vec2 anchor
    {
        set => Keep(() => anchorMinValue = anchorMaxValue = value);
    }

    /// <summary>The pivot's offset from the anchor reference point in the parent, points.</summary>
    public Vec2 anchoredPosition
    {
        get => node.localPosition.xy - AnchorReference();
        set
        {
            var r = AnchorReference() + value;
            node.localPosition = new Vec3(r.x, r.y, node.localPosition.z);
        }
    }

    /// <summary>The size in points, before the node's scale.</summary>
    public Vec2 size
    {
        get
        {
            var ps = ParentSize();
            return new Vec2(ps.x * (anchorMaxValue.x - anchorMinValue.x), ps.y * (anchorMaxValue.y - anchorMinValue.y)) + sizeDeltaValue;
        }
    }

    /// <summary>World (screen) position of the pivot.</summary>
    public Vec3 position
    {
        get => node.position;
        set => node.position = value;
    }

    /// <summary>The rectangle on the screen (scale applied, rotation ignored): bottom-left corner and size.</summary>
    public (Vec2 min, Vec2 size) ScreenRect()
    {
        var s = node.lossyScale;
        var sz = new Vec2(size.x * MathF.Abs(s.x), size.y * MathF.Abs(s.y));
        var p = node.position;
        return (new Vec2(p.x - sz.x * pivotValue.x, p.y - sz.y * pivotValue.y), sz);
    }

    public bool ContainsScreenPoint(Vec2 screen)
    {
        var (min, sz) = ScreenRect();
        return screen.x >= min.x && screen.x <= min.x + sz.x && screen.y >= min.y && screen.y <= min.y + sz.y;
    }

    /// <summary>A screen point in this rectangle's local space (relative to its pivot, unscaled).</summary>
    public Vec2 ScreenToLocalPoint(Vec2 screen) => node.InverseTransformPoint(new Vec3(screen.x, screen.y, 0)).xy;

    public Vec2 LocalToScreenPoint(Vec2 local) => node.TransformPoint(new Vec3(local.x, local.y, 0)).xy;

    private UiRect? ParentRect() => node.parent?.GetComponent<UiRect>();

    private Vec2 ParentSize() => ParentRect()?.size ?? (node.engine?.camera.screenSize ?? new Vec2(540, 960));

    private Vec2 ParentPivot() => ParentRect()?.pivot ?? Vec2.zero;

    private Vec2 AnchorReference()
    {
        var ps = ParentSize();
        var pp = ParentPivot();
        var min = new Vec2(-pp.x * ps.x, -pp.y * ps.y);
        var aMin = min + new Vec2(ps.x * anchorMinValue.x, ps.y * anchorMinValue.y);
        var aMax = min + new Vec2(ps.x * anchorMaxValue.x, ps.y * anchorMaxValue.y);
        return aMin + new Vec2((aMax.x - aMin.x) * pivotValue.x, (aMax.y - aMin.y) * pivotValue.y);
    }

    private void Keep(Action change)
    {
        if (node == null)
        {
            change();
            return;
        }
        var ap = anchoredPosition;
        change();
        anchoredPosition = ap;
    }
}
