using TumbleOrbs.Platform.Camera;
using TumbleOrbs.Platform.Mathematics;
using TumbleOrbs.Platform.Scene;

namespace TumbleOrbs.Game.Guns;

/// <summary>
/// Sits on the main camera's node: remembers the camera's starting pose and can make it glide after a target on
/// the horizontal plane, keeping its own height. Turning after a target (<see cref="startFollowHuman"/>) only
/// records the angle offset: no view of this game turns the camera, so the rotation follow stays off.
/// </summary>
public sealed class ZUCamera : Component
{
    public MainCamera? cam;
    private SceneNode? target;
    private float smoothSpeed = 0.125f;
    public Vec3 camereStartPosition;
    public Vec3 cameraStartRotation;
    private Vec3 offset;
    private Vec3 offsetRot;
    private Vec3 velocity;
    private Vec3 velocityRot = Vec3.zero;
    private bool isFollow;
    private bool isFollowHuman;

    public bool following => isFollow;

    /// <summary>The rotation follow's state: recorded for a turning follow, which no view switches on.</summary>
    public (bool on, Vec3 offset, Vec3 velocity) rotationFollow => (isFollowHuman, offsetRot, velocityRot);

    public void firstSetting()
    {
        cam = engine.camera;
        camereStartPosition = node.position;
        cameraStartRotation = node.eulerAngles;
    }

    /// <summary>Stops any follow and puts the camera back to its starting pose under <paramref name="parent"/>.</summary>
    public void setFirstPosition(SceneNode? parent)
    {
        isFollow = false;
        isFollowHuman = false;
        node.SetParent(parent, worldPositionStays: true);
        node.position = camereStartPosition;
        node.eulerAngles = cameraStartRotation;
    }

    public void startFollow(SceneNode target_)
    {
        offset = node.position - target_.position;
        target = target_;
        isFollow = true;
    }

    public void startFollowHuman(SceneNode target_)
    {
        offset = node.position - target_.position;
        offsetRot = node.eulerAngles - target_.eulerAngles;
        target = target_;
        isFollow = true;
    }

    public void stopFollow()
    {
        isFollow = false;
        isFollowHuman = false;
    }

    protected override void FixedUpdate(float dt)
    {
        if (!isFollow || target == null || target.isDestroyed)
        {
            return;
        }
        var p = target.position;
        var c = node.position;
        var goal = new Vec3(p.x + offset.x, c.y, p.z + offset.z);
        node.position = MainCamera.SmoothDamp(c, goal, ref velocity, smoothSpeed, dt);
    }
}
