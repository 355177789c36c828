namespace TumbleOrbs.Bench;

/// <summary>Median milliseconds of the layers of one game frame, measured in alternating rounds.</summary>
public readonly record struct Sections(double frame, double physicsStep, double worldStep, double raw);
