using System.Text;

namespace Engine;

/// <summary>Replaces a file in one step (temp file in the same folder, flush, rename),
/// so a crash never leaves a truncated record behind.</summary>
public static class AtomicFile
{
    /// <summary>Called with the full path just before each change reaches the disk (a rename of a written file, a
    /// deletion, a folder move): tests stop there to play a crash at every such point.</summary>
    public static Action<string>? BeforeCommit { get; set; }

    /// <summary>Announces a change that is not a file replacement (a deletion, a move) to <see cref="BeforeCommit"/>.</summary>
    public static void Committing(string fullPath)
    {
        Settle();
        BeforeCommit?.Invoke(fullPath);
    }

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        // a write never overtakes one left behind
        Settle();
        Replace(Path.GetFullPath(path), bytes);
    }

    private static readonly object Gate = new();
    private static Task _behind = Task.CompletedTask;
    private static int _pending;
    private static readonly Dictionary<string, int> _pendingPaths = new(StringComparer.Ordinal);

    /// <summary>Whether writes handed to <see cref="WriteAllBytesBehind"/> are still on their way to the disk.</summary>
    public static bool HasWritesBehind => Volatile.Read(ref _pending) > 0;

    /// <summary>The same durable replace, done on a background writer, in the order handed over; the caller goes on
    /// at once. Every later <see cref="WriteAllBytes"/> or <see cref="Committing"/> waits for it, so changes reach
    /// the disk in the order they were made; a reader of that file or folder calls <see cref="SettleFor"/> first. For records whose loss in a crash
    /// leaves the disk as a crash just before the write would have. A failure is logged.</summary>
    public static void WriteAllBytesBehind(string path, byte[] bytes)
    {
        var full = Path.GetFullPath(path);
        lock (Gate)
        {
            Interlocked.Increment(ref _pending);
            _pendingPaths[full] = _pendingPaths.GetValueOrDefault(full) + 1;
            _behind = _behind.ContinueWith(_ =>
            {
                try
                {
                    Replace(full, bytes);
                }
                catch (Exception e)
                {
                    Log.Exception(e, "AtomicFile ■ write behind of " + Path.GetFileName(full) + " failed:");
                }
                finally
                {
                    lock (Gate)
                    {
                        if (--_pendingPaths[full] == 0) _pendingPaths.Remove(full);
                    }
                    Interlocked.Decrement(ref _pending);
                }
            }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }
    }

    /// <summary>Waits until every write handed to <see cref="WriteAllBytesBehind"/> is on the disk (or has failed).</summary>
    public static void Settle()
    {
        if (Volatile.Read(ref _pending) == 0) return;
        Task behind;
        lock (Gate) behind = _behind;
        behind.Wait();
    }

    /// <summary>Waits for the writes left behind that <paramref name="fullPath"/> would see: those of that file,
    /// or of a file under that folder (whose name ends with <paramref name="suffix"/> when one is given). Other
    /// files are used at once.</summary>
    public static void SettleFor(string fullPath, string? suffix = null)
    {
        if (Volatile.Read(ref _pending) == 0) return;
        var wait = false;
        lock (Gate)
        {
            foreach (var pending in _pendingPaths.Keys)
            {
                if (!pending.StartsWith(fullPath, StringComparison.Ordinal)) continue;
                if (suffix != null && pending.Length > fullPath.Length && !pending.EndsWith(suffix, StringComparison.Ordinal)) continue;
                if (pending.Length == fullPath.Length || pending[fullPath.Length] == Path.DirectorySeparatorChar || fullPath.EndsWith(Path.DirectorySeparatorChar))
                {
                    wait = true;
                    break;
                }
            }
        }
        if (wait) Settle();
    }

    private static void Replace(string full, ReadOnlySpan<byte> bytes)
    {
        var dir = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        var temp = Path.Combine(dir, "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            BeforeCommit?.Invoke(full);
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, new UTF8Encoding(false).GetBytes(text));
}
