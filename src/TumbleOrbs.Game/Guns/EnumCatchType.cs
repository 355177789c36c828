namespace TumbleOrbs.Game.Guns;

/// <summary>Sensor kinds; owners dispatch on the pair (own kind, other kind).</summary>
public enum EnumCatchType
{
    Blank = 0,
    BallStart = 1,
    Ball = 2,
    BallEnd = 3,
    Gun = 11,
    GunEnd = 12,
    Bullet = 21,
    ForceBallPipe = 31,
    GameEndLine1 = 41,
    GameEndLine2 = 42,
    GameEndBallDestroy = 43,
}
