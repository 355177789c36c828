using TumbleOrbs.Game.Guns;
using TumbleOrbs.Game.Shell;
using TumbleOrbs.Platform.Mathematics;
using TumbleOrbs.Platform.Rendering;
using TumbleOrbs.Platform.Scene;

namespace TumbleOrbs.Game.Level;

/// <summary>
/// A gun slot on the board: closed with a price (status 1), open and empty (2), or holding a gun (3).
/// While a gun is dragged, open empty slots show a turning circle where the gun can go.
/// </summary>
public sealed class BallReceivePC : Component
{
    public GunPC? connecttedGun;
    public bool isConnected;
    public bool isOpened;
    public int receiveIndex;
    public ZUCatch? zUCatch;
    public TextLabel text = null!;
    public SceneNode background1 = null!;
    public SceneNode background2 = null!;
    public SceneNode circleGM = null!;
    public bool isTurn;
    public int money;
    public int status;

    public void firstSetting()
    {
    }

    /// <summary>Shows the price (no currency sign) and remembers it.</summary>
    public void setMoney(int money_)
    {
        text.text = ZuFunc.moneyToDecimal(money_);
        money = money_;
    }

    public void setViewStatus(int indexStatus)
    {
        circleGM.SetActive(false);
        background1.SetActive(false);
        background2.SetActive(false);
        text.node.SetActive(false);
        switch (indexStatus)
        {
            case 3:
                isConnected = true;
                break;
            case 2:
                isConnected = false;
                isOpened = true;
                background2.SetActive(true);
                break;
            case 1:
                isConnected = false;
                isOpened = false;
                background1.SetActive(true);
                text.node.SetActive(true);
                break;
        }
        status = indexStatus;
    }

    public void connetionLost_gun() => setViewStatus(2);

    /// <summary>Shows or hides the turning circle; without <paramref name="isturnAll"/> only open empty slots react.</summary>
    public void setTurn(bool isTurn_, bool isturnAll)
    {
        if (!isturnAll && (isConnected || !isOpened))
        {
            return;
        }
        if (isConnected)
        {
            background2.SetActive(isTurn_);
        }
        isTurn = isTurn_;
        circleGM.SetActive(isTurn_);
    }

    protected override void Update(float dt)
    {
        if (!isTurn)
        {
            return;
        }
        var e = circleGM.localEulerAngles;
        var target = new Vec3(e.x, e.y, e.z + 50 * dt);
        circleGM.localEulerAngles = e + (target - e) * 0.9f;
    }
}
