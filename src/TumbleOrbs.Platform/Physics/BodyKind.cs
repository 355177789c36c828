namespace TumbleOrbs.Platform.Physics;

public enum BodyKind
{
    /// <summary>Moved by forces and contacts; its node follows it after every step.</summary>
    Dynamic = 0,

    /// <summary>Moved by the game only; pushes dynamic bodies.</summary>
    Kinematic = 1,

    /// <summary>Does not move by itself.</summary>
    Static = 2,
}
