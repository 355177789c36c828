/*
 * Tests the store link rules from both ends: StoreLink turns a valid application id into a market
 * link and gives null for any of the bad ids listed, and IsDetailsLink recognises that exact form
 * again. SystemUrlOpener depends on the same form, refusing and logging other links before a
 * program would be started. The start information is inspected without being run, so the tests
 * open nothing on the machine.
 */
using TumbleOrbs.Platform.Logging;
using TumbleOrbs.Platform.Web;

namespace TumbleOrbs.Tests.Platform.Web;

public sealed class StoreLinkTests
{
    /// <summary>
    /// Valid ids have two or more parts joined by dots, each starting with a letter; capitals,
    /// digits and underscores may follow. The shortest case, a.b, shows that one letter per part is
    /// enough.
    /// </summary>
    [Theory]
    [InlineData("com.example.tumbleorbs")]
    [InlineData("com.Example_1.app")]
    [InlineData("a.b")]
    [InlineData("org.games.tumble_orbs2")]
    public void Package_names_make_the_details_link(string id)
    {
        Assert.True(StoreLink.IsValidAppId(id));
        var link = StoreLink.Details(id);
        Assert.Equal("market://details?id=" + id, link);
        Assert.True(StoreLink.IsDetailsLink(link));
    }

    /// <summary>
    /// The rows cover missing or badly formed parts, shell syntax, characters with a meaning in a
    /// URL, and non-ASCII letters. The trailing newline deserves its own row because a .NET regular
    /// expression ending in $ also matches just before a final newline.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("tumbleorbs")]
    [InlineData(".com.example")]
    [InlineData("com..example")]
    [InlineData("com.example.")]
    [InlineData("1com.example")]
    [InlineData("com.1example")]
    [InlineData("-com.example")]
    [InlineData("com.example;rm -rf ~")]
    [InlineData("com.example && xdg-open http://evil")]
    [InlineData("com.example|sh")]
    [InlineData("$(touch /tmp/x).a")]
    [InlineData("`id`.a")]
    [InlineData("com.example&id=other.app")]
    [InlineData("com.example#x")]
    [InlineData("com.example%20x")]
    [InlineData("com.example x")]
    [InlineData("com.example\n")]
    [InlineData("com.example\0.b")]
    [InlineData("com.exämple")]
    [InlineData("com.example/../../etc")]
    [InlineData("com.example\\x")]
    [InlineData("'com.example'")]
    [InlineData("\"com.example\"")]
    public void Hostile_or_malformed_identifiers_make_no_link(string? id)
    {
        Assert.False(StoreLink.IsValidAppId(id));
        Assert.Null(StoreLink.Details(id));
    }

    [Fact]
    public void An_identifier_over_the_length_limit_makes_no_link()
    {
        // Two characters plus maxIdLength - 1 make an id one over the limit. Cutting off the last
        // one gives exactly maxIdLength, which must pass, so both sides of the boundary are
        // pinned.
        var id = "a." + new string('b', StoreLink.maxIdLength - 1);
        Assert.False(StoreLink.IsValidAppId(id));
        Assert.True(StoreLink.IsValidAppId(id[..StoreLink.maxIdLength]));
    }

    /// <summary>
    /// The match is case-sensitive, starts at the first character and allows nothing after the id,
    /// not even a further query parameter.
    /// </summary>
    [Theory]
    [InlineData("market://details?id=com.example.app", true)]
    [InlineData("market://details?id=com.example.app&x=1", false)]
    [InlineData("market://details?id=", false)]
    [InlineData("MARKET://details?id=com.example.app", false)]
    [InlineData("market://search?q=com.example.app", false)]
    [InlineData(" market://details?id=com.example.app", false)]
    [InlineData("https://example.com/", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("--help", false)]
    public void Only_the_exact_details_form_is_a_store_link(string url, bool ok) => Assert.Equal(ok, StoreLink.IsDetailsLink(url));

    [Fact]
    public void The_system_opener_refuses_other_links_and_starts_its_program_with_an_argument_list_and_no_shell()
    {
        var log = new MemoryLog();
        var opener = new SystemUrlOpener(log);
        Assert.False(opener.Open("https://example.com/"));
        // This link has the right prefix, so its refusal shows that the id is checked too. Each
        // refusal writes one log line, hence the count of two.
        Assert.False(opener.Open("market://details?id=com.x;id"));
        Assert.Equal(2, log.lines.Count(l => l == "link: refused, not a store details link"));

        var start = SystemUrlOpener.StartInfo("market://details?id=com.example.app");
        Assert.False(start.UseShellExecute);
        // The link must travel as its own ArgumentList entry, which reaches the program as one
        // argument without being split or quoted by hand. It is read from the end, as other
        // platforms may need entries before it.
        Assert.Equal("", start.Arguments);
        Assert.Equal("market://details?id=com.example.app", start.ArgumentList[^1]);
        if (OperatingSystem.IsLinux())
        {
            Assert.Equal("xdg-open", start.FileName);
            Assert.Single(start.ArgumentList);
        }
    }
}
