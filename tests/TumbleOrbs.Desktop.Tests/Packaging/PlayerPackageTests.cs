/*
 * Applies PlayerPackage.ApplyTestKeyDefault to a settings dictionary, which it changes in place,
 * and reads the outcome through TestKeys.enabled, so the effective answer is checked rather than
 * the stored text.
 */
using TumbleOrbs.Desktop.Packaging;
using TumbleOrbs.Game.Shell;

namespace TumbleOrbs.Desktop.Tests.Packaging;

/// <summary>The test keys' default: off in a player's package unless the player's settings name them, untouched elsewhere.</summary>
public sealed class PlayerPackageTests
{
    [Theory]
    [InlineData(true, null, false)]
    [InlineData(true, "on", true)]
    [InlineData(true, "off", false)]
    [InlineData(false, null, true)]
    [InlineData(false, "off", false)]
    public void Test_keys_are_off_in_a_package_unless_a_setting_turns_them_on(bool package, string? setting, bool on)
    {
        // An unrelated entry, checked again at the end, shows that the default leaves other
        // settings alone.
        var settings = new Dictionary<string, string>(StringComparer.Ordinal) { ["server.marker1"] = "1" };
        // A null row leaves the key out altogether, the one case where the default may decide.
        if (setting != null)
        {
            settings[TestKeys.setting] = setting;
        }

        PlayerPackage.ApplyTestKeyDefault(settings, package);

        Assert.Equal(on, TestKeys.enabled(settings));
        Assert.Equal("1", settings["server.marker1"]);
    }

    [Fact]
    public void A_test_build_is_not_a_player_package() => Assert.False(PlayerPackage.IsPlayerPackage);
}
