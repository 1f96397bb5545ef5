/*
 * Exercises AtomicFile, where WriteAllBytesBehind queues a replace for a background writer and the
 * other calls wait for it when order matters. The static BeforeCommit hook is the lever: it runs
 * ahead of a commit, so a test can record the order or hold the writer at that point. SettleFor is
 * then called for related and unrelated paths to see which of them wait. The hook and the queue
 * are shared by the process, so Dispose resets both after each test.
 */
using System.Text;
using Engine;

namespace Engine.Tests.Core;

/// <summary>Durable replaces left to the background writer: their order against later changes, who waits for them, failures.</summary>
public sealed class AtomicFileTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "fc-atomic-" + Guid.NewGuid().ToString("N"));

    public AtomicFileTests() => Directory.CreateDirectory(_root);

    public void Dispose()
    {
        // The hook goes first so that later commits no longer call into a finished test. Settle
        // then drains the queue, since a write still pending could touch the folder while it is
        // being deleted.
        AtomicFile.BeforeCommit = null;
        AtomicFile.Settle();
        Directory.Delete(_root, recursive: true);
    }

    private string PathOf(string name) => Path.Combine(_root, name);
    private static byte[] Bytes(string text) => Encoding.UTF8.GetBytes(text);

    [Fact]
    public void LaterChangesOfAnyFileReachTheDiskAfterTheWriteLeftBehind()
    {
        var commits = new List<string>();
        AtomicFile.BeforeCommit = path =>
        {
            // The hook can run on the background writer as well as on the test's thread, hence the
            // lock.
            lock (commits) commits.Add(Path.GetFileName(path));
        };
        File.WriteAllText(PathOf("gone.txt"), "x");

        AtomicFile.WriteAllBytesBehind(PathOf("a.rec"), Bytes("1"));
        // A second write to the same file does not replace the queued one: the expected list has
        // both commits.
        AtomicFile.WriteAllBytesBehind(PathOf("a.rec"), Bytes("2"));
        AtomicFile.WriteAllBytes(PathOf("b.rec"), Bytes("b"));
        // Announces a change the caller makes itself, here the delete below. Writes left behind
        // earlier reach the disk first, and the hook sees this path too.
        AtomicFile.Committing(PathOf("gone.txt"));
        File.Delete(PathOf("gone.txt"));
        AtomicFile.WriteAllBytes(PathOf("a.rec"), Bytes("3"));

        // The order of the calls above, one entry for each. The two writes left behind come first
        // although the caller did not wait for them explicitly.
        Assert.Equal(new[] { "a.rec", "a.rec", "b.rec", "gone.txt", "a.rec" }, commits);
        Assert.Equal("3", File.ReadAllText(PathOf("a.rec")));
        Assert.False(AtomicFile.HasWritesBehind);
        Assert.Empty(Directory.GetFiles(_root, "*.tmp"));
    }

    [Fact]
    public void OnlyReadersOfThatFileOrOfItsKindInItsFolderWait()
    {
        var folder = PathOf("study");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "7.sdeck"), "old");
        File.WriteAllText(Path.Combine(folder, "1.scard"), "card");
        using var held = new ManualResetEventSlim();
        // Blocks the writer just before it replaces the file, so the write stays pending for as
        // long as the test needs.
        AtomicFile.BeforeCommit = _ => held.Wait();

        AtomicFile.WriteAllBytesBehind(Path.Combine(folder, "7.sdeck"), Bytes("new"));
        // the writer is held at its commit: these return at once (a wait here would never end)
        AtomicFile.SettleFor(Path.Combine(folder, "1.scard"));
        AtomicFile.SettleFor(folder, ".scard");
        // "study2" begins with the same text as "study", but it is a different folder, so a plain
        // prefix comparison of paths would wait here and hang.
        AtomicFile.SettleFor(PathOf("study2"));
        // Proves that the calls above returned with the write still pending, and not because it
        // had finished.
        Assert.True(AtomicFile.HasWritesBehind);
        Assert.Equal("old", File.ReadAllText(Path.Combine(folder, "7.sdeck")));

        held.Set();
        AtomicFile.SettleFor(Path.Combine(folder, "7.sdeck"));
        Assert.Equal("new", File.ReadAllText(Path.Combine(folder, "7.sdeck")));
        Assert.False(AtomicFile.HasWritesBehind);
    }

    [Theory]
    [InlineData("file")]
    [InlineData("folder")]
    [InlineData("folder of its kind")]
    public async Task ReadersOfThatFileOrFolderSeeTheNewBytes(string reader)
    {
        var folder = PathOf("study");
        Directory.CreateDirectory(folder);
        var file = Path.Combine(folder, "7.sdeck");
        using var held = new ManualResetEventSlim();
        AtomicFile.BeforeCommit = _ => held.Wait();
        AtomicFile.WriteAllBytesBehind(file, Bytes("new"));
        // Released from another thread because this one is about to block in SettleFor. The
        // content check passes whether the release comes before or during that wait.
        var release = Task.Run(() => held.Set());

        switch (reader)
        {
            case "file": AtomicFile.SettleFor(file); break;
            case "folder": AtomicFile.SettleFor(folder); break;
            default: AtomicFile.SettleFor(folder, ".sdeck"); break;
        }
        Assert.Equal("new", File.ReadAllText(file));
        // Waits until Set has returned before the event is disposed at the end of the method.
        await release;
    }

    [Fact]
    public void AFailedWriteLeftBehindIsLoggedAndLaterWritesGoOn()
    {
        using var capture = new CaptureLogSink();
        // A file with this name makes it impossible to create x.rec below it, so the queued write
        // fails on the background writer with no caller to throw to.
        File.WriteAllText(PathOf("blocker"), "a file where a folder should be");

        AtomicFile.WriteAllBytesBehind(Path.Combine(PathOf("blocker"), "x.rec"), Bytes("1"));
        // This write comes after the failed one, so once it returns the failure has been handled
        // and the log can be checked without a further wait.
        AtomicFile.WriteAllBytes(PathOf("after.rec"), Bytes("2"));

        Assert.Contains(capture.Entries, e => e.Level == LogLevel.Exception && e.Message.Contains("write behind of x.rec failed", StringComparison.Ordinal));
        Assert.Equal("2", File.ReadAllText(PathOf("after.rec")));
        Assert.False(AtomicFile.HasWritesBehind);
    }
}
