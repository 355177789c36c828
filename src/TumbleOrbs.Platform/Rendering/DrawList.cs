using TumbleOrbs.Platform.Camera;
using TumbleOrbs.Platform.Mathematics;
using TumbleOrbs.Platform.Physics;
using TumbleOrbs.Platform.Scene;
// The draw list lays out the interface layer: it reads each node's UiRect and a held button's state to place what the
// interface's drawables add, and those (in Ui) add items of the draw list's kinds. The two folders are one feature.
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

    // Board items go straight into the bucket of their final order (a sorting group's items into the group's bucket,
    // where they lie together and are sorted among themselves when the group closes); the buckets are then laid end
    // to end. Each item is copied twice in all, and steady frames clear nothing.
    private readonly List<OrderBucket> buckets = new();
    private readonly ItemRun interfaceItems = new();
    private GroupStart[] openGroups = new GroupStart[8];
    private int groupDepth;
    private OrderBucket? lastBucket;
    private DrawItem[] buffer = new DrawItem[256];
    private int itemCount;
    private int lastCleared;
    private bool hasView;
    private float interpolation;

    // The camera as it stood when the build began: every board point of one list is placed by the same view.
    private Vec2 viewCentre;
    private Vec2 halfScreen;

    /// <summary>Items in drawing order; valid until the next build.</summary>
    public ReadOnlySpan<DrawItem> items => buffer.AsSpan(0, itemCount);

    public int count => itemCount;

    public ref readonly DrawItem this[int index] => ref items[index];

    /// <summary>
    /// Draw one particle in this many (1: all). A host whose frames run late raises it, so the particles' share of the
    /// painting shrinks while the board is busy; it only thins what is drawn, never what the emitters simulate, so play
    /// and replays are untouched.
    /// </summary>
    public int particleStride
    {
        get => stride;
        set => stride = Math.Clamp(value, 1, maxParticleStride);
    }

    /// <summary>The sparsest particles are drawn when frames run late: one in this many.</summary>
    public const int maxParticleStride = 8;

    private int stride = 1;

    /// <summary>Board items in the last build.</summary>
    public int boardCount { get; private set; }

    /// <summary>Screen points per world unit of the camera the list was built with.</summary>
    public float pointsPerUnit { get; private set; } = 1;

    /// <summary>The screen in points.</summary>
    public Vec2 screenSize { get; private set; }

    /// <summary>A world point on the screen, points, as the camera stood when the list was built.</summary>
    public Vec2 WorldToPoints(Vec2 world)
    {
        if (!hasView)
        {
            return world;
        }
        var k = pointsPerUnit;
        return new Vec2((world.x - viewCentre.x) * k + halfScreen.x, (world.y - viewCentre.y) * k + halfScreen.y);
    }

    /// <summary>Puts one finished item in place: board items into their order, interface items after those in scene order.</summary>
    public void Add(in DrawItem item)
    {
        if (item.layer == DrawLayer.Interface)
        {
            interfaceItems.Add(item);
        }
        else if (groupDepth > 0)
        {
            ref var added = ref openGroups[groupDepth - 1].bucket.Add(item);
            added.sortKey = item.sortingOrder;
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
            buckets[i].Restart();
        }
        interfaceItems.Restart();
        groupDepth = 0;
        hasView = true;
        pointsPerUnit = camera.pointsPerUnit;
        screenSize = camera.screenSize;
        viewCentre = camera.center;
        halfScreen = new Vec2(screenSize.x / 2 + camera.drawOffset.x, screenSize.y / 2 + camera.drawOffset.y);
        this.interpolation = interpolation;
    }

    /// <summary>The pose of a board node from its parent's world pose, as the walk and the compact board both place it.</summary>
    internal static (float x, float y, float rot, float sx, float sy) PlaceBoardNode(SceneNode node, float px, float py, float prot, float psx, float psy)
    {
        var (c, s) = Turn(prot);
        return PlaceBoardNode(node, px, py, prot, c, s, psx, psy);
    }

    /// <summary>The cosine and sine of a parent's rotation in degrees, as <see cref="PlaceBoardNode(SceneNode, float, float, float, float, float, float, float)"/> takes them.</summary>
    internal static (float cos, float sin) Turn(float degrees)
    {
        if (degrees == 0)
        {
            return (1, 0);
        }
        var r = degrees * (MathF.PI / 180f);
        return (MathF.Cos(r), MathF.Sin(r));
    }

    /// <summary>As the other overload, with the parent's rotation already turned into its cosine and sine (<see cref="Turn"/>).</summary>
    internal static (float x, float y, float rot, float sx, float sy) PlaceBoardNode(SceneNode node, float px, float py, float prot, float c, float s, float psx, float psy)
    {
        var lp = node.localPosition;
        var ls = node.localScale;
        float x, y;
        var sx0 = lp.x * psx;
        var sy0 = lp.y * psy;
        if (prot != 0)
        {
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
        var total = interfaceItems.count;
        for (var i = 0; i < buckets.Count; i++)
        {
            total += buckets[i].count;
        }
        if (buffer.Length < total)
        {
            buffer = new DrawItem[Math.Max(total, buffer.Length * 2)];
            lastCleared = 0;
        }
        var at = 0;
        for (var i = 0; i < buckets.Count; i++)
        {
            var span = buckets[i].span;
            span.CopyTo(buffer.AsSpan(at));
            at += span.Length;
            buckets[i].DropLeftovers();
        }
        boardCount = at;
        interfaceItems.span.CopyTo(buffer.AsSpan(at));
        interfaceItems.DropLeftovers();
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
        if (openGroups.Length == groupDepth)
        {
            Array.Resize(ref openGroups, groupDepth * 2);
        }
        // A group inside a group lies among the outer group's items, in the outer group's bucket.
        var bucket = groupDepth > 0 ? openGroups[groupDepth - 1].bucket : BucketOf(order);
        openGroups[groupDepth++] = new GroupStart(bucket, bucket.count, order);
    }

    /// <summary>Sorts the group's items among themselves; the whole then stands at the group's order.</summary>
    private void CloseGroup()
    {
        groupDepth--;
        var (bucket, start, order) = openGroups[groupDepth];
        openGroups[groupDepth] = default;
        var span = bucket.items.AsSpan(start, bucket.count - start);
        // A stable insertion sort: groups hold a handful of items, usually in order already.
        for (var i = 1; i < span.Length; i++)
        {
            if (span[i - 1].sortKey <= span[i].sortKey)
            {
                continue;
            }
            var item = span[i];
            var j = i - 1;
            while (j >= 0 && span[j].sortKey > item.sortKey)
            {
                span[j + 1] = span[j];
                j--;
            }
            span[j + 1] = item;
        }
        for (var i = 0; i < span.Length; i++)
        {
            span[i].sortKey = order;
        }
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

    private OrderBucket BucketOf(int order)
    {
        if (lastBucket != null && lastBucket.order == order)
        {
            return lastBucket;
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
        return lastBucket;
    }

    private sealed class OrderBucket(int order) : ItemRun
    {
        public readonly int order = order;
    }

    /// <summary>Items in the order they were added, in storage kept from frame to frame.</summary>
    private class ItemRun
    {
        public DrawItem[] items = new DrawItem[16];
        public int count;
        private int lastCount;

        public ReadOnlySpan<DrawItem> span => items.AsSpan(0, count);

        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        public ref DrawItem Add(in DrawItem item)
        {
            if (count == items.Length)
            {
                Array.Resize(ref items, count * 2);
            }
            ref var slot = ref items[count++];
            slot = item;
            return ref slot;
        }

        public void Restart() => count = 0;

        /// <summary>Lets go of what a larger earlier frame left beyond this one's items, so gone components can be collected.</summary>
        public void DropLeftovers()
        {
            if (lastCount > count)
            {
                Array.Clear(items, count, lastCount - count);
            }
            lastCount = count;
        }
    }

    private readonly record struct GroupStart(OrderBucket bucket, int start, int order);
}
