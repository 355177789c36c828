using TumbleOrbs.Game.Level;
using TumbleOrbs.Game.Shell;
using TumbleOrbs.Platform.Mathematics;

namespace TumbleOrbs.Sim;

/// <summary>
/// What a player sees on the screen, read from the running game: money, prices, the gift and sell buttons, the board's
/// slots and the six bottom slots with their guns. The bots decide from it; they act only through the finger.
/// </summary>
internal sealed class BoardView
{
    /// <summary>Guns have levels 0 to 9 (shown as 1 to 10); two of the top level do not merge.</summary>
    public const int topLevel = 9;

    private readonly MainControl mc;

    public BoardView(MainControl mc) => this.mc = mc;

    /// <summary>The live board; null until the game has started (the controller wires itself at its first frames).</summary>
    public LevelPC? level => (mc.levelControl as LevelControl)?.currentLevel;

    public double money => level?.moneyTotal ?? 0;

    public int gunPrice => level?.newGunLevelMoney() ?? int.MaxValue;

    public int nextMapMoney => level == null ? 0 : mc.levelControl.nextLevelMoney;

    /// <summary>The money of balls past the gold line, not yet sold (the green label).</summary>
    public double pendingSale => level == null ? 0 : mc.pm.panelLevel.sellMoney;

    public bool giftOffered => mc.pm.panelLevel.btnGift is { } g && g.node.activeInHierarchy;

    public Vec2 buyButton => mc.pm.panelLevel.btnNewGun.node.position.xy;

    public Vec2 sellButton => mc.pm.panelLevel.btnSell.node.position.xy;

    /// <summary>The middle of the NEXT MAP button, and of the question's GO button once the question shows (else null).</summary>
    public Vec2? nextMapButton => mc.pm.panelLevel.btnNextMap is { } b ? Centre(b.node) : null;

    public Vec2? nextMapConfirm => mc.pm.panelLevel.levelRestartControlPanel is { } p && p.node.activeInHierarchy
        && p.node.FindChild("Box")?.FindChild("BtnConfirm") is { } go ? Centre(go) : null;

    public bool rateUsOpen => mc.zURateUs is { } r && r.gm.activeInHierarchy;

    /// <summary>The rate-us dialog's "maybe later" button once it shows, else null.</summary>
    public Vec2? maybeLaterButton => mc.zURateUs?.button_MaybeLater is { } b && b.node.activeInHierarchy ? Centre(b.node) : null;

    private static Vec2 Centre(Platform.Scene.SceneNode n)
    {
        if (n.GetComponent<Platform.Ui.UiRect>() is not { } rect)
        {
            return n.position.xy;
        }
        var (min, size) = rect.ScreenRect();
        return min + size * 0.5f;
    }

    /// <summary>The middle of the gift button's rectangle on the screen.</summary>
    public Vec2 giftButton
    {
        get
        {
            if (mc.pm.panelLevel.btnGift is not { } g)
            {
                return Vec2.zero;
            }
            var (min, size) = g.ScreenRect();
            return min + size * 0.5f;
        }
    }

    /// <summary>Balls on the board now (the board holds them as its direct children).</summary>
    public int liveBalls
    {
        get
        {
            var board = level?.parentBall;
            if (board == null)
            {
                return 0;
            }
            var n = 0;
            foreach (var c in board.childNodes)
            {
                if (!c.isDestroyed && c.activeInHierarchy && c.GetComponent<BallPC>() != null)
                {
                    n++;
                }
            }
            return n;
        }
    }

    /// <summary>Bottom slot i: its gun's level (−1 when empty) and its screen point.</summary>
    public (int gunLevel, Vec2 at) Slot(int i)
    {
        var panel = mc.pm.panelLevel;
        return (panel.gunPCsList[i]?.gunLevel ?? -1, panel.ballReceiver[i].node.position.xy);
    }

    public int slotCount => level == null ? 0 : mc.pm.panelLevel.gunPCsList.Count;

    public int boardCount => level?.ballReceivePCs.Length ?? 0;

    /// <summary>Board slot i: open, its gun's level (−1 when none), its price while locked, its screen point.</summary>
    public (bool open, int gunLevel, int price, Vec2 at) Board(int i)
    {
        var r = level!.ballReceivePCs[i];
        var gun = r.isConnected ? r.connecttedGun?.gunLevel ?? -1 : -1;
        return (r.isOpened || r.isConnected, gun, r.money, mc.engine.camera.WorldToScreenPoint(r.node.position).xy);
    }

    /// <summary>Every gun with where it stands: bottom slots first, then the board.</summary>
    public List<(int gunLevel, Vec2 at, bool onBoard)> Guns()
    {
        var list = new List<(int, Vec2, bool)>();
        for (var i = 0; i < slotCount; i++)
        {
            var (l, at) = Slot(i);
            if (l >= 0)
            {
                list.Add((l, at, false));
            }
        }
        for (var i = 0; i < boardCount; i++)
        {
            var b = Board(i);
            if (b.gunLevel >= 0)
            {
                list.Add((b.gunLevel, b.at, true));
            }
        }
        return list;
    }

    /// <summary>Guns by level (index 0 is level 1).</summary>
    public int[] GunsByLevel()
    {
        var counts = new int[topLevel + 1];
        foreach (var (l, _, _) in Guns())
        {
            counts[Math.Clamp(l, 0, topLevel)]++;
        }
        return counts;
    }

    public int FirstEmptySlot() => mc.pm.panelLevel.firstEmptySlot();

    /// <summary>The first open board slot with no gun, or −1.</summary>
    public int FirstFreeBoard()
    {
        for (var i = 0; i < boardCount; i++)
        {
            var b = Board(i);
            if (b.open && b.gunLevel < 0)
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>The first locked board slot, or −1.</summary>
    public int FirstLocked()
    {
        for (var i = 0; i < boardCount; i++)
        {
            if (!Board(i).open)
            {
                return i;
            }
        }
        return -1;
    }
}
