using TumbleOrbs.Game.Shell;
using TumbleOrbs.Platform.Input;
using TumbleOrbs.Platform.Scene;

namespace TumbleOrbs.Game.Guns;

/// <summary>Owns the on-screen joystick, the pointer that drag and drop reads every frame; switches it on at start-up.</summary>
public sealed class MotionControl : Component
{
    /// <summary>Below this squared length the joystick's direction counts as none.</summary>
    public const float noDirection = 9.9999994e-11f;

    private MainControl? mc;
    public PointerJoystick variableJoystick = null!;
    private bool isPlayMotion;
    private float dirSpeed;

    /// <summary>The joystick's speed state; held at 0 while the joystick rests.</summary>
    public float speed => dirSpeed;

    public void firstSetting()
    {
        variableJoystick.enabled = true;
        mc = node.GetComponent<MainControl>();
        variableJoystick.node.SetActive(true);
        isPlayMotion = true;
    }

    public void close() => variableJoystick.node.SetActive(false);

    /// <summary>Does nothing: motion by direction is not part of this game.</summary>
    public void movement(EnumDirection direction)
    {
    }

    protected override void FixedUpdate(float dt)
    {
        if (isPlayMotion && variableJoystick.direction.sqrMagnitude < noDirection)
        {
            dirSpeed = 0;
        }
    }
}
