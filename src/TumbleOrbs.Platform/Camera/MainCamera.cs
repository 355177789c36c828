using TumbleOrbs.Platform.Mathematics;
using TumbleOrbs.Platform.Scene;

namespace TumbleOrbs.Platform.Camera;

/// <summary>
/// The orthographic main camera. The screen is measured in points with the origin at the bottom left and y up
/// (<see cref="screenSize"/>, 540 × 960 by design); the board in world units. This is the one place that converts
/// between the two: <see cref="pointsPerUnit"/> = screen height / (2 × <see cref="orthographicSize"/>).
/// </summary>
public sealed class MainCamera
{
    /// <summary>The node the camera sits on; its world position is the centre of the view.</summary>
    public SceneNode? node;

    /// <summary>Half the visible height, world units.</summary>
    public float orthographicSize = 9.6f;

    /// <summary>The screen in points.</summary>
    public Vec2 screenSize = new(540, 960);

    /// <summary>The colour behind everything.</summary>
    public Color background = new(0.11f, 0.13f, 0.2f, 1);

    public Vec2 center => node == null ? Vec2.zero : node.position.xy;

    /// <summary>
    /// Points by which the board's picture is drawn shifted (a screen shake). Only the draw list reads it: the
    /// conversions here, the interface and every pointer query ignore it, so it changes nothing but the picture.
    /// </summary>
    public Vec2 drawOffset;

    public float pointsPerUnit => screenSize.y / (2 * orthographicSize);

    public Vec3 WorldToScreenPoint(Vec3 world)
    {
        var k = pointsPerUnit;
        var c = center;
        return new Vec3((world.x - c.x) * k + screenSize.x / 2, (world.y - c.y) * k + screenSize.y / 2, world.z);
    }

    public Vec3 ScreenToWorldPoint(Vec3 screen)
    {
        var k = pointsPerUnit;
        var c = center;
        return new Vec3((screen.x - screenSize.x / 2) / k + c.x, (screen.y - screenSize.y / 2) / k + c.y, screen.z);
    }

    public Vec3 ScreenToWorldPoint(Vec2 screen) => ScreenToWorldPoint(new Vec3(screen.x, screen.y, 0));

    /// <summary>
    /// One critically damped smoothing step of a vector toward a target: the game's camera follow.
    /// <paramref name="velocity"/> carries the motion between calls; <paramref name="smoothTime"/> is roughly the time to arrive.
    /// </summary>
    public static Vec3 SmoothDamp(Vec3 current, Vec3 target, ref Vec3 velocity, float smoothTime, float deltaTime, float maxSpeed = float.PositiveInfinity)
    {
        smoothTime = Math.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * deltaTime;
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var maxChange = maxSpeed * smoothTime;
        if (change.magnitude > maxChange)
        {
            change = change.normalized * maxChange;
        }
        var clampedTarget = current - change;
        var temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        var output = clampedTarget + (change + temp) * exp;
        // Do not overshoot the target.
        var toTarget = target - current;
        var toOutput = output - target;
        if (toTarget.x * toOutput.x + toTarget.y * toOutput.y + toTarget.z * toOutput.z > 0)
        {
            output = target;
            velocity = (output - target) / Math.Max(deltaTime, 1e-6f);
        }
        return output;
    }
}
