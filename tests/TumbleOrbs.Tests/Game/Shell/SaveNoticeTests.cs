/*
 * Runs whole games on a real store file and checks the label that warns the player when progress
 * cannot be written. One test blocks the store before start-up, the other makes writes fail
 * through a gate during play and then opens it again. Both find the label with Notices, which
 * searches the scene below the panel root by node name. Each test gets its own folder, made in the
 * constructor and removed in Dispose.
 */
using TumbleOrbs.Game.Shell;
using TumbleOrbs.Platform.Rendering;
using TumbleOrbs.Tests.Platform.Storage;

namespace TumbleOrbs.Tests.Game.Shell;

/// <summary>A run whose progress the store cannot keep says so in the window, and still loads what it can read.</summary>
public sealed class SaveNoticeTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance per test, so the fresh Guid keeps tests from sharing a store
    /// file.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "tumbleorbs-notice-" + Guid.NewGuid().ToString("N"));

    public SaveNoticeTests() => Directory.CreateDirectory(folder);

    private string storePath => Path.Combine(folder, "prefs.db");

    public void Dispose()
    {
        // Pooled SQLite connections can keep the file open after a harness is disposed, and on
        // Windows that would make the folder delete fail.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }

    private static List<TextLabel> Notices(GameHarness g) =>
        g.mc.pm.node.GetComponentsInDescendants<TextLabel>().Where(l => l.node.name == "SaveNoticeText").ToList();

    [Fact]
    public void An_unwritable_save_is_loaded_and_the_player_is_told_progress_will_not_be_kept()
    {
        string id;
        // This harness must be disposed before the store is blocked, so that its money, opened
        // receiver and user id are there for the second one to read.
        using (var first = new GameHarness(storePath: storePath).Started())
        {
            first.level.moneyTotal = 300;
            first.level.openControl_BallReceive(first.level.ballReceivePCs[0]);
            first.host.Frame();
            id = first.mc.zuPrefs.gameJson.userLocalID;
            Assert.Empty(Notices(first));
        }
        // SQLite keeps its write-ahead log at this path, so a directory of that name stops the log
        // from being created.
        Directory.CreateDirectory(storePath + "-wal");

        using var g = new GameHarness(storePath: storePath).Started();

        Assert.Equal(id, g.mc.zuPrefs.gameJson.userLocalID);
        Assert.Equal(300, g.level.moneyTotal);
        Assert.Equal(2, g.level.ballReceivePCs[0].status);
        var notice = Assert.Single(Notices(g));
        Assert.True(notice.node.activeInHierarchy);
        Assert.Contains("not be saved", notice.text, StringComparison.Ordinal);

        // A change of map builds the start-up again: still one notice.
        g.mc.firstSetting();
        g.host.Frame();
        Assert.Single(Notices(g));
    }

    [Fact]
    public void Writes_that_start_failing_during_play_show_the_notice_after_a_few_seconds_and_it_goes_when_they_land()
    {
        var gate = new TestWriteGate();
        using var g = new GameHarness(storePath: storePath, storeGate: gate).Playing();
        Assert.Empty(Notices(g));
        gate.Fail(new IOException("No space left on device"));

        g.level.moneyTotal = 500;
        g.mc.levelControl.saveJsonLevel();
        g.host.Frame();
        // This waits in real time for the failure to be reported, while the notice's delay runs on
        // the host clock that the test advances by hand.
        Assert.True(SpinWait.SpinUntil(() => g.host.store.WriteProblem != null, TimeSpan.FromSeconds(20)));
        // A change that waited less than the few seconds: nothing shown yet.
        g.host.clock.Advance(TimeSpan.FromSeconds(SaveNotice.waitShown - 1));
        g.host.Frame();
        Assert.DoesNotContain(Notices(g), n => n.node.activeInHierarchy);

        // Together with the earlier step this makes waitShown + 1 seconds, just past the limit.
        g.host.clock.Advance(TimeSpan.FromSeconds(2));
        g.host.Frame();
        var notice = Assert.Single(Notices(g));
        Assert.True(notice.node.activeInHierarchy);
        Assert.Equal("Progress will not be saved: the save cannot be written", notice.text);

        gate.Open();
        Assert.True(g.host.store.WaitForWrites(TimeSpan.FromSeconds(20)));
        g.host.Frame();
        Assert.Empty(Notices(g));
        // The store's writer may still log as it settles: read a copy.
        Assert.Contains(g.host.log.Snapshot(), l => l == "save notice hidden: the save is written again");
    }
}
