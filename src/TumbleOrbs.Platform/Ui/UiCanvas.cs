using TumbleOrbs.Platform.Input;
using TumbleOrbs.Platform.Mathematics;
using TumbleOrbs.Platform.Rendering;
using TumbleOrbs.Platform.Scene;

namespace TumbleOrbs.Platform.Ui;

/// <summary>
/// The interface layer: a root node the size of the screen in points, drawn over the board in scene order
/// (a parent before its children, earlier siblings first). It is the one place that decides where a press belongs
/// (<see cref="pressTarget"/>, before physics runs): the interface's buttons take their clicks from it, and the game
/// reads the decision instead of asking the interface again.
/// </summary>
public sealed class UiCanvas
{
    private readonly InputState input;
    private readonly Loop.FrameTime time;
    private UiButton? pressedButton;
    private readonly List<UiHit> pressHitList = new();
    private readonly List<UiHit> releaseHitList = new();
    private double ignorePressesUntil = double.NegativeInfinity;

    /// <param name="root">The scene root the interface hangs under.</param>
    /// <param name="screenSize">The screen's size in points: the root's rectangle.</param>
    /// <param name="input">The pointer whose presses become clicks.</param>
    /// <param name="time">The engine's clock: its real time times the pause after a dialog closes.</param>
    internal UiCanvas(SceneNode root, Vec2 screenSize, InputState input, Loop.FrameTime time)
    {
        this.input = input;
        this.time = time;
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
        RaycastInto(screen, hits);
        return hits;
    }

    private void RaycastInto(Vec2 screen, List<UiHit> hits)
    {
        hits.Clear();
        Collect(root, screen, hits);
        hits.Reverse();
    }

    /// <summary>Where the current (or last) press belongs, decided when it went down.</summary>
    public PressTarget pressTarget { get; private set; }

    /// <summary>The press (by <see cref="InputState.pressCount"/>) that <see cref="pressTarget"/> was decided for.</summary>
    public long pressDecided { get; private set; } = -1;

    /// <summary>The interface elements under the press point, front-most first; empty unless the press is the interface's.</summary>
    public IReadOnlyList<UiHit> pressHits => pressHitList;

    /// <summary>The interface elements under the point where the pointer was last let go, front-most first.</summary>
    public IReadOnlyList<UiHit> releaseHits => releaseHitList;

    /// <summary>
    /// Presses that begin within <paramref name="realSeconds"/> of the host's real clock from now belong to nobody:
    /// called as a dialog or panel closes, so the second click of a double click on its button reaches neither the
    /// board nor a button behind it. Real time, because a pause panel closes while game time stands still.
    /// </summary>
    public void IgnorePressesFor(double realSeconds) =>
        ignorePressesUntil = Math.Max(ignorePressesUntil, time.realTime + realSeconds);

    private void DecidePress(Vec2 at)
    {
        pressDecided = input.pressCount;
        pressHitList.Clear();
        if (time.realTime < ignorePressesUntil)
        {
            pressTarget = PressTarget.None;
            return;
        }
        RaycastInto(at, pressHitList);
        pressTarget = pressHitList.Count > 0 ? PressTarget.Interface : PressTarget.Board;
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
            DecidePress(input.pointerPressPosition);
            pressedButton = pressTarget == PressTarget.Interface ? ButtonAt(input.pointerPressPosition) : null;
            if (pressedButton != null)
            {
                pressedButton.pressed = true;
            }
        }
        if (input.pointerReleased)
        {
            RaycastInto(input.pointerReleasePosition, releaseHitList);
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
