/*
 * Checks what SystemDeviceInfo reports: language names, date and time texts, network state and the
 * description of the machine. The clock and the network probe go in through the constructor, so
 * those tests need neither real time nor a network; the last test leaves the probe out and
 * compares with the machine it runs on. The date test changes the current culture and puts it back
 * afterwards.
 */
using System.Globalization;
using TumbleOrbs.Platform.Device;

namespace TumbleOrbs.Tests.Platform.Device;

public sealed class SystemDeviceInfoTests
{
    /// <summary>
    /// Regions are dropped, so de-AT gives plain German, but Chinese keeps its script: zh-CN and
    /// zh-TW must give different names.
    /// </summary>
    [Theory]
    [InlineData("en-US", "English")]
    [InlineData("en", "English")]
    [InlineData("tr-TR", "Turkish")]
    [InlineData("de-AT", "German")]
    [InlineData("pt-BR", "Portuguese")]
    [InlineData("zh-CN", "ChineseSimplified")]
    [InlineData("zh-TW", "ChineseTraditional")]
    [InlineData("", "Unknown")]
    public void Language_name_is_the_neutral_English_name_without_spaces(string culture, string expected)
    {
        Assert.Equal(expected, SystemDeviceInfo.LanguageName(CultureInfo.GetCultureInfo(culture)));
    }

    [Fact]
    public void Date_and_time_texts_follow_the_clock_and_current_culture()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            var clock = new FixedClock(new DateTime(2024, 12, 31, 23, 59, 58));
            var info = new SystemDeviceInfo(clock, () => true);
            Assert.Equal("31.12.2024", info.ShortDateText());
            Assert.Equal("23:59:58", info.LongTimeText());

            // Three seconds after 23:59:58 both the day and the year have changed, so a text kept
            // from the first reading would fail here.
            clock.Advance(TimeSpan.FromSeconds(3));
            Assert.Equal("01.01.2025", info.ShortDateText());
            Assert.Equal("00:00:01", info.LongTimeText());
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void Network_probe_is_used_and_its_failure_means_unreachable()
    {
        var clock = new FixedClock(new DateTime(2024, 1, 1));
        Assert.True(new SystemDeviceInfo(clock, () => true).IsNetworkReachable);
        Assert.False(new SystemDeviceInfo(clock, () => false).IsNetworkReachable);
        // A probe that throws counts as a false answer; the exception must not escape from the
        // property.
        Assert.False(new SystemDeviceInfo(clock, () => throw new System.Net.NetworkInformation.NetworkInformationException()).IsNetworkReachable);
    }

    [Fact]
    public void Describes_this_desktop()
    {
        var info = new SystemDeviceInfo(new FixedClock(new DateTime(2024, 1, 1)));
        Assert.Equal(DeviceKind.Desktop, info.Kind);
        Assert.Contains(info.PlatformName, new[] { "Windows", "Linux", "OSX", "FreeBSD" });
        Assert.False(string.IsNullOrWhiteSpace(info.DeviceModel));
        Assert.Equal(Environment.MachineName, info.DeviceName);
    }
}
