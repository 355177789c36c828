namespace TumbleOrbs.Balance;

/// <summary>Ball kinds; the numeric values are stored, sent to the server and compared.</summary>
public enum EnumBallType
{
    Blank = 0,
    BallNormal = 1,
    BallSplit3 = 2,
    BallSplit4 = 3,
    BallGems = 4,
    BallSmile = 5,
    BallGold = 6,
    BallIncresase = 7,
}
