namespace TumbleOrbs.Desktop.Rendering;

/// <summary>
/// Short one-line texts (a ball's number above all) composed once into a region of the atlas, outline and paint
/// together, so each is drawn as one quad instead of two per glyph. A stamp holds exactly what the glyph-by-glyph
/// path paints, in the glyph set's pixels: every outline glyph first, then every painted glyph over them, blended as
/// the window blends them; drawn at the same place and scale it shows the same text.
/// <para>The region is cut into shelves, each holding slots of one size class. A text seen for the second frame in a
/// row gets a stamp (a text that changes every frame never does); stamps are shared by every label showing the same
/// text in the same style. When a class has no free slot, the slot least recently drawn (not in the last two frames)
/// is taken over and its old stamp ends; when none can be taken the text is drawn glyph by glyph, and the region asks
/// for more room (<see cref="wantsRoom"/>), which the atlas gives at its next rebuild. Pixels only: the atlas uploads
/// each new stamp's pixels through the <c>upload</c> it gave.</para>
/// </summary>
public sealed class TextStamps
{
    /// <summary>The region's width in the atlas, pixels (with the packer's gutters, a 2048-pixel row).</summary>
    public const int width = 2040;

    /// <summary>The region's first and largest heights, pixels.</summary>
    public const int firstHeight = 256;
    public const int maxHeight = 2048;

    /// <summary>Longest text stamped, characters; longer texts are drawn glyph by glyph.</summary>
    public const int maxCharacters = 12;

    private const int classStep = 16;
    private const int gap = 2;

    // Frames a shelf must stay undrawn before it may serve another size class.
    private const int idleShelfFrames = 120;

    private readonly Dictionary<Key, Stamp> byKey = new();
    private readonly List<Shelf> shelves = new();
    private readonly Action<Rectangle, byte[]> upload;
    private int regionWidth;
    private int originX;
    private int originY;
    private int usedRows;
    private long frame = 2;
    private byte[] scratch = new byte[4096];
    private float[] under = new float[1024];
    private float[] over = new float[1024];

    /// <param name="upload">Writes a new stamp's pixels (RGBA rows of the rectangle's width) into the texture at that rectangle.</param>
    public TextStamps(Action<Rectangle, byte[]> upload) => this.upload = upload;

    /// <summary>The region's height now, pixels (0 before the atlas gave it one).</summary>
    public int height { get; private set; }

    /// <summary>True when a text went without a stamp for want of room since the region was last laid out.</summary>
    public bool wantsRoom { get; private set; }

    /// <summary>The height the region should have at the next atlas build.</summary>
    public int wantedHeight => height == 0 ? firstHeight : wantsRoom ? Math.Min(maxHeight, height * 2) : height;

    /// <summary>Live stamps (for tests and logs).</summary>
    public int count => byKey.Count;

    /// <summary>Starts a drawing frame: stamps drawn from now on count as drawn in it.</summary>
    public void BeginFrame() => frame++;

    /// <summary>
    /// Gives the region its place in the atlas (its top-left pixel) and size; every stamp made before ends (the old
    /// texture held them).
    /// </summary>
    public void Reset(int x, int y, int w, int regionHeight)
    {
        regionWidth = w;
        foreach (var stamp in byKey.Values)
        {
            stamp.valid = false;
        }
        byKey.Clear();
        shelves.Clear();
        originX = x;
        originY = y;
        height = regionHeight;
        usedRows = 0;
        wantsRoom = false;
    }

    /// <summary>
    /// The stamp to draw <paramref name="layout"/> with in <paramref name="paint"/> (with the dark outline under it
    /// when <paramref name="outline"/>), or null to draw it glyph by glyph: a text laid out this very frame, more
    /// than one line, too long, see-through paint, or no room.
    /// </summary>
    public Stamp? For(TextLayout layout, Color paint, bool outline)
    {
        var stamp = layout.stamp;
        var rgba = Pack(paint);
        if (stamp != null && stamp.valid && stamp.outline == outline && stamp.rgba == rgba)
        {
            stamp.lastFrame = frame;
            return stamp;
        }
        layout.stamp = null;
        var set = layout.set;
        if (set == null || height == 0 || paint.A != 255 || layout.lineCount != 1 || layout.count == 0
            || layout.count > maxCharacters || layout.text.Length > maxCharacters)
        {
            return null;
        }
        // Only a text that stays: one laid out, or given another colour or outline, in this very frame is drawn with
        // glyphs (a counter or a colour that changes every frame would otherwise make a stamp a frame).
        var style = (ulong)rgba << 1 | (outline ? 1UL : 0);
        if (layout.steadySince == 0 || layout.stampStyle != style)
        {
            layout.steadySince = frame;
            layout.stampStyle = style;
            return null;
        }
        if (layout.steadySince == frame)
        {
            return null;
        }
        var key = new Key(layout.text, set, outline, rgba);
        if (!byKey.TryGetValue(key, out stamp) || !stamp.valid)
        {
            stamp = Make(key, layout, paint);
            if (stamp == null)
            {
                return null;
            }
        }
        stamp.lastFrame = frame;
        layout.stamp = stamp;
        return stamp;
    }

    private Stamp? Make(Key key, TextLayout layout, Color paint)
    {
        var set = key.set;
        var glyphs = set.glyphs;
        // The stamp's box in the set's pixels, from the pen's start and the line's top: every glyph's bitmap with
        // the border the atlas gives it (one pixel round the painted glyph, the pad round its outline).
        int left = int.MaxValue, top = int.MaxValue, right = int.MinValue, bottom = int.MinValue;
        for (var i = 0; i < layout.count; i++)
        {
            var g = glyphs[layout.GlyphAt(i)];
            if (!g.visible)
            {
                continue;
            }
            var pad = key.outline ? g.outlinePad : 1;
            var x = (int)layout.PenX(i) + g.offsetX - pad;
            var y = g.offsetY - pad;
            left = Math.Min(left, x);
            top = Math.Min(top, y);
            right = Math.Max(right, x + g.width + 2 * pad);
            bottom = Math.Max(bottom, y + g.height + 2 * pad);
        }
        if (left == int.MaxValue)
        {
            return null;
        }
        var w = right - left;
        var h = bottom - top;
        // The slot is uploaded with a transparent pixel round the stamp, which clears what an earlier holder left.
        var slot = Slot(w + 2, h + 2);
        if (slot == null)
        {
            wantsRoom = true;
            return null;
        }
        var slotX = slot.shelf.x0 + slot.index * slot.shelf.slotWidth;
        var stamp = new Stamp(key, paint, left, top)
        {
            source = new Rectangle(slotX + 1, slot.shelf.y + 1, w, h),
        };
        if (slot.holder != null)
        {
            slot.holder.valid = false;
            byKey.Remove(slot.holder.key);
        }
        slot.holder = stamp;
        stamp.slot = slot;
        byKey[key] = stamp;
        upload(new Rectangle(slotX, slot.shelf.y, w + 2, h + 2), Compose(stamp, layout, w + 2, h + 2));
        return stamp;
    }

    private SlotPlace? Slot(int w, int h)
    {
        var slotWidth = (w + gap + classStep - 1) / classStep * classStep;
        var shelfHeight = (h + gap + classStep / 2 - 1) / (classStep / 2) * (classStep / 2);
        if (slotWidth > regionWidth)
        {
            return null;
        }
        Shelf? reusable = null;
        foreach (var shelf in shelves)
        {
            if (shelf.slotWidth == slotWidth && shelf.height == shelfHeight)
            {
                if (shelf.TakeSlot(frame) is { } slot)
                {
                    return slot;
                }
            }
            else if (reusable == null && shelf.height >= shelfHeight && shelf.IdleSince(frame - idleShelfFrames))
            {
                reusable = shelf;
            }
        }
        if (usedRows + shelfHeight <= height)
        {
            var shelf = new Shelf(originX, originY + usedRows, shelfHeight, slotWidth, regionWidth);
            usedRows += shelfHeight;
            shelves.Add(shelf);
            return shelf.TakeSlot(frame);
        }
        if (reusable != null)
        {
            // A shelf of another size that nobody has drawn from for a while serves this size from now on.
            foreach (var place in reusable.places)
            {
                if (place.holder != null)
                {
                    place.holder.valid = false;
                    byKey.Remove(place.holder.key);
                }
            }
            var index = shelves.IndexOf(reusable);
            var shelf = new Shelf(reusable.x0, reusable.y, reusable.height, slotWidth, regionWidth);
            shelves[index] = shelf;
            return shelf.TakeSlot(frame);
        }
        return null;
    }

    /// <summary>
    /// The stamp's pixels: the outline glyphs blended in turn (the outline's colour, 85 % of the paint's alpha), then
    /// the painted glyphs over them, kept as straight (not premultiplied) colour and alpha, as the window blends.
    /// </summary>
    private byte[] Compose(Stamp stamp, TextLayout layout, int w, int h)
    {
        var n = w * h;
        if (scratch.Length < n * 4)
        {
            scratch = new byte[Math.Max(n * 4, scratch.Length * 2)];
        }
        if (under.Length < n)
        {
            under = new float[Math.Max(n, under.Length * 2)];
            over = new float[under.Length];
        }
        // Coverage of the outline layer and of the paint layer, each the glyphs over one another; the stamp sits one
        // pixel in from the uploaded rectangle's edges.
        Array.Clear(under, 0, n);
        Array.Clear(over, 0, n);
        var glyphs = stamp.set.glyphs;
        var paintAlpha = stamp.paint.A / 255f;
        var shadowAlpha = OutlineShade(stamp.paint).A / 255f;
        for (var pass = stamp.outline ? 0 : 1; pass < 2; pass++)
        {
            var layer = pass == 0 ? under : over;
            var strength = pass == 0 ? shadowAlpha : paintAlpha;
            for (var i = 0; i < layout.count; i++)
            {
                var g = glyphs[layout.GlyphAt(i)];
                if (!g.visible)
                {
                    continue;
                }
                var outlinePass = pass == 0;
                var pad = outlinePass ? g.outlinePad : 1;
                var bw = outlinePass ? g.width + 2 * pad : g.width;
                var bh = outlinePass ? g.height + 2 * pad : g.height;
                var bitmap = outlinePass ? g.outlineAlpha : g.alpha;
                // The painted glyph's bitmap sits inside its one-pixel border.
                var x0 = (int)layout.PenX(i) + g.offsetX - pad - stamp.left + (outlinePass ? 1 : 2);
                var y0 = g.offsetY - pad - stamp.top + (outlinePass ? 1 : 2);
                for (var y = 0; y < bh; y++)
                {
                    var row = (y0 + y) * w + x0;
                    for (var x = 0; x < bw; x++)
                    {
                        var a = bitmap[y * bw + x] / 255f * strength;
                        if (a > 0)
                        {
                            ref var c = ref layer[row + x];
                            c = a + c * (1 - a);
                        }
                    }
                }
            }
        }
        var shade = OutlineShade(stamp.paint);
        var paint = stamp.paint;
        // Where nothing is drawn the colour is the nearest layer's, so filtering at the edges does not tint.
        var (emptyR, emptyG, emptyB) = stamp.outline ? (shade.R, shade.G, shade.B) : (paint.R, paint.G, paint.B);
        for (var i = 0; i < n; i++)
        {
            var f = over[i];
            var o = under[i] * (1 - f);
            var a = f + o;
            var p = i * 4;
            if (a <= 0)
            {
                scratch[p] = emptyR;
                scratch[p + 1] = emptyG;
                scratch[p + 2] = emptyB;
                scratch[p + 3] = 0;
                continue;
            }
            scratch[p] = (byte)MathF.Round((paint.R * f + shade.R * o) / a);
            scratch[p + 1] = (byte)MathF.Round((paint.G * f + shade.G * o) / a);
            scratch[p + 2] = (byte)MathF.Round((paint.B * f + shade.B * o) / a);
            scratch[p + 3] = (byte)MathF.Round(Math.Clamp(a, 0, 1) * 255);
        }
        return scratch;
    }

    /// <summary>The outline's colour under a text of <paramref name="paint"/>, as the glyph-by-glyph path paints it.</summary>
    public static Color OutlineShade(Color paint) => new((byte)12, (byte)12, (byte)18, (byte)(paint.A * 0.85f));

    private static uint Pack(Color c) => (uint)c.R << 24 | (uint)c.G << 16 | (uint)c.B << 8 | c.A;

    internal readonly record struct Key(string text, GlyphSet set, bool outline, uint rgba);

    /// <summary>One composed text: where the atlas holds it and where it sits against the text's pen and line.</summary>
    public sealed class Stamp
    {
        internal Stamp(Key key, Color paint, int left, int top)
        {
            this.key = key;
            this.paint = paint;
            this.left = left;
            this.top = top;
        }

        internal Key key { get; }
        internal GlyphSet set => key.set;
        internal bool outline => key.outline;
        internal uint rgba => key.rgba;
        internal Color paint { get; }
        internal SlotPlace? slot { get; set; }
        internal long lastFrame { get; set; }

        /// <summary>False once its slot serves another text or the region was laid out again.</summary>
        public bool valid { get; internal set; } = true;

        /// <summary>The stamp's rectangle in the atlas texture, pixels.</summary>
        public Rectangle source { get; internal set; }

        /// <summary>The stamp's left and top edges against the pen's start and the line's top, pixels of the glyph set.</summary>
        public int left { get; }
        public int top { get; }
    }

    internal sealed class SlotPlace(Shelf shelf, int index)
    {
        public readonly Shelf shelf = shelf;
        public readonly int index = index;
        public Stamp? holder;
    }

    internal sealed class Shelf
    {
        public readonly int x0;
        public readonly int y;
        public readonly int height;
        public readonly int slotWidth;
        public readonly List<SlotPlace> places = new();
        private readonly int capacity;
        private int hand;

        public Shelf(int x0, int y, int height, int slotWidth, int rowWidth)
        {
            this.x0 = x0;
            this.y = y;
            this.height = height;
            this.slotWidth = slotWidth;
            capacity = rowWidth / slotWidth;
        }

        /// <summary>A free slot, else the next one (going round) not drawn in the last two frames; null when all are in use.</summary>
        public SlotPlace? TakeSlot(long frame)
        {
            if (places.Count < capacity)
            {
                var place = new SlotPlace(this, places.Count);
                places.Add(place);
                return place;
            }
            for (var k = 0; k < places.Count; k++)
            {
                var place = places[hand];
                hand = (hand + 1) % places.Count;
                if (place.holder == null || place.holder.lastFrame < frame - 1)
                {
                    return place;
                }
            }
            return null;
        }

        public bool IdleSince(long frame)
        {
            foreach (var place in places)
            {
                if (place.holder != null && place.holder.lastFrame >= frame)
                {
                    return false;
                }
            }
            return true;
        }
    }
}
