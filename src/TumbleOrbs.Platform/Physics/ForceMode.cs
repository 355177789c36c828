namespace TumbleOrbs.Platform.Physics;

/// <summary>How a force is applied; the numeric values are the ones the game passes.</summary>
public enum ForceMode
{
    /// <summary>A continuous force (mass × distance / s²), added up until the next step.</summary>
    Force = 0,

    /// <summary>An instant change of momentum (mass × distance / s).</summary>
    Impulse = 1,

    /// <summary>An instant change of velocity (distance / s), whatever the mass.</summary>
    VelocityChange = 2,

    /// <summary>A continuous acceleration (distance / s²), whatever the mass, added up until the next step.</summary>
    Acceleration = 5,
}
