namespace TumbleOrbs.Bench;

/// <summary>The physics benchmark: the game's settled board against a raw Aether copy.</summary>
public sealed record PhysicsOptions(int[] counts, int samples, int settle, string? output, bool pin, bool profile, int spread, bool twin, bool compact);

/// <summary>The stress benchmark: eight level-9 guns for a stretch of game time, then the peak against a raw copy.</summary>
public sealed record StressOptions(double seconds, double startup, int replays, int window, string? output, bool pin, bool allocProfile, bool collectAfterStartup, bool separateCircles = false, string scene = "stress");

/// <summary>The steady benchmark: the plain board's bytes per frame and collections.</summary>
public sealed record SteadyOptions(double seconds, bool collectAfterStartup, string? output);
