using TumbleOrbs.Platform.Mathematics;
using TumbleOrbs.Platform.Scene;
using TumbleOrbs.Platform.Ui;

namespace TumbleOrbs.Game.Shell;

/// <summary>The spinning indicator on the loading overlay.</summary>
public sealed class ZuLoadingCircle : Component
{
    public UiRect? rectComponent;

    /// <summary>Degrees per second.</summary>
    public float rotateSpeed = 200;

    /// <summary>A factor on the speed; its sign gives the sense of turning.</summary>
    public int rotateDirection = 1;

    protected override void Start() => rectComponent = node.GetComponent<UiRect>();

    protected override void Update(float dt)
    {
        if (rectComponent == null)
        {
            return;
        }
        var e = rectComponent.node.localEulerAngles;
        rectComponent.node.localEulerAngles = new Vec3(0, 0, e.z + rotateSpeed * rotateDirection * dt);
    }
}
