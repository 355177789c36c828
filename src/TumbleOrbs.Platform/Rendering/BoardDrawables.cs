using TumbleOrbs.Platform.Mathematics;
using TumbleOrbs.Platform.Physics;
using TumbleOrbs.Platform.Scene;

namespace TumbleOrbs.Platform.Rendering;

/// <summary>
/// The board's drawables as one compact list, so a frame draws without walking the whole scene: the shown board nodes
/// that carry something to draw, with the shown ancestors that place them, in scene order (a parent before its
/// children, earlier siblings first), each with the few components that matter to drawing (dynamic bodies, sorting
/// groups, drawables). Nodes with nothing to draw below them (sensors, logic, hidden looks) are not in it.
/// <para>The list is made again from the scene when the engine's count of shape changes has moved: a node shown or
/// hidden, made, destroyed or moved to another parent, a component added or removed. Everything else a drawable
/// reads (poses, bodies, orders, colours, texts, whether a component has been destroyed) is read each frame, as the
/// walk reads it, so the items come out the same and in the same order.</para>
/// </summary>
internal sealed class BoardDrawables
{
    private const byte bodyPart = 0;
    private const byte groupPart = 1;
    private const byte drawablePart = 2;

    private Entry[] entries = new Entry[256];
    private int entryCount;
    private Part[] parts = new Part[512];
    private int partCount;

    // The previous listing, read while the next is made: unchanged subtrees are copied from it.
    private Entry[] oldEntries = new Entry[256];
    private int oldEntryCount;
    private Part[] oldParts = new Part[512];
    private int oldPartCount;

    private Pose[] poses = new Pose[256];
    private int[] openGroupEnds = new int[16];
    private bool made;
    private int madeShape;
    private int listing;
    private bool everything;
    private SceneNode? madeInterfaceRoot;
    private readonly List<SceneNode> madeRoots = new();

    /// <summary>How many times the list has been brought up to date.</summary>
    public int rebuilds { get; private set; }

    /// <summary>Entries copied unchanged from the previous listing by the last update, and entries listed anew.</summary>
    public (int copied, int listed) lastUpdate { get; private set; }

    private int copiedCount;
    private int listedCount;

    /// <summary>
    /// Brings the list up to date when the scene's shape may have changed since it was last made: subtrees where
    /// nothing changed shape are copied from the previous listing, the rest is listed from the scene.
    /// </summary>
    public void Refresh(int sceneShape, SceneNode interfaceRoot, IReadOnlyList<SceneNode> roots)
    {
        if (made && sceneShape == madeShape && ReferenceEquals(interfaceRoot, madeInterfaceRoot) && SameRoots(roots))
        {
            return;
        }
        // A first listing, or one for another interface root, trusts no marks.
        everything = !made || !ReferenceEquals(interfaceRoot, madeInterfaceRoot);
        (oldEntries, entries) = (entries, oldEntries);
        (oldParts, parts) = (parts, oldParts);
        oldEntryCount = entryCount;
        oldPartCount = partCount;
        entryCount = 0;
        partCount = 0;
        copiedCount = 0;
        listedCount = 0;
        listing++;
        madeRoots.Clear();
        for (var i = 0; i < roots.Count; i++)
        {
            var r = roots[i];
            madeRoots.Add(r);
            if (!ReferenceEquals(r, interfaceRoot))
            {
                Visit(r, -1);
            }
        }
        // Let go of the previous listing's nodes and components, so destroyed ones can be collected.
        Array.Clear(oldEntries, 0, oldEntryCount);
        Array.Clear(oldParts, 0, oldPartCount);
        if (poses.Length < entryCount)
        {
            poses = new Pose[Math.Max(entryCount, poses.Length * 2)];
        }
        made = true;
        madeShape = sceneShape;
        madeInterfaceRoot = interfaceRoot;
        lastUpdate = (copiedCount, listedCount);
        rebuilds++;
    }

    /// <summary>Adds the board's items to <paramref name="list"/>, as the walk of the scene would.</summary>
    public void Draw(DrawList list)
    {
        var interpolation = list.interpolationNow;
        var open = 0;
        for (var i = 0; i < entryCount; i++)
        {
            if (i + prefetchAhead < entryCount)
            {
                Prefetch(i + prefetchAhead);
            }
            if (i + prefetchAhead / 2 < entryCount)
            {
                PrefetchBehind(i + prefetchAhead / 2);
            }
            while (open > 0 && openGroupEnds[open - 1] <= i)
            {
                open--;
                list.CloseBoardGroup();
            }
            ref readonly var e = ref entries[i];
            var p = e.parent < 0 ? new Pose(0, 0, 0, 1, 0, 1, 1) : poses[e.parent];
            var (x, y, rot, sx, sy) = DrawList.PlaceBoardNode(e.node, p.x, p.y, p.rot, p.cos, p.sin, p.sx, p.sy);
            var end = e.partStart + e.partCount;
            SortingGroup? group = null;
            for (var k = e.partStart; k < end; k++)
            {
                ref readonly var part = ref parts[k];
                if (part.kind == bodyPart)
                {
                    var body = (PhysicsBody)part.component;
                    if (body is { kind: BodyKind.Dynamic, isDestroyed: false })
                    {
                        var (pos, deg) = body.InterpolatedPose(interpolation);
                        x = pos.x;
                        y = pos.y;
                        rot = deg;
                    }
                }
                else if (part.kind == groupPart && !part.component.isDestroyed)
                {
                    group = (SortingGroup)part.component;
                }
            }
            // Children are placed by this pose: turn its rotation once for all of them.
            var (cos, sin) = e.end > i + 1 ? DrawList.Turn(rot) : (1f, 0f);
            poses[i] = new Pose(x, y, rot, cos, sin, sx, sy);
            if (group != null)
            {
                list.OpenBoardGroup(group.sortingOrder);
                if (open == openGroupEnds.Length)
                {
                    Array.Resize(ref openGroupEnds, open * 2);
                }
                openGroupEnds[open++] = e.end;
            }
            if (e.drawables == 0)
            {
                continue;
            }
            var pose = new DrawPose(DrawLayer.Board, new Vec2(x, y), rot, new Vec2(sx, sy), false, Vec2.zero, Vec2.zero, 1);
            for (var k = e.partStart; k < end; k++)
            {
                ref readonly var part = ref parts[k];
                if (part.kind == drawablePart && !part.component.isDestroyed)
                {
                    part.drawable!.AddDrawItems(list, pose);
                }
            }
        }
        while (open > 0)
        {
            open--;
            list.CloseBoardGroup();
        }
    }

    /// <summary>How many entries ahead <see cref="Draw"/> asks the processor for the objects it will read.</summary>
    private const int prefetchAhead = 8;

    /// <summary>Asks the processor for an entry's node and components (see <see cref="CacheHint"/>).</summary>
    private void Prefetch(int index)
    {
        if (!CacheHint.supported)
        {
            return;
        }
        ref readonly var e = ref entries[index];
        CacheHint.Prefetch(e.node);
        var end = e.partStart + e.partCount;
        for (var k = e.partStart; k < end; k++)
        {
            CacheHint.Prefetch(parts[k].component);
        }
    }

    /// <summary>The objects the components of an entry reach for (by now the components themselves are near).</summary>
    private void PrefetchBehind(int index)
    {
        if (!CacheHint.supported)
        {
            return;
        }
        ref readonly var e = ref entries[index];
        var end = e.partStart + e.partCount;
        for (var k = e.partStart; k < end; k++)
        {
            object? behind = parts[k].component switch
            {
                PhysicsBody b => b.body,
                ShapeRenderer r => r.material,
                TextLabel l => l.text,
                _ => null,
            };
            CacheHint.Prefetch(behind);
        }
    }

    private bool SameRoots(IReadOnlyList<SceneNode> roots)
    {
        if (roots.Count != madeRoots.Count)
        {
            return false;
        }
        for (var i = 0; i < roots.Count; i++)
        {
            if (!ReferenceEquals(roots[i], madeRoots[i]))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Lists a node and its subtree: copied from the previous listing when nothing under it changed shape since and it
    /// had an entry there, left out when it was seen there with nothing to draw, listed from the scene otherwise.
    /// </summary>
    private void Visit(SceneNode node, int parent)
    {
        if (everything || node.drawShapeChanged || node.drawListing != listing - 1)
        {
            Record(node, parent);
        }
        else if (node.drawEntry >= 0 && node.drawEntry < oldEntryCount && ReferenceEquals(oldEntries[node.drawEntry].node, node))
        {
            Copy(node.drawEntry, parent);
        }
        else if (node.drawEntry >= 0)
        {
            Record(node, parent);
        }
        else
        {
            // Seen at the last listing with nothing to draw in its subtree, and nothing changed since.
            node.drawListing = listing;
        }
    }

    /// <summary>Records a shown node and its subtree; a node with nothing to draw in its subtree leaves no trace.</summary>
    private void Record(SceneNode node, int parent)
    {
        node.drawShapeChanged = false;
        node.drawListing = listing;
        node.drawEntry = -1;
        if (!node.activeInHierarchy)
        {
            return;
        }
        var index = entryCount;
        var firstPart = partCount;
        if (entries.Length == entryCount)
        {
            Array.Resize(ref entries, entryCount * 2);
        }
        entryCount++;
        var comps = node.allComponents;
        var drawables = 0;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is PhysicsBody)
            {
                AddPart(c, null, bodyPart);
            }
            else if (c is SortingGroup)
            {
                AddPart(c, null, groupPart);
            }
            else if (c is IDrawable d)
            {
                AddPart(c, d, drawablePart);
                drawables++;
            }
        }
        var ownParts = partCount - firstPart;
        var children = node.childNodes;
        for (var i = 0; i < children.Count; i++)
        {
            Visit(children[i], index);
        }
        if (drawables == 0 && entryCount == index + 1)
        {
            // Nothing to draw here or below: forget the node.
            entryCount = index;
            Array.Clear(parts, firstPart, partCount - firstPart);
            partCount = firstPart;
            entries[index] = default;
            return;
        }
        entries[index] = new Entry
        {
            node = node,
            parent = parent,
            end = entryCount,
            partStart = firstPart,
            partCount = ownParts,
            drawables = drawables,
        };
        node.drawEntry = index;
        listedCount++;
    }

    /// <summary>Copies an unchanged subtree's entries and parts from the previous listing, under a new parent entry.</summary>
    private void Copy(int from, int parent)
    {
        var to = entryCount;
        var end = oldEntries[from].end;
        var n = end - from;
        var firstPart = oldEntries[from].partStart;
        var last = oldEntries[end - 1];
        var partN = last.partStart + last.partCount - firstPart;
        while (entries.Length < entryCount + n)
        {
            Array.Resize(ref entries, entries.Length * 2);
        }
        while (parts.Length < partCount + partN)
        {
            Array.Resize(ref parts, parts.Length * 2);
        }
        Array.Copy(oldParts, firstPart, parts, partCount, partN);
        var entryShift = to - from;
        var partShift = partCount - firstPart;
        for (var i = 0; i < n; i++)
        {
            var e = oldEntries[from + i];
            e.parent = i == 0 ? parent : e.parent + entryShift;
            e.end += entryShift;
            e.partStart += partShift;
            entries[to + i] = e;
            e.node.drawEntry = to + i;
            e.node.drawListing = listing;
        }
        entryCount += n;
        partCount += partN;
        copiedCount += n;
    }

    private void AddPart(Component c, IDrawable? d, byte kind)
    {
        if (parts.Length == partCount)
        {
            Array.Resize(ref parts, partCount * 2);
        }
        parts[partCount++] = new Part { component = c, drawable = d, kind = kind };
    }

    private struct Entry
    {
        public SceneNode node;
        public int parent;

        /// <summary>One past the last entry of the node's subtree.</summary>
        public int end;

        public int partStart;
        public int partCount;
        public int drawables;
    }

    private struct Part
    {
        public Component component;
        public IDrawable? drawable;
        public byte kind;
    }

    private readonly record struct Pose(float x, float y, float rot, float cos, float sin, float sx, float sy);
}
