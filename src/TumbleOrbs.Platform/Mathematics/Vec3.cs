/*
 * Provides immutable three-component arithmetic as the counterpart of Vec2, with distance and
 * interpolation built on its own operators.
 */
namespace TumbleOrbs.Platform.Mathematics;

/// <summary>A triple of floats. Positions use x and y on the board's plane and z toward the viewer; Euler angles are degrees.</summary>
public readonly record struct Vec3(float x, float y, float z)
{
    public static readonly Vec3 zero = new(0, 0, 0);
    public static readonly Vec3 one = new(1, 1, 1);
    public static readonly Vec3 up = new(0, 1, 0);
    public static readonly Vec3 down = new(0, -1, 0);
    public static readonly Vec3 right = new(1, 0, 0);
    public static readonly Vec3 forward = new(0, 0, 1);

    public float magnitude => MathF.Sqrt(x * x + y * y + z * z);
    /// <summary>
    /// Callers must expect a zero vector, not a unit one, when the length is 1e-6 or less.
    /// </summary>
    public Vec3 normalized => magnitude > 1e-6f ? this / magnitude : zero;
    /// <summary>
    /// Drops z, so this direction has to be asked for by name, while Vec2 converts to Vec3
    /// implicitly.
    /// </summary>
    public Vec2 xy => new(x, y);

    public static Vec3 operator +(Vec3 a, Vec3 b) => new(a.x + b.x, a.y + b.y, a.z + b.z);
    public static Vec3 operator -(Vec3 a, Vec3 b) => new(a.x - b.x, a.y - b.y, a.z - b.z);
    public static Vec3 operator -(Vec3 a) => new(-a.x, -a.y, -a.z);
    public static Vec3 operator *(Vec3 a, float k) => new(a.x * k, a.y * k, a.z * k);
    public static Vec3 operator *(float k, Vec3 a) => new(a.x * k, a.y * k, a.z * k);
    public static Vec3 operator /(Vec3 a, float k) => new(a.x / k, a.y / k, a.z / k);

    public static float Distance(Vec3 a, Vec3 b) => (a - b).magnitude;
    /// <summary>
    /// t is not clamped: values below 0 or above 1 continue along the line beyond a or b.
    /// </summary>
    public static Vec3 Lerp(Vec3 a, Vec3 b, float t) => a + (b - a) * t;
    /// <summary>
    /// Multiplies component by component, neither a dot nor a cross product: (1, 2, 3) and (2, 0,
    /// 1) give (2, 0, 3).
    /// </summary>
    public static Vec3 Scale(Vec3 a, Vec3 b) => new(a.x * b.x, a.y * b.y, a.z * b.z);

    public override string ToString() => $"({x:0.###}, {y:0.###}, {z:0.###})";
}
