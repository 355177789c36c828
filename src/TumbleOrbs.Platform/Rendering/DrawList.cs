using System.Runtime.InteropServices;
using TumbleOrbs.Platform.Camera;
using TumbleOrbs.Platform.Mathematics;
using TumbleOrbs.Platform.Physics;
using TumbleOrbs.Platform.Scene;
using TumbleOrbs.Platform.Ui;

namespace TumbleOrbs.Platform.Rendering;

/// <summary>
/// What the player sees in one frame, as a flat list of <see cref="DrawItem"/>s in drawing order: first the board
/// (active nodes outside the interface root) by sorting order, equal orders in scene order, then the interface layer
/// in scene order (a parent before its children, earlier siblings first). Every <see cref="IDrawable"/> adds its own
/// items; the list places them. Board poses follow dynamic bodies between their last two physics states.
/// <para>The desktop host builds it every frame and only paints it; tests build it on demand and read it. The
/// storage is reused, so a steady frame allocates nothing. The engine's own list draws the board from a compact
/// list of its drawables kept up to date as the scene changes shape (<see cref="BoardDrawables"/>) instead of walking
/// the whole scene; any other list walks it.</para>
/// </summary>
public sealed class DrawList
{
    /// <summary>How much smaller a held button and everything on it draw, so the press is felt.</summary>
    public const float pressedScale = 0.94f;

    /// <summary>How much darker a held button and everything on it draw.</summary>
    public const float pressedShade = 0.85f;

    /// <summary>How much lighter a button draws while the pointer rests over it.</summary>
    public const float hoverShade = 1.12f;

    private readonly List<OrderBucket> buckets = new();
    private readonly List<DrawItem> interfaceItems = new();
    private readonly List<List<DrawItem>> groups = new();
    private readonly List<int> groupOrders = new();
    private int groupDepth;
    private OrderBucket? lastBucket;
    private DrawItem[] buffer = new DrawItem[256];
    private int itemCount;
    private int lastCleared;
    private MainCamera? camera;
    private float interpolation;

    /// <summary>Items in drawing order; valid until the next build.</summary>
    public ReadOnlySpan<DrawItem> items => buffer.AsSpan(0, itemCount);

    public int count => itemCount;

    public ref readonly DrawItem this[int index] => ref items[index];

    /// <summary>Board items in the last build.</summary>
    public int boardCount { get; private set; }

    /// <summary>Screen points per world unit of the camera the list was built with.</summary>
    public float pointsPerUnit { get; private set; } = 1;

    /// <summary>The screen in points.</summary>
    public Vec2 screenSize { get; private set; }

    /// <summary>A world point on the screen, points.</summary>
    public Vec2 WorldToPoints(Vec2 world) => camera == null ? world : camera.WorldToScreenPoint(world).xy;

    /// <summary>Puts one finished item in place: board items into their order, interface items after those in scene order.</summary>
    public void Add(in DrawItem item)
    {
        if (item.layer == DrawLayer.Interface)
        {
            interfaceItems.Add(item);
        }
        else if (groupDepth > 0)
        {
            var inGroup = item;
            inGroup.sortKey = item.sortingOrder;
            groups[groupDepth - 1].Add(inGroup);
        }
        else
        {
            BucketOf(item.sortingOrder).Add(item);
        }
    }

    /// <summary>
    /// Adds a picture (null: a plain block) on the board, centred on the pose, <paramref name="localSize"/> local
    /// units wide and high before the node's scale, turned with the node.
    /// </summary>
    public void AddBoardQuad(Component source, int sortingOrder, Picture? picture, in DrawPose pose, Vec2 localSize, Color color)
    {
        var k = pointsPerUnit;
        Add(new DrawItem
        {
            kind = DrawItemKind.Quad,
            source = source,
            layer = DrawLayer.Board,
            sortingOrder = sortingOrder,
            picture = picture,
            center = WorldToPoints(pose.position),
            size = new Vec2(localSize.x * pose.scale.x * k, localSize.y * pose.scale.y * k),
            rotation = pose.rotation,
            color = color,
            fillAmount = 1,
        });
    }

    // ------------------------------------------------------------------ building

    /// <summary>
    /// Rebuilds the list from the scene as it stands now: the board under <paramref name="roots"/> seen through
    /// <paramref name="camera"/>, moving bodies drawn <paramref name="interpolation"/> of the way from their last
    /// physics state to the current one (0…1), then the interface under <paramref name="interfaceRoot"/>.
    /// </summary>
    public void Build(MainCamera camera, float interpolation, SceneNode interfaceRoot, IReadOnlyList<SceneNode> roots) =>
        BuildByWalk(camera, interpolation, interfaceRoot, roots);

    /// <summary>
    /// As <see cref="Build(MainCamera, float, SceneNode, IReadOnlyList{SceneNode})"/>, drawing the board from its
    /// compact list of drawables (the engine's own list only: the list keeps its marks on the scene's nodes); the list
    /// is brought up to date where the scene changed shape when <paramref name="sceneShape"/> (the engine's count of
    /// changes to which nodes are shown, where they hang and what they carry) has moved since.
    /// </summary>
    internal void Build(MainCamera camera, float interpolation, SceneNode interfaceRoot, IReadOnlyList<SceneNode> roots, int sceneShape)
    {
        Begin(camera, interpolation);
        board.Refresh(sceneShape, interfaceRoot, roots);
        board.Draw(this);
        VisitInterface(interfaceRoot, false, Vec2.zero);
        Flatten();
    }

    /// <summary>The list as the plain walk of the whole scene makes it; the compact board must give exactly this.</summary>
    internal void BuildByWalk(MainCamera camera, float interpolation, SceneNode interfaceRoot, IReadOnlyList<SceneNode> roots)
    {
        Begin(camera, interpolation);
        for (var i = 0; i < roots.Count; i++)
        {
            var r = roots[i];
            if (!ReferenceEquals(r, interfaceRoot))
            {
                VisitBoard(r, 0, 0, 0, 1, 1);
            }
        }
        VisitInterface(interfaceRoot, false, Vec2.zero);
        Flatten();
    }

    /// <summary>How many times the compact board has been made from the scene.</summary>
    internal int boardRebuilds => board.rebuilds;

    /// <summary>Board entries the last update copied unchanged from the list before, and entries it listed anew.</summary>
    internal (int copied, int listed) boardLastUpdate => board.lastUpdate;

    private readonly BoardDrawables board = new();

    private void Begin(MainCamera camera, float interpolation)
    {
        for (var i = 0; i < buckets.Count; i++)
        {
            buckets[i].items.Clear();
        }
        interfaceItems.Clear();
        groupDepth = 0;
        this.camera = camera;
        pointsPerUnit = camera.pointsPerUnit;
        screenSize = camera.screenSize;
        this.interpolation = interpolation;
    }

    /// <summary>The pose of a board node from its parent's world pose, as the walk and the compact board both place it.</summary>
    internal static (float x, float y, float rot, float sx, float sy) PlaceBoardNode(SceneNode node, float px, float py, float prot, float psx, float psy)
    {
        var lp = node.localPosition;
        var ls = node.localScale;
        float x, y;
        var sx0 = lp.x * psx;
        var sy0 = lp.y * psy;
        if (prot != 0)
        {
            var r = prot * (MathF.PI / 180f);
            var c = MathF.Cos(r);
            var s = MathF.Sin(r);
            x = px + sx0 * c - sy0 * s;
            y = py + sx0 * s + sy0 * c;
        }
        else
        {
            x = px + sx0;
            y = py + sy0;
        }
        return (x, y, prot + node.localEulerAngles.z, psx * ls.x, psy * ls.y);
    }

    internal float interpolationNow => interpolation;

    internal void OpenBoardGroup(int order) => OpenGroup(order);

    internal void CloseBoardGroup() => CloseGroup();

    /// <summary>The first item at or after <paramref name="start"/> made by <paramref name="source"/>; −1 when none.</summary>
    public int IndexOf(Component source, int start = 0)
    {
        for (var i = Math.Max(0, start); i < itemCount; i++)
        {
            if (ReferenceEquals(buffer[i].source, source))
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>A copy of the items, for tests and tools.</summary>
    public DrawItem[] ToArray() => buffer.AsSpan(0, itemCount).ToArray();

    private void Flatten()
    {
        var total = interfaceItems.Count;
        for (var i = 0; i < buckets.Count; i++)
        {
            total += buckets[i].items.Count;
        }
        if (buffer.Length < total)
        {
            buffer = new DrawItem[Math.Max(total, buffer.Length * 2)];
            lastCleared = 0;
        }
        var at = 0;
        for (var i = 0; i < buckets.Count; i++)
        {
            var span = CollectionsMarshal.AsSpan(buckets[i].items);
            span.CopyTo(buffer.AsSpan(at));
            at += span.Length;
        }
        boardCount = at;
        CollectionsMarshal.AsSpan(interfaceItems).CopyTo(buffer.AsSpan(at));
        itemCount = total;
        // Drop references left over from a larger earlier frame, so destroyed components can be collected.
        if (lastCleared > total)
        {
            Array.Clear(buffer, total, lastCleared - total);
        }
        lastCleared = total;
    }

    /// <summary>Walks a board subtree with the parent's world pose (x, y, rotation degrees, scale).</summary>
    private void VisitBoard(SceneNode node, float px, float py, float prot, float psx, float psy)
    {
        if (!node.activeInHierarchy)
        {
            return;
        }
        var (x, y, rot, sx, sy) = PlaceBoardNode(node, px, py, prot, psx, psy);

        var comps = node.allComponents;
        var count = comps.Count;
        SortingGroup? group = null;
        for (var i = 0; i < count; i++)
        {
            if (comps[i] is PhysicsBody { kind: BodyKind.Dynamic, isDestroyed: false } body)
            {
                // Draw between the last two physics states; children follow through this pose.
                var (pos, deg) = body.InterpolatedPose(interpolation);
                x = pos.x;
                y = pos.y;
                rot = deg;
            }
            else if (comps[i] is SortingGroup { isDestroyed: false } g)
            {
                group = g;
            }
        }
        if (group != null)
        {
            OpenGroup(group.sortingOrder);
        }
        var pose = new DrawPose(DrawLayer.Board, new Vec2(x, y), rot, new Vec2(sx, sy), false, Vec2.zero, Vec2.zero, 1);
        for (var i = 0; i < count; i++)
        {
            if (comps[i] is IDrawable drawable && !comps[i].isDestroyed)
            {
                drawable.AddDrawItems(this, pose);
            }
        }
        var children = node.childNodes;
        for (var i = 0; i < children.Count; i++)
        {
            VisitBoard(children[i], x, y, rot, sx, sy);
        }
        if (group != null)
        {
            CloseGroup();
        }
    }

    private void OpenGroup(int order)
    {
        if (groups.Count == groupDepth)
        {
            groups.Add(new List<DrawItem>());
            groupOrders.Add(0);
        }
        groups[groupDepth].Clear();
        groupOrders[groupDepth] = order;
        groupDepth++;
    }

    /// <summary>Sorts the group's items among themselves and hands them on as one piece at the group's order.</summary>
    private void CloseGroup()
    {
        groupDepth--;
        var list = groups[groupDepth];
        var order = groupOrders[groupDepth];
        var span = CollectionsMarshal.AsSpan(list);
        // A stable insertion sort: groups hold a handful of items.
        for (var i = 1; i < span.Length; i++)
        {
            var item = span[i];
            var j = i - 1;
            while (j >= 0 && span[j].sortKey > item.sortKey)
            {
                span[j + 1] = span[j];
                j--;
            }
            span[j + 1] = item;
        }
        var target = groupDepth > 0 ? groups[groupDepth - 1] : BucketOf(order);
        for (var i = 0; i < span.Length; i++)
        {
            var item = span[i];
            item.sortKey = order;
            target.Add(item);
        }
        list.Clear();
    }

    /// <summary>Walks the interface in scene order; a held button shrinks and darkens its whole subtree.</summary>
    private void VisitInterface(SceneNode node, bool pressed, Vec2 pressCentre, bool hovered = false)
    {
        if (!node.activeInHierarchy)
        {
            return;
        }
        var comps = node.allComponents;
        UiRect? rect = null;
        var pressStartsHere = false;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is UiRect r && !r.isDestroyed)
            {
                rect = r;
            }
            else if (!pressed && comps[i] is UiButton { isPressed: true, isDestroyed: false })
            {
                pressStartsHere = true;
            }
            else if (comps[i] is UiButton { isHovered: true, isDestroyed: false })
            {
                hovered = true;
            }
        }
        Vec2 min = Vec2.zero, size = Vec2.zero;
        if (rect != null)
        {
            (min, size) = rect.ScreenRect();
            if (pressStartsHere)
            {
                pressed = true;
                pressCentre = new Vec2(min.x + size.x / 2, min.y + size.y / 2);
            }
            if (pressed)
            {
                min = pressCentre + (min - pressCentre) * pressedScale;
                size *= pressedScale;
            }
        }
        var position = node.position.xy;
        var scale = node.lossyScale;
        if (pressed)
        {
            position = pressCentre + (position - pressCentre) * pressedScale;
        }
        var k = pressed ? pressedScale : 1;
        var pose = new DrawPose(DrawLayer.Interface, position, 0, new Vec2(scale.x * k, scale.y * k), rect != null, min, size,
            pressed ? pressedShade : hovered ? hoverShade : 1);
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is IDrawable drawable && !comps[i].isDestroyed)
            {
                drawable.AddDrawItems(this, pose);
            }
        }
        var children = node.childNodes;
        for (var i = 0; i < children.Count; i++)
        {
            VisitInterface(children[i], pressed, pressCentre, hovered);
        }
    }

    private List<DrawItem> BucketOf(int order)
    {
        if (lastBucket != null && lastBucket.order == order)
        {
            return lastBucket.items;
        }
        var at = 0;
        while (at < buckets.Count && buckets[at].order < order)
        {
            at++;
        }
        if (at == buckets.Count || buckets[at].order != order)
        {
            buckets.Insert(at, new OrderBucket(order));
        }
        lastBucket = buckets[at];
        return lastBucket.items;
    }

    private sealed class OrderBucket(int order)
    {
        public readonly int order = order;
        public readonly List<DrawItem> items = new();
    }
}
