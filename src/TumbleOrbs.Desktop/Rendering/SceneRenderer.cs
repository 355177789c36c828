using System.Numerics;
using System.Runtime.InteropServices;
using TumbleOrbs.Platform.Loop;
using TumbleOrbs.Platform.Physics;
using TumbleOrbs.Platform.Rendering;
using TumbleOrbs.Platform.Scene;
using TumbleOrbs.Platform.Ui;
using Vec3 = TumbleOrbs.Platform.Mathematics.Vec3;

namespace TumbleOrbs.Desktop.Rendering;

/// <summary>
/// Draws whatever the engine's scene holds: the board (shapes and world texts of active nodes outside the interface
/// root, by sorting order, then scene order) and over it the interface layer in scene order. Every quad comes from
/// the one atlas texture. A frame first gathers draw items (so new pictures reach the atlas before anything is
/// drawn), then draws them; the lists are reused, so a steady frame allocates nothing.
/// </summary>
public sealed class SceneRenderer
{
    /// <summary>How much smaller a pressed button draws, so the press is felt.</summary>
    private const float pressedScale = 0.94f;
    private const float pressedShade = 0.85f;

    private readonly TextureAtlas atlas;
    private readonly List<OrderBucket> buckets = new();
    private readonly List<UiItem> uiItems = new();
    private readonly Dictionary<TextLabel, TextLayout> layouts = new(ReferenceEqualityComparer.Instance);
    private readonly List<TextLabel> staleLayouts = new();
    private OrderBucket? lastBucket;
    private long frames;

    // Per frame: world units → pixels, folded from the camera's and the letterbox's transforms.
    private float originX;
    private float originY;
    private float pixelsPerUnit;
    private float interpolation;
    private ScreenTransform screen;

    public SceneRenderer(TextureAtlas atlas) => this.atlas = atlas;

    /// <summary>Board items drawn in the last frame (for benchmarks and logs).</summary>
    public int boardItemCount { get; private set; }

    /// <summary>Draws the whole scene into the current frame; call between BeginDrawing and EndDrawing.</summary>
    public void Draw(Engine engine, ScreenTransform screenTransform)
    {
        screen = screenTransform;
        atlas.SetScale(screen.scale);
        Gather(engine);
        atlas.Commit();

        var background = Colors.ToRaylib(engine.camera.background);
        ClearBackground(background);
        DrawBoard();
        DrawInterface();
        DrawBars(Colors.Shade(background, 0.55f));
        PruneLayouts();
    }

    // ------------------------------------------------------------------ gathering

    private void Gather(Engine engine)
    {
        for (var i = 0; i < buckets.Count; i++)
        {
            buckets[i].items.Clear();
        }
        uiItems.Clear();
        boardItemCount = 0;

        var cam = engine.camera;
        var o = cam.WorldToScreenPoint(Vec3.zero);
        var unit = cam.WorldToScreenPoint(Vec3.right);
        var k = unit.x - o.x;
        originX = screen.ToPixelX(o.x);
        originY = screen.ToPixelY(o.y);
        pixelsPerUnit = k * screen.scale;
        interpolation = engine.time.interpolation;

        var uiRoot = engine.ui.root;
        var roots = engine.rootNodes;
        for (var i = 0; i < roots.Count; i++)
        {
            var r = roots[i];
            if (!ReferenceEquals(r, uiRoot))
            {
                VisitBoard(r, 0, 0, 0, 1, 1);
            }
        }
        VisitInterface(uiRoot, false, Vector2.Zero);
    }

    /// <summary>Walks a board subtree with the parent's world pose (x, y, rotation degrees, scale).</summary>
    private void VisitBoard(SceneNode node, float px, float py, float prot, float psx, float psy)
    {
        if (!node.activeInHierarchy)
        {
            return;
        }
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
        var rot = prot + node.localEulerAngles.z;
        var sx = psx * ls.x;
        var sy = psy * ls.y;

        var comps = node.allComponents;
        var count = comps.Count;
        for (var i = 0; i < count; i++)
        {
            if (comps[i] is PhysicsBody { kind: BodyKind.Dynamic, isDestroyed: false } body)
            {
                // Draw between the last two physics states; children follow through this pose.
                var (pos, deg) = body.InterpolatedPose(interpolation);
                x = pos.x;
                y = pos.y;
                rot = deg;
                break;
            }
        }
        for (var i = 0; i < count; i++)
        {
            var comp = comps[i];
            if (comp.isDestroyed)
            {
                continue;
            }
            if (comp is ShapeRenderer shape)
            {
                AddShape(shape, x, y, rot, sx, sy);
            }
            else if (comp is TextLabel label)
            {
                AddWorldText(label, x, y, rot, sy);
            }
        }
        var children = node.childNodes;
        for (var i = 0; i < children.Count; i++)
        {
            VisitBoard(children[i], x, y, rot, sx, sy);
        }
    }

    private void AddShape(ShapeRenderer shape, float x, float y, float rot, float sx, float sy)
    {
        var mat = shape.material;
        var mesh = shape.mesh == null ? null : atlas.Entry(shape.mesh);
        var tex = mat.mainTexture == null ? null : atlas.Entry(mat.mainTexture);
        if (mesh == null && tex == null)
        {
            return;
        }
        var item = new BoardItem
        {
            shape = shape,
            mesh = mesh,
            texture = tex,
            x = originX + x * pixelsPerUnit,
            y = originY - y * pixelsPerUnit,
            rotation = -rot,
            width = shape.size.x * sx * pixelsPerUnit,
            height = shape.size.y * sy * pixelsPerUnit,
            tint = Colors.ToRaylib(mat.color),
        };
        BucketOf(shape.sortingOrder).Add(item);
        boardItemCount++;
    }

    private void AddWorldText(TextLabel label, float x, float y, float rot, float sy)
    {
        var text = label.text;
        if (string.IsNullOrEmpty(text))
        {
            return;
        }
        var item = new BoardItem
        {
            label = label,
            x = originX + x * pixelsPerUnit,
            y = originY - y * pixelsPerUnit,
            rotation = label.upright ? 0 : -rot,
            height = label.fontSize * MathF.Abs(sy) * pixelsPerUnit,
            tint = Colors.ToRaylib(label.color),
        };
        BucketOf(label.sortingOrder).Add(item);
        boardItemCount++;
    }

    private List<BoardItem> BucketOf(int order)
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

    /// <summary>Walks the interface in scene order; a pressed button shrinks and darkens its whole subtree.</summary>
    private void VisitInterface(SceneNode node, bool pressed, Vector2 pressCentre)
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
        }
        Rectangle pixels = default;
        if (rect != null)
        {
            var (min, size) = rect.ScreenRect();
            pixels = screen.ToPixels(min, size);
            if (pressStartsHere)
            {
                pressed = true;
                pressCentre = new Vector2(pixels.X + pixels.Width / 2, pixels.Y + pixels.Height / 2);
            }
            if (pressed)
            {
                pixels = new Rectangle(
                    pressCentre.X + (pixels.X - pressCentre.X) * pressedScale,
                    pressCentre.Y + (pixels.Y - pressCentre.Y) * pressedScale,
                    pixels.Width * pressedScale,
                    pixels.Height * pressedScale);
            }
        }
        for (var i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            if (comp.isDestroyed || rect == null)
            {
                continue;
            }
            if (comp is UiImage image)
            {
                if (image.fillAmount <= 0 || image.color.a <= 0)
                {
                    continue;
                }
                var entry = image.picture == null ? null : atlas.Entry(image.picture);
                var tint = Colors.ToRaylib(image.color);
                uiItems.Add(new UiItem
                {
                    image = image,
                    picture = entry,
                    rect = pixels,
                    tint = pressed ? Colors.Shade(tint, pressedShade) : tint,
                });
            }
            else if (comp is TextLabel label && !string.IsNullOrEmpty(label.text))
            {
                var tint = Colors.ToRaylib(label.color);
                var scaleY = MathF.Abs(node.lossyScale.y) * (pressed ? pressedScale : 1);
                uiItems.Add(new UiItem
                {
                    label = label,
                    rect = pixels,
                    textHeight = label.fontSize * scaleY * screen.scale,
                    tint = pressed ? Colors.Shade(tint, pressedShade) : tint,
                });
            }
        }
        var children = node.childNodes;
        for (var i = 0; i < children.Count; i++)
        {
            VisitInterface(children[i], pressed, pressCentre);
        }
    }

    // ------------------------------------------------------------------ drawing

    private void DrawBoard()
    {
        var tex = atlas.texture;
        for (var b = 0; b < buckets.Count; b++)
        {
            var items = CollectionsMarshal.AsSpan(buckets[b].items);
            for (var i = 0; i < items.Length; i++)
            {
                ref readonly var it = ref items[i];
                if (it.label != null)
                {
                    var layout = LayoutOf(it.label, it.height);
                    TextPainter.Draw(tex, layout, new Vector2(it.x, it.y), it.height, TextAlign.Center, it.rotation, it.tint, it.label.outline);
                    continue;
                }
                var w = it.width;
                var h = it.height;
                var dest = new Rectangle(it.x, it.y, MathF.Abs(w), MathF.Abs(h));
                var origin = new Vector2(MathF.Abs(w) / 2, MathF.Abs(h) / 2);
                if (it.mesh is { ready: true })
                {
                    DrawTexturePro(tex, Flip(it.mesh.source, w, h), dest, origin, it.rotation, it.tint);
                }
                if (it.texture is { ready: true })
                {
                    var over = new Color((byte)255, (byte)255, (byte)255, it.tint.A);
                    DrawTexturePro(tex, Flip(it.texture.source, w, h), dest, origin, it.rotation, over);
                }
            }
        }
    }

    /// <summary>
    /// The letterbox bars, drawn last so they also hide whatever reaches past the game's screen. Cheaper than a
    /// scissor (which costs two extra draw calls) or a background quad over the whole view (fill rate).
    /// </summary>
    private void DrawBars(Color shade)
    {
        var view = screen.viewport;
        var win = screen.windowPixels;
        var tex = atlas.texture;
        var white = atlas.whiteSource;
        var left = MathF.Floor(view.X);
        var top = MathF.Floor(view.Y);
        var right = MathF.Ceiling(view.X + view.Width);
        var bottom = MathF.Ceiling(view.Y + view.Height);
        if (left > 0)
        {
            DrawTexturePro(tex, white, new Rectangle(0, 0, left, win.Y), Vector2.Zero, 0, shade);
        }
        if (right < win.X)
        {
            DrawTexturePro(tex, white, new Rectangle(right, 0, win.X - right, win.Y), Vector2.Zero, 0, shade);
        }
        if (top > 0)
        {
            DrawTexturePro(tex, white, new Rectangle(0, 0, win.X, top), Vector2.Zero, 0, shade);
        }
        if (bottom < win.Y)
        {
            DrawTexturePro(tex, white, new Rectangle(0, bottom, win.X, win.Y - bottom), Vector2.Zero, 0, shade);
        }
    }

    private static Rectangle Flip(Rectangle src, float w, float h)
    {
        if (w < 0)
        {
            src.X += src.Width;
            src.Width = -src.Width;
        }
        if (h < 0)
        {
            src.Y += src.Height;
            src.Height = -src.Height;
        }
        return src;
    }

    private void DrawInterface()
    {
        var tex = atlas.texture;
        for (var i = 0; i < uiItems.Count; i++)
        {
            var it = uiItems[i];
            if (it.label != null)
            {
                var layout = LayoutOf(it.label, it.textHeight);
                var r = it.rect;
                var x = it.label.align switch
                {
                    TextAlign.Left => r.X,
                    TextAlign.Right => r.X + r.Width,
                    _ => r.X + r.Width / 2,
                };
                TextPainter.Draw(tex, layout, new Vector2(x, r.Y + r.Height / 2), it.textHeight, it.label.align, 0, it.tint, it.label.outline);
            }
            else if (it.image != null)
            {
                DrawImage(tex, it);
            }
        }
    }

    private void DrawImage(Texture2D tex, UiItem it)
    {
        var image = it.image!;
        var rect = it.rect;
        var fill = Math.Clamp(image.fillAmount, 0, 1);
        var method = fill >= 1 ? FillMethod.None : image.fillMethod;
        if (it.picture == null)
        {
            if (image.cornerRadius > 0 && method is FillMethod.None or FillMethod.Horizontal or FillMethod.Vertical)
            {
                var shown = Cut(rect, method, fill);
                var radius = image.cornerRadius * screen.scale;
                var roundness = Math.Clamp(2 * radius / MathF.Max(1, MathF.Min(shown.Width, shown.Height)), 0, 1);
                DrawRectangleRounded(shown, roundness, 0, it.tint);
                return;
            }
            DrawRegion(tex, atlas.whiteSource, rect, method, fill, it.tint);
            return;
        }
        if (!it.picture.ready)
        {
            return;
        }
        if (image.preserveAspect)
        {
            var side = MathF.Min(rect.Width, rect.Height);
            rect = new Rectangle(rect.X + (rect.Width - side) / 2, rect.Y + (rect.Height - side) / 2, side, side);
        }
        DrawRegion(tex, it.picture.source, rect, method, fill, it.tint);
    }

    private static Rectangle Cut(Rectangle r, FillMethod method, float fill) => method switch
    {
        FillMethod.Horizontal => new Rectangle(r.X, r.Y, r.Width * fill, r.Height),
        FillMethod.Vertical => new Rectangle(r.X, r.Y + r.Height * (1 - fill), r.Width, r.Height * fill),
        _ => r,
    };

    private static void DrawRegion(Texture2D tex, Rectangle src, Rectangle dest, FillMethod method, float fill, Color tint)
    {
        switch (method)
        {
            case FillMethod.Horizontal:
                DrawTexturePro(tex, new Rectangle(src.X, src.Y, src.Width * fill, src.Height), Cut(dest, method, fill), Vector2.Zero, 0, tint);
                break;
            case FillMethod.Vertical:
                DrawTexturePro(tex, new Rectangle(src.X, src.Y + src.Height * (1 - fill), src.Width, src.Height * fill), Cut(dest, method, fill), Vector2.Zero, 0, tint);
                break;
            case FillMethod.Radial360:
                RadialFill.Draw(tex, src, dest, fill, tint);
                break;
            default:
                DrawTexturePro(tex, src, dest, Vector2.Zero, 0, tint);
                break;
        }
    }

    private TextLayout LayoutOf(TextLabel label, float pixelHeight)
    {
        var set = atlas.SetFor(pixelHeight);
        if (!layouts.TryGetValue(label, out var layout))
        {
            layout = new TextLayout();
            layouts.Add(label, layout);
        }
        if (!layout.Matches(label.text, set))
        {
            layout.Build(label.text, set);
        }
        return layout;
    }

    private void PruneLayouts()
    {
        // Destroyed labels leave their layouts behind; sweep now and then rather than every frame.
        if (++frames % 600 != 0)
        {
            return;
        }
        staleLayouts.Clear();
        foreach (var label in layouts.Keys)
        {
            if (label.isDestroyed)
            {
                staleLayouts.Add(label);
            }
        }
        foreach (var label in staleLayouts)
        {
            layouts.Remove(label);
        }
    }

    private struct BoardItem
    {
        public ShapeRenderer? shape;
        public TextLabel? label;
        public AtlasEntry? mesh;
        public AtlasEntry? texture;

        /// <summary>Centre, pixels.</summary>
        public float x;
        public float y;

        /// <summary>Degrees clockwise on the screen.</summary>
        public float rotation;

        /// <summary>Size in pixels (negative when mirrored); for text, the line height.</summary>
        public float width;
        public float height;
        public Color tint;
    }

    private struct UiItem
    {
        public UiImage? image;
        public TextLabel? label;
        public AtlasEntry? picture;
        public Rectangle rect;
        public float textHeight;
        public Color tint;
    }

    private sealed class OrderBucket(int order)
    {
        public readonly int order = order;
        public readonly List<BoardItem> items = new();
    }
}
