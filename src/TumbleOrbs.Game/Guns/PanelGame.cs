using System.Globalization;
using TumbleOrbs.Game.Level;
using TumbleOrbs.Game.Shell;
using TumbleOrbs.Platform.Input;
using TumbleOrbs.Platform.Mathematics;
using TumbleOrbs.Platform.Physics;
using TumbleOrbs.Platform.Scene;
using TumbleOrbs.Platform.Ui;

namespace TumbleOrbs.Game.Guns;

/// <summary>
/// Turns the player's pointer into drags of guns. It reads the on-screen joystick every frame: a press that goes
/// down on a gun (in an interface slot or on the board) and moves picks it up, the gun and its picture follow the
/// pointer, and the release decides with <see cref="endDrag"/> where it lands. A press resting on a locked board slot asks to
/// buy it. Holds the template of a gun's interface picture.
/// </summary>
public sealed partial class PanelGame : Component
{
    /// <summary>The tag of the interface slot images (named "0" to "5").</summary>
    public const string tagInterfaceSlot = "uiBall";

    /// <summary>The tag of the pick volume of a gun standing on the board.</summary>
    public const string tagGun = "Gun";

    /// <summary>The tag of the pick volume of a board slot (a child of the slot's node).</summary>
    public const string tagReceiver = "GunReceive";

    private PanelMain pm = null!;
    public PointerJoystick? variableJoystick;
    private bool isPlay;
    private EnumTargetState targetState;
    public GunPC? targetGun;
    public UiRect? targetImage;
    public EnumDragDropType dragDropType;

    /// <summary>The interface picture cloned for every gun; it has a child "Text" with the gun's caption.</summary>
    public UiImage sampleImgGun = null!;

    private bool holdUntilRelease;
    private Vec2 cursorAt = new(float.NaN, float.NaN);
    private int cursorAge;
    private bool cursorCanPress;
    private long pressSeen = -1;
    private bool pressMoved;
    private GunPC? pressGun;
    private int pressGunSlot = -1;
    private BallReceivePC? pressSlot;
    public GunPC? controlGun;

    /// <summary>The frame in which a drag was last called off (Esc, a right click, the pause): that Esc was the drag's.</summary>
    public long cancelFrame { get; private set; } = -1;

    /// <summary>Calls off the drag in progress: the gun goes home as if dropped over nothing, and this press picks nothing else up.</summary>
    public void cancelDrag()
    {
        if (targetState != EnumTargetState.Move || targetGun == null)
        {
            return;
        }
        endDrag(dropReturn, targetGun, -1, null);
        targetGun = null;
        targetState = EnumTargetState.Blank;
        holdUntilRelease = true;
        cancelFrame = engine.time.frameCount;
    }

    /// <summary>True while a gun is being dragged.</summary>
    public bool isDragging => targetState == EnumTargetState.Move;

    protected override void Start()
    {
        targetState = EnumTargetState.Blank;
        dragDropType = EnumDragDropType.Blank;
    }

    public void firstSetting()
    {
        pm = node.GetComponent<PanelMain>()!;
        variableJoystick = pm.mc.motionControl?.variableJoystick;
        sampleImgGun.node.SetActive(false);
        isPlay = true;
        targetState = EnumTargetState.Blank;
        dragDropType = EnumDragDropType.Blank;
        targetGun = null;
    }

    private LevelPC? board => pm.mc.levelControl.currentLevel;

    protected override void Update(float dt)
    {
        if (!isPlay || variableJoystick == null || board == null)
        {
            return;
        }
        var input = engine.input;
        var dir = variableJoystick.direction;
        var handle = variableJoystick.handlePosition;
        var still = dir.sqrMagnitude < MotionControl.noDirection;
        if (targetState == EnumTargetState.Move && targetGun != null && (input.cancelRequested || input.GetKeyDown(Key.Escape)))
        {
            // Esc, a right click or the pointer leaving the window: the gun goes home as if dropped over nothing,
            // and this press picks nothing else up.
            cancelDrag();
        }
        if (holdUntilRelease)
        {
            holdUntilRelease = input.pointerDown;
            input.cursor = PointerCursor.Arrow;
            return;
        }
        input.cursor = targetState == EnumTargetState.Move || canPressCached(handle) ? PointerCursor.Hand : PointerCursor.Arrow;
        if (input.pointerDown && input.pressCount != pressSeen)
        {
            notePress(input.pointerPressPosition);
        }
        if (input.pointerDown && !still)
        {
            pressMoved = true;
        }
        if (input.pointerReleased && input.pressCount == pressSeen)
        {
            tapToOpen(input.pointerReleasePosition);
        }
        if (still)
        {
            if (targetState == EnumTargetState.Move)
            {
                // Judged where the button came up (or where the pointer came back to the press point), not where
                // the handle was a frame earlier: a flick onto a slot lands in that slot.
                drop(input.pointerPosition, input.pointerReleased);
                targetGun = null;
                targetState = EnumTargetState.Blank;
            }
            else if (targetState != EnumTargetState.Blank)
            {
                targetGun = null;
                targetState = EnumTargetState.Blank;
            }
        }
        else if (targetState == EnumTargetState.Move && targetGun != null)
        {
            follow(handle);
        }
        else if (targetState == EnumTargetState.Blank && dragDropType == EnumDragDropType.Blank && pressGun != null)
        {
            pickUp(handle);
        }
    }

    /// <summary>
    /// What a press acts on is decided where the button went down, from the interface layer's decision
    /// (<see cref="UiCanvas.pressTarget"/>): a press that is nobody's (just after a dialog closed) or the
    /// interface's acts on nothing here unless it went down on a slot's gun; on the board, the gun under the press
    /// point is the one to carry, and a locked board slot under it may become a tap that buys the slot.
    /// </summary>
    private void notePress(Vec2 at)
    {
        var ui = engine.ui;
        pressSeen = engine.input.pressCount;
        pressMoved = false;
        pressGun = null;
        pressGunSlot = -1;
        pressSlot = null;
        var target = ui.pressDecided == pressSeen ? ui.pressTarget : PressTarget.None;
        if (target == PressTarget.Interface)
        {
            var slot = frontSlot(ui.pressHits);
            var slots = pm.panelLevel.gunPCsList;
            if (slot >= 0 && slot < slots.Count && slots[slot] is { } gun)
            {
                pressGun = gun;
                pressGunSlot = slot;
            }
            return;
        }
        if (target != PressTarget.Board)
        {
            return;
        }
        foreach (var v in engine.physics.QueryScreenPoint(at))
        {
            if (gunOf(v) is { } gun)
            {
                pressGun = gun;
                return;
            }
            if (v.node.tag == tagReceiver && receiverOf(v) is { isOpened: false } r)
            {
                pressSlot = r;
                return;
            }
        }
    }

    /// <summary>A locked board slot is bought by a tap: pressed and released on it without the pointer leaving the dead zone.</summary>
    private void tapToOpen(Vec2 screen)
    {
        var pressed = pressSlot;
        pressSlot = null;
        if (pressed == null || pressMoved || pressed.isDestroyed || engine.ui.releaseHits.Count > 0)
        {
            return;
        }
        foreach (var v in engine.physics.QueryScreenPoint(screen))
        {
            if (v.node.tag == tagReceiver && receiverOf(v) is { isOpened: false } r)
            {
                if (r == pressed)
                {
                    engine.services.log.Debug("recive açıldı" + r.isOpened);
                    board!.openControl_BallReceive(r);
                }
                break;
            }
        }
    }

    /// <summary>
    /// The released gun lands where the pointer is: an interface slot first, else an open board slot, else back
    /// home. A release over any other interface element, or over a locked slot, sends it home and buys nothing.
    /// </summary>
    private void drop(Vec2 at, bool released)
    {
        var gun = targetGun;
        if (gun == null)
        {
            return;
        }
        // A release was looked up by the interface layer as it happened; a pointer back at its press point is
        // still down, and is looked up here.
        IReadOnlyList<UiHit> ui = released ? engine.ui.releaseHits : engine.ui.RaycastAll(at);
        var slot = frontSlot(ui);
        if (slot >= 0)
        {
            // The slot a gift gun is flying to is taken already.
            endDrag(slot == pm.panelLevel.reservedSlot ? dropReturn : dropInterfaceSlot, gun, slot, null);
            return;
        }
        if (ui.Count > 0)
        {
            endDrag(dropReturn, gun, -1, null);
            return;
        }
        engine.services.log.Debug("bi kontrol edemlim reiveye ");
        var hits = engine.physics.QueryScreenPoint(at);
        foreach (var v in hits)
        {
            if (v.node.tag == tagReceiver && receiverOf(v) is { } r)
            {
                engine.services.log.Debug("eveet reiveye bırakıldı");
                endDrag(r.isOpened ? dropBoardSlot : dropReturn, gun, -1, r.isOpened ? r : null);
                return;
            }
        }
        endDrag(dropReturn, gun, -1, null);
    }

    /// <summary>The dragged gun closes 90 % of the gap to the pointer each frame; its picture sits on the pointer.</summary>
    private void follow(Vec2 handle)
    {
        var gun = targetGun!;
        var w = engine.camera.ScreenToWorldPoint(handle);
        var p = gun.node.position;
        gun.node.position = new Vec3(p.x + (w.x - p.x) * 0.9f, p.y + (w.y - p.y) * 0.9f, p.z);
        if (targetImage != null)
        {
            targetImage.position = new Vec3(handle.x, handle.y, 0);
        }
    }

    /// <summary>
    /// A moving press picks up the gun it went down on, and only that one: a press that went down on anything else
    /// never picks up a gun it slides over, so a swipe cannot move, swap or merge guns it never touched.
    /// </summary>
    private void pickUp(Vec2 handle)
    {
        var pressed = pressGun!;
        pressGun = null;
        if (pressed.isDestroyed)
        {
            return;
        }
        if (pressGunSlot >= 0)
        {
            var slots = pm.panelLevel.gunPCsList;
            if (pressGunSlot < slots.Count && slots[pressGunSlot] == pressed)
            {
                pressed.lastIndex_UIorGameGround = pressGunSlot;
                dragStart(pressed, EnumDragDropType.UIToGun, new Vec3(handle.x, handle.y, 0));
            }
        }
        else if (pressed.gunState == EnumGunState.GameGround)
        {
            dragStart(pressed, EnumDragDropType.GunToUI, new Vec3(handle.x, handle.y, 0));
        }
    }

    /// <summary>The index of the interface slot that is front-most under a point (its gun picture counts as the slot); -1 when something else is in front or nothing is there.</summary>
    private static int frontSlot(IReadOnlyList<UiHit> hits)
    {
        foreach (var hit in hits)
        {
            for (var n = hit.node; n != null; n = n.parent)
            {
                if (n.tag == tagInterfaceSlot)
                {
                    return slotIndex(n);
                }
            }
            return -1;
        }
        return -1;
    }

    private static GunPC? gunOf(ContactVolume v) =>
        v.node.tag == tagGun ? v.node.GetComponent<ZUCatch>()?.zU_CatchReceiver?.node.GetComponent<GunPC>() : null;

    /// <summary>The look under the pointer, worked out again when it moves and a few times a second while it rests.</summary>
    private bool canPressCached(Vec2 at)
    {
        if (at != cursorAt || ++cursorAge > 15)
        {
            cursorAt = at;
            cursorAge = 0;
            cursorCanPress = canPress(at);
        }
        return cursorCanPress;
    }

    /// <summary>True over what a press can act on: a button, a gun (in a slot or on the board), a locked board slot.</summary>
    private bool canPress(Vec2 at)
    {
        if (engine.ui.ButtonAt(at) != null)
        {
            return true;
        }
        var slots = pm.panelLevel.gunPCsList;
        var hits = engine.ui.RaycastAll(at);
        var i = frontSlot(hits);
        if (i >= 0)
        {
            return i < slots.Count && slots[i] != null;
        }
        if (hits.Count > 0)
        {
            return false;
        }
        foreach (var v in engine.physics.QueryScreenPoint(at))
        {
            if (v.node.tag == tagGun || (v.node.tag == tagReceiver && receiverOf(v) is { isOpened: false }))
            {
                return true;
            }
        }
        return false;
    }

    private static BallReceivePC? receiverOf(ContactVolume v) => v.node.parent?.GetComponent<BallReceivePC>();

    private static int slotIndex(SceneNode slot) =>
        int.TryParse(slot.name, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : -1;

    /// <summary>Picks up <paramref name="gunPC"/>: it wears the drag look and every free board slot shows where it can go.</summary>
    private void dragStart(GunPC gunPC, EnumDragDropType enumDragDropType_, Vec3 pos)
    {
        var level = board!;
        if (enumDragDropType_ == EnumDragDropType.GunToUI)
        {
            targetGun = gunPC;
            targetImage = gunPC.imgGun?.node.GetComponent<UiRect>();
            targetImage?.node.SetParent(pm.node, worldPositionStays: true);
            gunPC.lastPosition = gunPC.node.position;
            gunPC.zUCatch.node.SetActive(false);
            targetState = EnumTargetState.Move;
            var i = gunPC.lastIndex_UIorGameGround;
            if (i >= 0 && i < level.ballReceivePCs.Length)
            {
                level.ballReceivePCs[i].setTurn(true, true);
            }
            gunPC.turnSpeed = 200;
            gunPC.setGunState(EnumGunState.Drag);
            gunPC.isDrag = true;
        }
        else if (enumDragDropType_ == EnumDragDropType.UIToGun)
        {
            targetGun = gunPC;
            targetImage = gunPC.imgGun?.node.GetComponent<UiRect>();
            gunPC.lastPosition = gunPC.node.position;
            targetImage?.node.SetParent(pm.progressUI?.node ?? pm.node, worldPositionStays: true);
            targetState = EnumTargetState.Move;
            gunPC.turnSpeed = 200;
            gunPC.setGunState(EnumGunState.Drag);
            gunPC.isDrag = true;
        }
        dragDropType = enumDragDropType_;
        level.setGunDragDrop(true);
    }
}
