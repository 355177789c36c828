/*
 * Settles where a dragged gun ends up once it is released or called off. endDrag takes the drop
 * kind chosen by drop or cancelDrag, works out the gun's home from its state and last index, and
 * hands over to one local function per kind of target. These keep the interface list, the board
 * slots and the guns' own state and index in step, through small helpers. Refused drops call
 * endDrag again with dropReturn. Clearing the drag state and saving come last.
 */
using TumbleOrbs.Game.Level;
using TumbleOrbs.Platform.Mathematics;

namespace TumbleOrbs.Game.Guns;

/// <summary>
/// The rules of a drop. A dragged gun moves to an empty slot, swaps with a gun of another level (a board gun with an
/// interface gun, never two interface guns), merges with a gun of its own level into one gun of the next level, or
/// returns home. Two level-9 guns never merge. Every drop saves the level (a nested return saves twice).
/// </summary>
public sealed partial class PanelGame
{
    /// <summary>The top gun level: a gun at it is never raised.</summary>
    public const int topGunLevel = 9;

    /// <summary>Drop kinds: back home, onto an interface slot, onto a board slot.</summary>
    public const int dropReturn = 1, dropInterfaceSlot = 2, dropBoardSlot = 3;

    /// <summary>
    /// indexNew_ is read only for an interface slot and ballReceive only for a board slot.
    /// dragDropType must still hold what dragStart set, since it tells which way the gun was
    /// carried.
    /// </summary>
    private void endDrag(int type, GunPC gun, int indexNew_, BallReceivePC? ballReceive)
    {
        var level = board!;
        var slots = pm.panelLevel.gunPCsList;
        engine.services.log.Debug("SÜRÜKLE BIRAK BÜTTİ");
        level.setGunDragDrop(false);
        // At most one of b and a is 0 or more: b for a gun from the board, a for one from the
        // interface. Both are read before anything moves, because seating the gun overwrites its
        // state and index.
        var b = gun.gunState == EnumGunState.GameGround ? gun.lastIndex_UIorGameGround : -1;
        var a = gun.gunState == EnumGunState.UI ? gun.lastIndex_UIorGameGround : -1;
        switch (type)
        {
            case dropReturn:
                returnHome(gun, a, b);
                break;
            case dropInterfaceSlot when dragDropType == EnumDragDropType.GunToUI:
                dropBoardGunOnInterface(gun, indexNew_, b);
                break;
            case dropInterfaceSlot when dragDropType == EnumDragDropType.UIToGun:
                dropInterfaceGunOnInterface(gun, indexNew_, a);
                break;
            case dropBoardSlot when ballReceive != null:
                engine.services.log.Debug("type : " + type + " -- " + (ballReceive.isOpened ? "True" : "False") + " -- " + (ballReceive.isConnected ? "True" : "False"));
                if (!dropOnBoardSlot(gun, ballReceive, a, b))
                {
                    // Two top-level guns: the nested return has saved; this drop ends there.
                    return;
                }
                pm.mc.zUHelp.helpOpenControl();
                break;
        }
        targetGun = null;
        // Update calls pickUp only while dragDropType and targetState are both Blank, so leaving
        // either set would block the next drag.
        dragDropType = EnumDragDropType.Blank;
        targetState = EnumTargetState.Blank;
        pm.mc.levelControl.saveJsonLevel();

        // dragStart does not take the gun out of its home slot, so no slot entry is rewritten
        // here: only state, picture, position and view are restored.
        void returnHome(GunPC g, int fromInterface, int fromBoard)
        {
            if (g.gunState == EnumGunState.UI)
            {
                seatInInterface(g, fromInterface);
            }
            else
            {
                g.setGunState(g.gunState);
                if (fromBoard >= 0 && fromBoard < level.ballReceivePCs.Length)
                {
                    var home = level.ballReceivePCs[fromBoard];
                    g.node.position = home.node.position;
                    home.setViewStatus(3);
                }
            }
            g.setGunState(g.gunState);
            g.isDrag = false;
        }

        void dropBoardGunOnInterface(GunPC g, int i, int fromBoard)
        {
            var u = slots[i];
            if (u == null)
            {
                slots[i] = g;
                g.lastIndex_UIorGameGround = i;
                seatInInterface(g, i);
                g.setGunState(EnumGunState.UI);
                vacateBoard(fromBoard);
                return;
            }
            if (u.gunLevel != g.gunLevel)
            {
                // Swap through the interface gun's own index. A level 2 gun from board slot 4
                // dropped on a level 5 gun in slot 1 takes slot 1, and the level 5 gun goes to
                // board slot 4.
                var j = u.lastIndex_UIorGameGround;
                engine.services.log.Debug("hadi değiştirelim; " + fromBoard + " -- " + j);
                slots[j] = g;
                g.lastIndex_UIorGameGround = j;
                seatInInterface(g, j);
                var home = level.ballReceivePCs[fromBoard];
                home.isConnected = true;
                home.connecttedGun = u;
                home.setViewStatus(3);
                u.gunState = EnumGunState.GameGround;
                u.lastIndex_UIorGameGround = fromBoard;
                u.setGunState(EnumGunState.GameGround);
                u.node.position = home.node.position;
                controlGun = u;
                return;
            }
            if (g.gunLevel >= topGunLevel)
            {
                endDrag(dropReturn, g, -1, null);
                return;
            }
            // The dragged gun survives and the one in the slot is destroyed: two level 3 guns
            // leave g at level 4. As in the other merges, mergeYapildi runs before the level rises
            // and before u is destroyed.
            var k = u.lastIndex_UIorGameGround;
            slots[k] = g;
            g.lastIndex_UIorGameGround = k;
            level.mergeYapildi(u, g);
            placePicture(g, k);
            g.gunState = EnumGunState.UI;
            g.setGunLevel(g.gunLevel + 1);
            g.setGunState(EnumGunState.UI);
            vacateBoard(fromBoard);
            absorb(u);
        }

        void dropInterfaceGunOnInterface(GunPC g, int i, int fromInterface)
        {
            var u = slots[i];
            if (u == null)
            {
                if (fromInterface >= 0)
                {
                    slots[fromInterface] = null;
                }
                slots[i] = g;
                g.lastIndex_UIorGameGround = i;
                seatInInterface(g, i);
                g.setGunState(EnumGunState.UI);
                return;
            }
            // On its own slot the gun would find itself as u, with an equal level, and the merge
            // below would destroy it.
            if (i == fromInterface || u.gunLevel != g.gunLevel || g.gunLevel >= topGunLevel)
            {
                endDrag(dropReturn, g, -1, null);
                return;
            }
            slots[i] = null;
            level.mergeYapildi(u, g);
            absorb(u);
            if (fromInterface >= 0)
            {
                slots[fromInterface] = null;
            }
            slots[i] = g;
            g.lastIndex_UIorGameGround = i;
            g.setGunLevel(g.gunLevel + 1);
            g.setGunState(EnumGunState.UI);
            placePicture(g, i);
        }

        // False when the drop ended in the nested return of two top-level guns.
        bool dropOnBoardSlot(GunPC g, BallReceivePC s, int fromInterface, int fromBoard)
        {
            if (!s.isOpened)
            {
                endDrag(dropReturn, g, -1, null);
                return true;
            }
            if (!s.isConnected)
            {
                s.isConnected = true;
                s.setViewStatus(3);
                s.connecttedGun = g;
                // The old state is kept because the next line overwrites it, and it decides which
                // home is emptied: the interface entry or the board slot.
                var o = g.gunState;
                g.gunState = EnumGunState.GameGround;
                g.lastIndex_UIorGameGround = s.receiveIndex;
                g.setGunState(EnumGunState.GameGround);
                g.node.position = s.node.position;
                if (o == EnumGunState.UI)
                {
                    if (fromInterface >= 0)
                    {
                        slots[fromInterface] = null;
                    }
                }
                else
                {
                    vacateBoard(fromBoard);
                }
                return true;
            }
            var u = s.connecttedGun;
            // A board gun let go over its own slot finds itself there; without this test it would
            // merge with itself and be destroyed.
            if (u == null || (dragDropType == EnumDragDropType.GunToUI && u == g))
            {
                endDrag(dropReturn, g, -1, null);
                return true;
            }
            if (u.gunLevel == g.gunLevel)
            {
                if (g.gunLevel >= topGunLevel)
                {
                    endDrag(dropReturn, g, -1, null);
                    return false;
                }
                var k = u.lastIndex_UIorGameGround;
                level.mergeYapildi(u, g);
                absorb(u);
                if (g.gunState == EnumGunState.UI)
                {
                    if (fromInterface >= 0)
                    {
                        slots[fromInterface] = null;
                    }
                    g.lastIndex_UIorGameGround = k;
                    g.setGunLevel(g.gunLevel + 1);
                    g.gunState = EnumGunState.GameGround;
                    g.setGunState(EnumGunState.GameGround);
                    s.connecttedGun = g;
                    g.node.position = s.node.position;
                }
                else
                {
                    level.ballReceivePCs[fromBoard].setViewStatus(2);
                    s.connecttedGun = g;
                    g.gunState = EnumGunState.GameGround;
                    g.setGunState(EnumGunState.GameGround);
                    g.setGunLevel(g.gunLevel + 1);
                    g.node.position = s.node.position;
                    g.lastIndex_UIorGameGround = s.receiveIndex;
                    s.setViewStatus(3);
                }
                return true;
            }
            // Remembered before seatOnBoard sets g to GameGround. Otherwise a gun from the
            // interface would seem to come from the board, and its fromBoard of -1 would be used
            // as an array index.
            var from = g.gunState;
            seatOnBoard(g, s);
            if (from == EnumGunState.GameGround)
            {
                engine.services.log.Debug("yer değiştir game ground");
                seatOnBoard(u, level.ballReceivePCs[fromBoard]);
            }
            else
            {
                engine.services.log.Debug("yer değiştir UI");
                u.lastIndex_UIorGameGround = fromInterface;
                slots[fromInterface] = u;
                seatInInterface(u, fromInterface);
            }
            return true;
        }
    }

    /// <summary>
    /// Sets the state and moves the picture; gunPCsList and the gun's index stay the caller's job.
    /// With an index outside the slots the state still changes, but the picture stays where it is.
    /// </summary>
    private void seatInInterface(GunPC g, int i)
    {
        g.gunState = EnumGunState.UI;
        g.setGunState(EnumGunState.UI);
        var slots = pm.panelLevel.ballReceiver;
        if (g.imgGun != null && i >= 0 && i < slots.Count)
        {
            g.imgGun.node.SetParent(slots[i].node, worldPositionStays: true);
            g.imgGun.node.localPosition = Vec3.zero;
        }
    }

    /// <summary>
    /// Links gun and slot both ways but leaves isConnected alone, which suits a swap, where the
    /// slot already holds a gun. The gun's old state and index are lost here, so read them first.
    /// </summary>
    private void seatOnBoard(GunPC g, BallReceivePC s)
    {
        g.gunState = EnumGunState.GameGround;
        g.setGunState(EnumGunState.GameGround);
        g.node.position = s.node.position;
        g.lastIndex_UIorGameGround = s.receiveIndex;
        s.connecttedGun = g;
        s.setViewStatus(3);
    }

    /// <summary>
    /// An index of -1, meaning the gun did not come from the board, ends at the range check and
    /// changes nothing.
    /// </summary>
    private void vacateBoard(int b)
    {
        var receivers = board!.ballReceivePCs;
        if (b < 0 || b >= receivers.Length)
        {
            return;
        }
        receivers[b].isConnected = false;
        receivers[b].connecttedGun = null;
        receivers[b].setViewStatus(2);
    }

    /// <summary>
    /// Moves the picture only; the merges that call it set state and index themselves.
    /// </summary>
    private void placePicture(GunPC g, int i)
    {
        var slots = pm.panelLevel.ballReceiver;
        if (g.imgGun != null && i >= 0 && i < slots.Count)
        {
            g.imgGun.node.SetParent(slots[i].node, worldPositionStays: true);
            g.imgGun.node.localPosition = Vec3.zero;
        }
    }

    /// <summary>
    /// The picture is parented to slot or panel nodes, not to the gun's node, so it is destroyed
    /// separately. The caller must put the surviving gun wherever u was listed.
    /// </summary>
    private static void absorb(GunPC u)
    {
        u.imgGun?.node.Destroy();
        u.node.Destroy();
    }
}
