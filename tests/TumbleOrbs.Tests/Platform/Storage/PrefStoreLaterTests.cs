/*
 * Follows a text given to SetStringLater as a callback until the store needs it. Counting the
 * callback's runs shows when the text is made, and reading the key afterwards shows which state it
 * was made from. One test uses a real file and reopens it; the other uses an in-memory store and
 * tries each operation that can follow the ask.
 */
using TumbleOrbs.Platform.Storage;

namespace TumbleOrbs.Tests.Platform.Storage;

/// <summary>A text stored "later" is made once, when it is first needed, from the state the last ask left.</summary>
public sealed class PrefStoreLaterTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "tumbleorbs-later-" + Guid.NewGuid().ToString("N"));

    public PrefStoreLaterTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void Many_asks_in_a_frame_make_the_text_once_from_the_last_state_and_it_reaches_the_file()
    {
        var path = Path.Combine(folder, "prefs.db");
        var made = 0;
        var money = 0;
        using (var store = PrefStore.Open(path))
        {
            // Captures the variables themselves, not their values, so the text shows money as it
            // stands when the store calls this.
            string Text()
            {
                made++;
                return "money " + money;
            }
            for (money = 1; money <= 5; money++)
            {
                store.SetStringLater("lastLevel", Text);
            }
            // The loop leaves money at 6; 9 is set after the last ask, so "money 9" proves that
            // the text was not made during any ask.
            money = 9;
            Assert.Equal(0, made);
            store.Flush();
            Assert.Equal(1, made);
            Assert.Equal("money 9", store.GetString("lastLevel"));
            // Nothing waits any more, so a second flush must not run the callback again.
            store.Flush();
            Assert.Equal(1, made);
        }
        // The first store is disposed by now, so this value can only come from the file.
        using var reopened = PrefStore.Open(path);
        Assert.Equal("money 9", reopened.GetString("lastLevel"));
    }

    public static TheoryData<string, string?> WhatComesAfter => new()
    {
        // What follows the ask in the same frame, and what the key then holds (null: absent).
        { "read", "made" },
        { "has-key", "made" },
        { "entries", "made" },
        { "backup", "made" },
        { "set", "plain" },
        { "delete", null },
        { "delete-all", null },
    };

    [Theory]
    [MemberData(nameof(WhatComesAfter))]
    public void A_waiting_text_is_made_by_every_read_and_dropped_by_every_overwrite(string after, string? expected)
    {
        using var store = PrefStore.InMemory();
        var made = 0;
        store.SetStringLater("k", () =>
        {
            made++;
            return "made";
        });
        switch (after)
        {
            case "read":
                Assert.Equal("made", store.GetString("k"));
                break;
            case "has-key":
                Assert.True(store.HasKey("k"));
                break;
            case "entries":
                Assert.Contains(store.Entries(), e => e.Key == "k" && (string)e.Value == "made");
                break;
            case "backup":
                store.KeepBackup("k", "k_old");
                Assert.Equal("made", store.GetString("k_old"));
                break;
            case "set":
                store.SetString("k", "plain");
                break;
            case "delete":
                store.DeleteKey("k");
                break;
            case "delete-all":
                store.DeleteAll();
                break;
        }
        // A text still waiting would be made here, so a count of 0 below proves that the overwrite
        // dropped it.
        store.Flush();
        // An absent key is turned into null, to match the null in the table.
        Assert.Equal(expected, store.HasKey("k") ? store.GetString("k") : null);
        Assert.Equal(expected == "made" ? 1 : 0, made);
    }
}
