using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using Engine;
using Norvane.FlashCards.Save;
using Norvane.SaveTools;

namespace FlashCards.Data;

public enum ReviewRecordKind : byte
{
    Answer = 0,
    Undo = 1,
}

/// <summary>One line of the review history: an answer (rating, status and interval before and after), or the
/// undo of the latest answer still standing on that card.</summary>
public readonly record struct ReviewRecord(
    ReviewRecordKind Kind,
    DateTime Time,
    uint DeckId,
    uint CardId,
    PlayerAnswer Rating = PlayerAnswer.AGAIN,
    CardStatus StatusBefore = CardStatus.NEW,
    CardStatus StatusAfter = CardStatus.NEW,
    uint IntervalBefore = 0,
    uint IntervalAfter = 0)
{
    public static ReviewRecord Answer(DateTime time, uint deckId, uint cardId, PlayerAnswer rating, CardStudySave before, CardStudySave after) =>
        new(ReviewRecordKind.Answer, time, deckId, cardId, rating, before.status, after.status, before.currentInterval, after.currentInterval);

    public static ReviewRecord UndoOf(DateTime time, uint deckId, uint cardId) => new(ReviewRecordKind.Undo, time, deckId, cardId);
}

/// <summary>What one reading of the history gives: the answers still standing, oldest first.</summary>
public sealed class ReviewHistoryData
{
    public static readonly ReviewHistoryData Empty = new(new List<ReviewRecord>(), 0, 0);

    public ReviewHistoryData(List<ReviewRecord> answers, int undone, int damagedLines)
    {
        Answers = answers;
        Undone = undone;
        DamagedLines = damagedLines;
    }

    /// <summary>Answers not taken back, in the order they were given (shared between readings of an unchanged file).</summary>
    public IReadOnlyList<ReviewRecord> Answers { get; }
    public int Undone { get; }
    public int DamagedLines { get; }
}

/// <summary>The per-user review history: one text line per record, only ever appended (flushed to the disk
/// before returning), read in one pass. A damaged line (a cut tail after a crash) is skipped and logged;
/// the lines around it are kept. It lives in the user's study folder, so erasing the user's data erases it,
/// and the sync snapshot (built from the study indexes) never holds it.</summary>
public static class ReviewHistory
{
    public const string PATH_HISTORY = "/Users/{0}/Study/history.log";

    public static string PathOf(string userId) => SavePathGuard.Format(PATH_HISTORY, SavePathGuard.CheckId(userId, "user id"));

    public static void Append(string userId, in ReviewRecord record)
    {
        var full = FileUtils.FullPath(PathOf(userId));
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        using var stream = new FileStream(full, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read);
        var line = Format(record);
        // a tail cut by a crash has no line end: the new record starts on a line of its own
        if (stream.Length > 0)
        {
            stream.Seek(-1, SeekOrigin.End);
            if (stream.ReadByte() != '\n') line = "\n" + line;
        }
        stream.Seek(0, SeekOrigin.End);
        var bytes = Encoding.ASCII.GetBytes(line);
        stream.Write(bytes, 0, bytes.Length);
        stream.Flush(flushToDisk: true);
    }

    /// <summary>Appends, logging instead of throwing: the history never stops the study flow.</summary>
    public static void TryAppend(string userId, in ReviewRecord record)
    {
        try
        {
            Append(userId, record);
        }
        catch (Exception e)
        {
            Log.Exception(e, "ReviewHistory ■ record not appended:");
        }
    }

    public static ReviewHistoryData Read(string userId)
    {
        byte[] bytes;
        string full;
        FileInfo before;
        long removals;
        try
        {
            full = FileUtils.FullPath(PathOf(userId));
            before = new FileInfo(full);
            if (!before.Exists) return ReviewHistoryData.Empty;
            removals = FileUtils.RemovalCount;
            lock (Kept)
            {
                // unchanged since the last reading (same length and time, nothing removed since): nothing to read
                if (Kept.TryGetValue(full, out var same) && same.Removals == removals && same.Time == before.LastWriteTimeUtc &&
                    same.History.Bytes.Length == before.Length)
                    return same.History.Data;
            }
            bytes = File.ReadAllBytes(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Exception(e, "ReviewHistory ■ history unreadable:");
            return ReviewHistoryData.Empty;
        }
        lock (Kept)
        {
            // the file only grows: when it still starts with the lines parsed last time, only the new ones are parsed
            KeptHistory history;
            if (Kept.TryGetValue(full, out var kept) && bytes.Length >= kept.History.Bytes.Length &&
                bytes.AsSpan(0, kept.History.Bytes.Length).SequenceEqual(kept.History.Bytes))
                history = bytes.Length == kept.History.Bytes.Length ? kept.History : kept.History.Continue(bytes);
            else
                history = KeptHistory.Start().Continue(bytes);
            // the file's state from before the read: a change during it makes the next reading read again
            Kept[full] = (history, before.LastWriteTimeUtc, removals);
            return history.Data;
        }
    }

    public static ReviewHistoryData Parse(ReadOnlySpan<byte> bytes) => KeptHistory.Start().Continue(bytes.ToArray()).Data;

    // the last reading of each history file, with the file's time and the removal count when it was read
    private static readonly Dictionary<string, (KeptHistory History, DateTime Time, long Removals)> Kept = new();

    /// <summary>A reading of the history: the bytes read and what they gave, and the state after the last whole
    /// line, from which a longer file is read on.</summary>
    private sealed class KeptHistory
    {
        public byte[] Bytes = Array.Empty<byte>();
        public ReviewHistoryData Data = ReviewHistoryData.Empty;
        private int _whole;
        private ReviewHistoryData _atWhole = ReviewHistoryData.Empty;
        private int _linesAtWhole;

        public static KeptHistory Start() => new();

        /// <summary>Reads <paramref name="all"/>, which starts with this reading's bytes, on from its last whole line;
        /// the new reading keeps the array (a large history is not copied).</summary>
        public KeptHistory Continue(byte[] all)
        {
            // the kept answers stay as they were: they may have been handed out
            var answers = new List<ReviewRecord>(Math.Max(_atWhole.Answers.Count, all.Length / 40 + 1));
            answers.AddRange(_atWhole.Answers);
            var undone = _atWhole.Undone;
            var damaged = _atWhole.DamagedLines;
            var lineNumber = _linesAtWhole;
            var next = new KeptHistory { Bytes = all, _whole = _whole };
            ReadOnlySpan<byte> bytes = all.AsSpan(_whole);
            while (bytes.Length > 0)
            {
                lineNumber++;
                var end = bytes.IndexOf((byte)'\n');
                if (end < 0)
                {
                    // an unfinished last line (a cut tail, or an append under way): read now, read again once whole
                    next._atWhole = new ReviewHistoryData(new List<ReviewRecord>(answers), undone, damaged);
                    next._linesAtWhole = lineNumber - 1;
                }
                var line = end < 0 ? bytes : bytes[..end];
                bytes = end < 0 ? ReadOnlySpan<byte>.Empty : bytes[(end + 1)..];
                if (end >= 0) next._whole += end + 1;
                if (line.IsEmpty) continue;
                if (!TryParse(line, out var record))
                {
                    damaged++;
                    Log.Warning("ReviewHistory ■ damaged line " + lineNumber + " skipped");
                    continue;
                }
                if (record.Kind == ReviewRecordKind.Answer)
                {
                    answers.Add(record);
                    continue;
                }
                // an undo takes back the latest standing answer on that card
                for (var i = answers.Count - 1; i >= 0; i--)
                {
                    if (answers[i].CardId != record.CardId || answers[i].DeckId != record.DeckId) continue;
                    answers.RemoveAt(i);
                    undone++;
                    break;
                }
            }
            next.Data = new ReviewHistoryData(answers, undone, damaged);
            if (next._whole == all.Length)
            {
                next._atWhole = next.Data;
                next._linesAtWhole = lineNumber;
            }
            return next;
        }
    }

    internal static string Format(in ReviewRecord r)
    {
        var ms = (r.Time.ToUniversalTime() - DateTime.UnixEpoch).Ticks / TimeSpan.TicksPerMillisecond;
        var inv = CultureInfo.InvariantCulture;
        return r.Kind == ReviewRecordKind.Undo
            ? string.Format(inv, "u {0} {1} {2}\n", ms, r.DeckId, r.CardId)
            : string.Format(inv, "a {0} {1} {2} {3} {4} {5} {6} {7}\n", ms, r.DeckId, r.CardId, (int)r.Rating, (int)r.StatusBefore,
                (int)r.StatusAfter, r.IntervalBefore, r.IntervalAfter);
    }

    // called once a line, a hundred thousand times at the first reading: compiled optimised at once
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool TryParse(ReadOnlySpan<byte> line, out ReviewRecord record)
    {
        record = default;
        if (line.Length < 2 || line[1] != ' ') return false;
        var kind = line[0];
        if (kind != 'a' && kind != 'u') return false;
        line = line[2..];
        if (!NextNumber(ref line, out var ms) || !NextNumber(ref line, out var deck) || !NextNumber(ref line, out var card)) return false;
        if (deck > uint.MaxValue || card > uint.MaxValue || ms > 253402300799999L) return false;
        var time = DateTime.UnixEpoch.AddTicks(ms * TimeSpan.TicksPerMillisecond);
        if (kind == 'u')
        {
            if (!line.IsEmpty) return false;
            record = ReviewRecord.UndoOf(time, (uint)deck, (uint)card);
            return true;
        }
        if (!NextNumber(ref line, out var rating) || !NextNumber(ref line, out var sb) || !NextNumber(ref line, out var sa) ||
            !NextNumber(ref line, out var ib) || !NextNumber(ref line, out var ia) || !line.IsEmpty)
            return false;
        if (rating > 3 || sb > 4 || sa > 4 || ib > uint.MaxValue || ia > uint.MaxValue) return false;
        record = new ReviewRecord(ReviewRecordKind.Answer, time, (uint)deck, (uint)card, (PlayerAnswer)rating, (CardStatus)sb, (CardStatus)sa,
            (uint)ib, (uint)ia);
        return true;
    }

    /// <summary>Reads a decimal number and the space after it (none after the last field).</summary>
    private static bool NextNumber(ref ReadOnlySpan<byte> line, out long value)
    {
        value = 0;
        var i = 0;
        while (i < line.Length && line[i] >= '0' && line[i] <= '9')
        {
            if (i >= 15) return false;
            value = value * 10 + (line[i] - '0');
            i++;
        }
        if (i == 0) return false;
        if (i == line.Length)
        {
            line = ReadOnlySpan<byte>.Empty;
            return true;
        }
        if (line[i] != ' ' || i + 1 == line.Length) return false;
        line = line[(i + 1)..];
        return true;
    }
}
