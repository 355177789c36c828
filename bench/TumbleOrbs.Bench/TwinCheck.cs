namespace TumbleOrbs.Bench;

/// <summary>
/// How closely a twin world matched the game world after lockstep settling: body pairs with bit-equal pose and
/// velocity, the largest distance between a pair (world units), whether body order and contact order agree, and
/// the operations mirrored on the way.
/// </summary>
public readonly record struct TwinCheck(
    int equalBodies,
    int pairs,
    float maxDistance,
    bool sameBodyOrder,
    bool sameContactOrder,
    int bodiesAdded,
    int bodiesRemoved,
    int fixturesAdded,
    int fixturesRemoved,
    int teleports);
