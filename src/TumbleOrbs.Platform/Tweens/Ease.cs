/*
 * Selects the curve by which Tween.Evaluate turns linear progress into eased progress.
 */
namespace TumbleOrbs.Platform.Tweens;

public enum Ease
{
    Linear = 0,
    OutQuad = 1,
    InQuad = 2,
    InOutQuad = 3,
    OutBack = 4,
    OutCubic = 5,
}
