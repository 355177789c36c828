using TumbleOrbs.Platform.Input;
using TumbleOrbs.Platform.Mathematics;
using TumbleOrbs.Platform.Rendering;
using TumbleOrbs.Platform.Scene;

namespace TumbleOrbs.Platform.Ui;

/// <summary>
/// The interface layer: a root node the size of the screen in points, drawn over the board in scene order
/// (a parent before its children, earlier siblings first). It also turns pointer presses into button clicks.
/// </summary>
public sealed class UiCanvas
{
    private readonly InputState input;
    private UiButton? pressedButton;

    /// <param name="root">The scene root the interface hangs under.</param>
    /// <param name="screenSize">The screen's size in points: the root's rectangle.</param>
    /// <param name="input">The pointer whose presses become clicks.</param>
    internal UiCanvas(SceneNode root, Vec2 screenSize, InputState input)
    {
        this.input = input;
        this.root = root;
        var rect = root.AddComponent(new UiRect());
        rect.pivot = Vec2.zero;
        rect.anchor = Vec2.zero;
        rect.sizeDelta = screenSize;
        rect.anchoredPosition = Vec2.zero;
    }

    public SceneNode root { get; }

    private UiButton? hoveredButton;
    private readonly List<UiHit> scratch = new();
    private const int hoverRecheckFrames = 15;
    private Vec2 hoverCheckedAt = new(float.NaN, float.NaN);
    private bool hoverCheckedDown;
    private int hoverAge;

    /// <summary>Interface elements under a screen point, front-most first.</summary>
    public List<UiHit> RaycastAll(Vec2 screen)
    {
        var hits = new List<UiHit>();
        Collect(root, screen, hits);
        hits.Reverse();
        return hits;
    }

    private static void Collect(SceneNode n, Vec2 screen, List<UiHit> hits)
    {
        if (!n.activeInHierarchy)
        {
            return;
        }
        var rect = n.GetComponent<UiRect>();
        if (rect != null && IsTarget(n) && rect.ContainsScreenPoint(screen))
        {
            hits.Add(new UiHit(n));
        }
        // Indexed: a foreach over the read-only list would box its enumerator at every node, every frame.
        var children = n.childNodes;
        for (var i = 0; i < children.Count; i++)
        {
            Collect(children[i], screen, hits);
        }
    }

    private static bool IsTarget(SceneNode n)
    {
        var img = n.GetComponent<UiImage>();
        if (img != null && img.raycastTarget)
        {
            return true;
        }
        var label = n.GetComponent<TextLabel>();
        return label != null && label.raycastTarget;
    }

    /// <summary>The front-most button under the point (a button found through any of its elements' parents).</summary>
    public UiButton? ButtonAt(Vec2 screen)
    {
        // One reused list: the hover look asks every frame, and a steady frame allocates nothing.
        scratch.Clear();
        Collect(root, screen, scratch);
        for (var i = scratch.Count - 1; i >= 0; i--)
        {
            var hit = scratch[i];
            var b = hit.node.GetComponentInParent<UiButton>();
            if (b != null && b.interactable)
            {
                return b;
            }
            if (hit.node.GetComponent<UiImage>() is { raycastTarget: true })
            {
                // An opaque element in front blocks the buttons behind it.
                return null;
            }
        }
        return null;
    }

    /// <summary>True when the pointer is over an interface element that blocks the board.</summary>
    public bool IsPointerOverUi(Vec2 screen) => RaycastAll(screen).Count > 0;

    private void UpdateHover(UiButton? hover)
    {
        if (hover == hoveredButton)
        {
            return;
        }
        if (hoveredButton != null)
        {
            hoveredButton.hovered = false;
        }
        hoveredButton = hover;
        if (hover != null)
        {
            hover.hovered = true;
        }
    }

    internal void ProcessPointer()
    {
        // The interface is walked for the hover look when the pointer moves, and a few times a second while it rests
        // (a panel may open under it), not every frame.
        var moved = input.pointerPosition != hoverCheckedAt || input.pointerDown != hoverCheckedDown;
        if (moved || ++hoverAge >= hoverRecheckFrames)
        {
            hoverCheckedAt = input.pointerPosition;
            hoverCheckedDown = input.pointerDown;
            hoverAge = 0;
            UpdateHover(input.pointerDown ? null : ButtonAt(input.pointerPosition));
        }

        if (input.pointerPressed)
        {
            pressedButton = ButtonAt(input.pointerPressPosition);
            if (pressedButton != null)
            {
                pressedButton.pressed = true;
            }
        }
        if (input.pointerReleased && pressedButton != null)
        {
            var b = pressedButton;
            pressedButton = null;
            b.pressed = false;
            if (!b.isDestroyed && ButtonAt(input.pointerReleasePosition) == b)
            {
                b.Click();
            }
        }
    }
}
