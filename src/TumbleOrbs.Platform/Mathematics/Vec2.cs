/*
 * Provides immutable two-component arithmetic in which each operation returns a new value, with an
 * implicit step up to Vec3 for code that works in three dimensions.
 */
namespace TumbleOrbs.Platform.Mathematics;

/// <summary>A pair of floats: a point or direction on the board's plane or on the screen.</summary>
public readonly record struct Vec2(float x, float y)
{
    public static readonly Vec2 zero = new(0, 0);
    public static readonly Vec2 one = new(1, 1);

    public float magnitude => MathF.Sqrt(x * x + y * y);
    public float sqrMagnitude => x * x + y * y;
    /// <summary>
    /// Lengths up to 1e-6 give zero instead of a division by almost nothing; (3, 4) has length 5
    /// and gives (0.6, 0.8).
    /// </summary>
    public Vec2 normalized => magnitude > 1e-6f ? this / magnitude : zero;

    public static Vec2 operator +(Vec2 a, Vec2 b) => new(a.x + b.x, a.y + b.y);
    public static Vec2 operator -(Vec2 a, Vec2 b) => new(a.x - b.x, a.y - b.y);
    public static Vec2 operator -(Vec2 a) => new(-a.x, -a.y);
    public static Vec2 operator *(Vec2 a, float k) => new(a.x * k, a.y * k);
    public static Vec2 operator *(float k, Vec2 a) => new(a.x * k, a.y * k);
    public static Vec2 operator /(Vec2 a, float k) => new(a.x / k, a.y / k);

    public static float Distance(Vec2 a, Vec2 b) => (a - b).magnitude;
    public static Vec2 Lerp(Vec2 a, Vec2 b, float t) => a + (b - a) * t;

    /// <summary>
    /// Widening sets z to 0, so Vec3.xy gets the same pair back.
    /// </summary>
    public static implicit operator Vec3(Vec2 v) => new(v.x, v.y, 0);

    public override string ToString() => $"({x:0.###}, {y:0.###})";
}
