/*
 * Selects how fillAmount cuts a UiImage; a full image is drawn with None.
 */
namespace TumbleOrbs.Platform.Ui;

public enum FillMethod
{
    None = 0,
    Horizontal = 1,
    Vertical = 2,
    Radial360 = 3,
}
