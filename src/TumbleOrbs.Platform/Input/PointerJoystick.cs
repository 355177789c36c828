using TumbleOrbs.Platform.Mathematics;
using TumbleOrbs.Platform.Scene;

namespace TumbleOrbs.Platform.Input;

/// <summary>
/// The on-screen joystick, driven by the pointer (a mouse's left button or one finger). Its direction is zero while
/// nothing is pressed and until the pointer has moved more than <see cref="deadZone"/> points from where it went
/// down; beyond that it is the offset from that point over <see cref="range"/>, at most 1 long. Its handle is the
/// pointer itself, in screen points. A hidden or disabled joystick reports no direction.
/// </summary>
public sealed class PointerJoystick : Component
{
    /// <summary>How far, in screen points, the pointer must move before the joystick reports a direction.</summary>
    public float deadZone = 6f;

    /// <summary>The offset, in screen points, at which the direction reaches full length.</summary>
    public float range = 60f;

    /// <summary>False switches the joystick off: it reports no direction.</summary>
    public bool enabled = true;

    private bool pastDeadZone;
    private long pressSerial = -1;

    public Vec2 direction
    {
        get
        {
            var input = node.engine?.input;
            if (input == null || !enabled || !node.activeInHierarchy || !input.pointerDown)
            {
                return Vec2.zero;
            }
            var d = input.pointerPosition - input.pointerPressPosition;
            // Once the pointer has left the dead zone the joystick stays live for this press; coming back to the
            // press point itself still reads as zero, as a joystick's centre does.
            if (pressSerial != input.pressCount)
            {
                pressSerial = input.pressCount;
                pastDeadZone = false;
            }
            pastDeadZone |= d.magnitude > deadZone;
            if (!pastDeadZone || d.sqrMagnitude < 1e-6f)
            {
                return Vec2.zero;
            }
            var v = d / range;
            return v.magnitude > 1 ? v.normalized : v;
        }
    }

    /// <summary>Where the handle is: the pointer's screen point (the last one while nothing is pressed).</summary>
    public Vec2 handlePosition => node.engine?.input.pointerPosition ?? Vec2.zero;
}
