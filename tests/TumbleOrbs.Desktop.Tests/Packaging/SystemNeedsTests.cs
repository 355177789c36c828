/*
 * Checks the start-up test of the system's C library and the dialog that reports a problem to the
 * player. The version cases feed ParseVersion and GlibcProblem with fixed values, so they run the
 * same on any machine, while one test asks the real system. The dialog test puts small shell
 * scripts in a temporary folder, hands that folder over as the search path, and reads back what
 * the scripts wrote.
 */
using TumbleOrbs.Desktop.Packaging;

namespace TumbleOrbs.Desktop.Tests.Packaging;

/// <summary>The start-up check of what the system offers, and the dialog that tells a player started from a menu.</summary>
public sealed class SystemNeedsTests
{
    /// <summary>
    /// A version needs at least two numeric parts, with nothing empty or trailing. 99999999999 has
    /// the right form but does not fit the int that Version keeps for each part, so it gives null
    /// and not an exception.
    /// </summary>
    [Theory]
    [InlineData("2.35", "2.35")]
    [InlineData("2.31", "2.31")]
    [InlineData("2.36.1", "2.36.1")]
    [InlineData("2", null)]
    [InlineData("2.35-r1", null)]
    [InlineData("", null)]
    [InlineData("2..35", null)]
    [InlineData("2.35.", null)]
    [InlineData("99999999999.1", null)]
    public void Versions_are_read_as_the_C_library_prints_them(string text, string? expected) =>
        Assert.Equal(expected, SystemNeeds.ParseVersion(text)?.ToString());

    [Theory]
    [InlineData("2.35", "2.31", true)] // Debian 11: the natives would not load
    [InlineData("2.35", "2.34", true)]
    [InlineData("2.35", "2.35", false)]
    [InlineData("2.35", "2.36", false)]
    [InlineData("2.35", "3.0", false)]
    [InlineData(null, "2.17", false)] // a build that names no floor checks nothing
    [InlineData("2.35", null, false)] // another C library (musl): cannot tell, let the loader speak
    public void An_older_glibc_than_the_natives_need_is_named_with_both_versions(string? needed, string? system, bool problem)
    {
        // Version.Parse throws on null, so a null in the data is passed on as null, meaning the
        // version is not known.
        var text = SystemNeeds.GlibcProblem(needed == null ? null : Version.Parse(needed), system == null ? null : Version.Parse(system));
        Assert.Equal(problem, text != null);
        if (problem)
        {
            Assert.Contains($"glibc {needed} or later", text);
            Assert.Contains($"has glibc {system}", text);
        }
    }

    [Fact]
    public void This_machine_passes_and_the_program_knows_its_floor()
    {
        // Runs against the real machine: on Linux this test needs a glibc of 2.35 or later, and
        // fails where no glibc version can be read.
        Assert.Null(SystemNeeds.Problem());
        if (OperatingSystem.IsLinux())
        {
            Assert.NotNull(SystemNeeds.SystemGlibc());
            Assert.Equal(new Version(2, 35), SystemNeeds.MinimumGlibc);
        }
    }

    [Fact]
    public void The_dialog_is_the_first_tool_found_on_the_path_and_carries_the_whole_sentence()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        var dir = Directory.CreateTempSubdirectory("tumbleorbs-dialog").FullName;
        try
        {
            // kdialog and xmessage are there, zenity is not: kdialog is used, once, with the text as one argument.
            var seen = Path.Combine(dir, "seen");
            foreach (var tool in new[] { "kdialog", "xmessage" })
            {
                var script = Path.Combine(dir, tool);
                // Each fake tool appends one line per argument, led by its own name. A message
                // split into several arguments would show up as several lines.
                File.WriteAllText(script, $"#!/bin/sh\nfor a in \"$@\"; do printf '{tool}:%s\\n' \"$a\" >> '{seen}'; done\n");
                File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }
            // $HOME and the backquotes would be changed if the text passed through a shell on its
            // way, so finding them intact shows that it did not.
            const string text = "TumbleOrbs needs glibc 2.35 or later; this system has glibc 2.31. $HOME `x`";
            Assert.True(PlayerMessage.StartLinuxDialog(text, "/nonexistent:" + dir));
            // The script runs as a process of its own and may write after the call returns. The
            // wait lasts at most 100 × 20 ms, about two seconds, and then the assertions judge
            // what is there.
            for (var i = 0; i < 100 && !(File.Exists(seen) && File.ReadAllText(seen).Contains(text, StringComparison.Ordinal)); i++)
            {
                Thread.Sleep(20);
            }
            var lines = File.ReadAllLines(seen);
            Assert.Contains("kdialog:--error", lines);
            Assert.Contains("kdialog:" + text, lines);
            Assert.DoesNotContain(lines, l => l.StartsWith("xmessage:", StringComparison.Ordinal));

            // With no tool to be found on the path, the result is false.
            Assert.False(PlayerMessage.StartLinuxDialog(text, "/nonexistent"));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
