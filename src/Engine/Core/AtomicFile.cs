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
    public static void Committing(string fullPath) => BeforeCommit?.Invoke(fullPath);

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var full = Path.GetFullPath(path);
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
