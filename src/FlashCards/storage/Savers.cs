using System.Globalization;
using Engine;
using Norvane.SaveTools;

namespace Norvane.FlashCards.Save;

/// <summary>Checks the ids that name files and folders: they come from outside (portal user ids, image ids).</summary>
public static class SavePathGuard
{
    /// <summary>Longest id, in UTF-8 bytes, that still leaves room in a 255-byte file name for prefixes and suffixes.</summary>
    public const int MAX_ID_BYTES = 200;

    public static string CheckId(string? id, string what, int maxBytes = MAX_ID_BYTES)
    {
        var fault = FaultOf(id, maxBytes);
        if (fault != null) throw new UnsafeSavePathException("The " + what + " " + fault);
        return id!;
    }

    /// <summary>Whether the id can name one file or folder inside the data folder.</summary>
    public static bool IsSafeId(string? id) => FaultOf(id, MAX_ID_BYTES) == null;

    private static string? FaultOf(string? id, int maxBytes)
    {
        if (string.IsNullOrEmpty(id)) return "is empty";
        if (id.Contains('/') || id.Contains('\\')) return "holds a path separator";
        if (id.Contains("..") || id == ".") return "holds \"..\" or is \".\"";
        if (id.Any(char.IsControl)) return "holds a control character";
        if (id.Length > maxBytes || FileUtils.ENCODING.GetByteCount(id) > maxBytes) return "is too long";
        return null;
    }

    internal static string Format(string pattern, params object[] args) => string.Format(CultureInfo.InvariantCulture, pattern, args);
}

/// <summary>One fixed file in plain JSON.</summary>
public class StaticSaver<T> where T : class
{
    public string Path = "";
    public Func<T>? GetDefaultValue;

    public virtual void Write(T data) => SaveUtils.WriteSync(data, Path);

    public virtual T Read() => Read(GetDefaultValue);

    public virtual T Read(Func<T>? getDefaultValue)
    {
        if (getDefaultValue == null || Exists()) return ReadFile();
        var value = getDefaultValue();
        Write(value);
        return value;
    }

    protected virtual T ReadFile() => SaveUtils.ReadSync<T>(Path);

    public bool Exists() => FileUtils.FileExists(Path);
    public long Size() => FileUtils.FileSize(Path);
    public void Delete() => FileUtils.FileDelete(Path);
}

/// <summary>One fixed file in enciphered JSON.</summary>
public class SecureStaticSaver<T> : StaticSaver<T> where T : class
{
    public Func<string> GetKey = () => "";

    public override void Write(T data) => SaveUtils.SecureWriteSync(data, Path, GetKey());

    public override T Read(Func<T>? getDefaultValue) => base.Read(getDefaultValue);

    protected override T ReadFile() => SaveUtils.SecureReadSync<T>(Path, GetKey());
}

/// <summary>A folder per id.</summary>
public class FolderIdSaver
{
    public string FolderPath = "";

    public string GetFolderPath(string id) => SavePathGuard.Format(FolderPath, SavePathGuard.CheckId(id, "user id"));
    public bool FolderExists(string id) => FileUtils.FolderExists(GetFolderPath(id));
    public long FolderSize(string id) => FileUtils.FolderSize(GetFolderPath(id));
    public virtual void FolderDelete(string id) => FileUtils.FolderDelete(GetFolderPath(id));
}

/// <summary>One plain JSON file per user, with a one-record cache that lasts until the end of the next frame.</summary>
public class UserSaver<T> : FolderIdSaver where T : class
{
    public string Path = "";
    public Func<T, string> GetId = _ => "";
    public Func<string, T>? GetDefaultValue;
    public Action<string>? PostDefaultWrite;
    /// <summary>Called on every read of an existing record (from the file or the cache).</summary>
    public Action<string>? PostRead;

    private string? _cachedUserId;
    private int _cachedExpirationFrame = -1;
    private T? _cachedObject;

    public string GetPath(string id) => SavePathGuard.Format(Path, SavePathGuard.CheckId(id, "user id"));

    public virtual void Write(T data)
    {
        var id = GetId(data);
        var path = GetPath(id);
        Cache(id, data);
        SaveUtils.WriteSync(data, path);
    }

    public virtual T Read(string id) => Read(id, GetDefaultValue);

    public virtual T Read(string id, Func<string, T>? getDefaultValue)
    {
        if (_cachedObject != null && _cachedExpirationFrame >= Time.FrameCount && _cachedUserId == id)
        {
            PostRead?.Invoke(id);
            return _cachedObject;
        }
        if (getDefaultValue == null || Exists(id))
        {
            var record = SaveUtils.ReadSync<T>(GetPath(id));
            Cache(id, record);
            PostRead?.Invoke(id);
            return record;
        }
        var value = getDefaultValue(id);
        Write(value);
        PostDefaultWrite?.Invoke(id);
        return value;
    }

    private void Cache(string id, T record)
    {
        _cachedUserId = id;
        _cachedExpirationFrame = Time.FrameCount + 1;
        _cachedObject = record;
    }

    /// <summary>Forgets the cached record (after its folder was deleted, for instance).</summary>
    public void ClearCache()
    {
        _cachedUserId = null;
        _cachedExpirationFrame = -1;
        _cachedObject = null;
    }

    public virtual bool Exists(string id) => FileUtils.FileExists(GetPath(id));
    public virtual long Size(string id) => FileUtils.FileSize(GetPath(id));

    /// <summary>Deletes the whole user folder; the next read makes the record again from its defaults.</summary>
    public override void FolderDelete(string id)
    {
        if (_cachedUserId == id) ClearCache();
        base.FolderDelete(id);
    }

    public virtual void Delete(string id)
    {
        if (_cachedUserId == id) ClearCache();
        FileUtils.FileDelete(GetPath(id));
    }
}

/// <summary>One plain JSON file per user and record id (profiles and study records).
/// With <see cref="Copy"/> set, the saver can keep an in-memory view of the records named by
/// <see cref="KeepInView"/> (the study session's deck). The view is exact because it only changes inside this
/// saver: a write replaces the copy once the file is replaced, a delete drops it, any other deletion under the
/// data folder drops every copy, and readers get copies, so changing a record without writing it never reaches
/// the view. The one exception is <see cref="WriteLater"/>: those records are newer in the view than on disk
/// until <see cref="FlushLater"/> or their next <see cref="Write"/>.</summary>
public class UserDataSaver<T> where T : class
{
    public string Path = "";
    public Func<T, string> GetId = _ => "";
    public Func<string, string, T>? GetDefaultValue;

    /// <summary>An optional quicker reader of the stored bytes; null leaves the file to the general reader.</summary>
    internal Func<byte[], T?>? FastRead;

    /// <summary>A deep copy of a record; set, it turns the in-memory view on.</summary>
    internal Func<T, T>? Copy;

    /// <summary>Which kept records take the stamp of <see cref="StampKept"/>, and how it is applied.</summary>
    internal Func<T, bool>? Stampable;
    internal Action<T, long>? ApplyStamp;

    private sealed class Entry
    {
        public T Record = null!;
        public long Version;
    }

    private readonly Dictionary<(string user, string id), Entry> _view = new();
    private readonly HashSet<(string user, string id)> _later = new();
    // kept records known to have no file (so a read need not try to open one)
    private readonly HashSet<(string user, string id)> _missing = new();
    // stored records read by ReadManyIfStored or ReadIfStored, outside the kept set; exact for the same reasons as the view
    private readonly Dictionary<(string user, string id), T> _stored = new();
    private long _viewRemovals = -1;
    private long _versions;
    private long _clears;
    private string? _keptUser;
    private HashSet<string> _keptIds = new();
    private (string user, long value, long version)? _stamp;

    /// <summary>Raised after each write with the user id and the record id.</summary>
    public event Action<string, string>? WriteOnDisk;

    /// <summary>Raised when a record of the view changes (user id, record id), or with no record id when the
    /// whole view was dropped.</summary>
    public event Action<string?, string?>? ViewChanged;

    /// <summary>Grows each time the whole view is dropped.</summary>
    public long ViewVersion
    {
        get
        {
            CheckView();
            return _clears;
        }
    }

    public string GetPath(string userId, string id) =>
        SavePathGuard.Format(Path, SavePathGuard.CheckId(userId, "user id"), SavePathGuard.CheckId(id, "record id"));

    public string GetPath(string userId, uint id) => GetPath(userId, FileUtils.Decimal(id));

    public void Write(string userId, T data)
    {
        var id = GetId(data);
        var path = GetPath(userId, id);
        TouchReads(userId, id);
        if (Copy == null)
        {
            SaveUtils.WriteSync(data, path);
        }
        else
        {
            CheckView();
            var key = (userId, id);
            try
            {
                SaveUtils.WriteSync(data, path);
            }
            catch
            {
                // the file may hold either version now
                _stored.Remove(key);
                _view.Remove(key);
                _later.Remove(key);
                _missing.Remove(key);
                ViewChanged?.Invoke(userId, id);
                throw;
            }
            if (IsKept(key) || _view.ContainsKey(key)) Put(key, data);
            if (_stored.ContainsKey(key)) _stored[key] = Copy(data);
            _later.Remove(key);
            _missing.Remove(key);
            ViewChanged?.Invoke(userId, id);
        }
        Log.Info("UserDataSaver ■ Write " + typeof(T).FullName);
        WriteOnDisk?.Invoke(userId, id);
    }

    /// <summary>Writes the record as it is now, the durable replace finishing on a background writer: any later
    /// read, write or removal of the data folder's files waits for it. For records a crash may lose, as if the
    /// crash had come just before. Without a view only; with one it is an ordinary write.</summary>
    public void WriteBehind(string userId, T data)
    {
        if (Copy != null)
        {
            Write(userId, data);
            return;
        }
        var id = GetId(data);
        TouchReads(userId, id);
        FileUtils.WriteFileBehind(FileUtils.ENCODING.GetBytes(StoredJson.Serialize(data)), GetPath(userId, id));
        Log.Info("UserDataSaver ■ Write " + typeof(T).FullName);
        WriteOnDisk?.Invoke(userId, id);
    }

    /// <summary>Puts the record in the view now and on disk at the next <see cref="FlushLater"/> (or at its next
    /// <see cref="Write"/>): for records a crash may lose. Without a view it is an ordinary write.</summary>
    public void WriteLater(string userId, T data)
    {
        if (Copy == null)
        {
            Write(userId, data);
            return;
        }
        CheckView();
        var key = (userId, GetId(data));
        if (!IsKept(key))
        {
            Write(userId, data);
            return;
        }
        Put(key, data);
        _later.Add(key);
        ViewChanged?.Invoke(key.userId, key.Item2);
    }

    /// <summary>Gives every kept record of the user that <see cref="Stampable"/> accepts the stamp
    /// <paramref name="value"/>, in one step: read copies carry it at once, the records reach the disk with it at
    /// the next <see cref="FlushLater"/> (a crash may lose it). A record written afterwards is left as written.</summary>
    public void StampKept(string userId, long value)
    {
        if (Copy == null || Stampable == null || ApplyStamp == null) throw new InvalidOperationException("No stamp for " + typeof(T).Name);
        CheckView();
        if (_stamp is { } previous && previous.user != userId) BakeStamp();
        _stamp = (userId, value, ++_versions);
    }

    // the stamp becomes part of the records it applies to, which then wait for the disk
    private void BakeStamp()
    {
        if (_stamp is not { } stamp) return;
        _stamp = null;
        foreach (var (key, entry) in _view)
        {
            if (key.user != stamp.user || entry.Version >= stamp.version || !IsKept(key) || !Stampable!(entry.Record)) continue;
            ApplyStamp!(entry.Record, stamp.value);
            entry.Version = ++_versions;
            _later.Add(key);
        }
    }

    private void Put((string user, string id) key, T data)
    {
        _view[key] = new Entry { Record = Copy!(data), Version = ++_versions };
        _missing.Remove(key);
    }

    /// <summary>From now on the view keeps these records of the user (and no others, except records still
    /// waiting for <see cref="FlushLater"/>).</summary>
    public void KeepInView(string userId, IEnumerable<uint> ids)
    {
        if (Copy == null) return;
        CheckView();
        SavePathGuard.CheckId(userId, "user id");
        BakeStamp();
        _keptUser = userId;
        _keptIds = new HashSet<string>(ids.Select(FileUtils.Decimal));
        foreach (var key in _view.Keys.ToList())
            if (!IsKept(key) && !_later.Contains(key)) _view.Remove(key);
        _missing.RemoveWhere(key => !IsKept(key));
    }

    private bool IsKept((string user, string id) key) => key.user == _keptUser && _keptIds.Contains(key.id);

    /// <summary>How many records wait for <see cref="FlushLater"/> (a stamp counts all its records).</summary>
    public int LaterCount
    {
        get
        {
            CheckView();
            BakeStamp();
            return _later.Count;
        }
    }

    /// <summary>Writes the records kept by <see cref="WriteLater"/> or stamped, while <paramref name="goOn"/> holds;
    /// returns how many remain.</summary>
    public int FlushLater(Func<bool>? goOn = null)
    {
        CheckView();
        BakeStamp();
        while (_later.Count > 0 && (goOn == null || goOn()))
        {
            var key = _later.First();
            if (!_view.TryGetValue(key, out var entry))
            {
                _later.Remove(key);
                continue;
            }
            try
            {
                Write(key.user, entry.Record);
            }
            catch (Exception e)
            {
                _later.Remove(key);
                Log.Exception(e, "UserDataSaver ■ " + typeof(T).Name + " " + key.id + " not written:");
            }
        }
        return _later.Count;
    }

    /// <summary>Forgets every kept record, written or not (the records named by <see cref="KeepInView"/> are read again).</summary>
    public void ClearView()
    {
        _view.Clear();
        _stored.Clear();
        _later.Clear();
        _missing.Clear();
        _stamp = null;
        _viewRemovals = FileUtils.RemovalCount;
        _clears++;
        ViewChanged?.Invoke(null, null);
    }

    private void CheckView()
    {
        if (_viewRemovals != FileUtils.RemovalCount) ClearView();
    }

    /// <summary>The kept copy of a record (with the stamp that applies to it), or none when the view does not hold it.</summary>
    private T? FromView(string userId, string id)
    {
        if (Copy == null) return null;
        CheckView();
        if (!_view.TryGetValue((userId, id), out var entry)) return null;
        var copy = Copy(entry.Record);
        if (_stamp is { } stamp && stamp.user == userId && entry.Version < stamp.version && IsKept((userId, id)) && Stampable!(copy))
            ApplyStamp!(copy, stamp.value);
        return copy;
    }

    private void Keep(string userId, string id, T record)
    {
        if (Copy != null && IsKept((userId, id))) Put((userId, id), record);
    }

    public T Read(string userId, string id) => Read(userId, id, GetDefaultValue);
    public T Read(string userId, uint id) => Read(userId, FileUtils.Decimal(id), GetDefaultValue);
    public T Read(string userId, uint id, Func<string, string, T>? getDefaultValue) => Read(userId, FileUtils.Decimal(id), getDefaultValue);

    public T Read(string userId, string id, Func<string, string, T>? getDefaultValue)
    {
        var kept = FromView(userId, id);
        if (kept != null) return kept;
        var path = GetPath(userId, id);
        if (getDefaultValue == null) return ReadAndKeep(userId, id, path);
        try
        {
            // one open instead of a look-up and an open: study records are read by the thousand
            return ReadAndKeep(userId, id, path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
        }
        var value = getDefaultValue(userId, id);
        Write(userId, value);
        return value;
    }

    /// <summary>The record, or none when it is not stored (no default is made or written). With a view, a record
    /// read here is kept as <see cref="ReadManyIfStored"/> keeps it (the deck list reads every record this way,
    /// so the statistics that follow open no file).</summary>
    public T? ReadIfStored(string userId, uint id)
    {
        var key = FileUtils.Decimal(id);
        var kept = FromView(userId, key);
        if (kept != null) return kept;
        if (Copy != null && _stored.TryGetValue((userId, key), out var stored))
        {
            // as if read from its file: a kept record joins the view
            var record = Copy(stored);
            Keep(userId, key, record);
            return record;
        }
        if (_missing.Contains((userId, key))) return null;
        var path = GetPath(userId, key);
        try
        {
            return ReadAndStore(userId, key, path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
    }

    /// <summary>The records of many ids at once, each as <see cref="ReadIfStored"/> gives it, with null for a
    /// record not stored or unreadable. With a view, records read once are kept (outside the kept set too) until
    /// they are written, deleted or the view is dropped, so reading them again opens no file.</summary>
    public T?[] ReadManyIfStored(string userId, IReadOnlyList<uint> ids, int maxParallel = 8) =>
        // the caller's thread takes part in the reads instead of waiting for a task to start them
        EndReadManyIfStored(BeginReadManyIfStored(userId, ids, maxParallel, inline: true));

    /// <summary>Records being read off the main thread by <see cref="BeginReadManyIfStored"/>.</summary>
    public sealed class StoredReads
    {
        internal string UserId = "";
        internal IReadOnlyList<uint> Ids = Array.Empty<uint>();
        internal T?[] Result = Array.Empty<T?>();
        internal int[] ToRead = Array.Empty<int>();
        internal bool[] Absent = Array.Empty<bool>();
        internal Exception?[] Errors = Array.Empty<Exception?>();
        internal long Removals;
        internal Task Reading = Task.CompletedTask;
        // records written while the files were being read: what was read of them may be older than the disk
        internal readonly HashSet<string> Touched = new();
        internal bool Ended;

        public Task Task => Reading;
        public bool IsCompleted => Reading.IsCompleted;
        /// <summary>After the end: the first record that could not be read (not one merely absent), if any.</summary>
        public Exception? FirstError { get; internal set; }
        /// <summary>After the end: whether the record of <c>ids[index]</c> could not be read (not merely absent).</summary>
        public bool IsUnreadable(int index) => Unreadable.Length > index && Unreadable[index];
        internal bool[] Unreadable = Array.Empty<bool>();
    }

    private readonly List<StoredReads> _reading = new();

    /// <summary>Starts <see cref="ReadManyIfStored"/>: kept records are taken now, the files are read side by side
    /// on the thread pool; <see cref="EndReadManyIfStored"/> on the main thread gives the records (and keeps them).
    /// A write or deletion in between is taken into account at the end.</summary>
    public StoredReads BeginReadManyIfStored(string userId, IReadOnlyList<uint> ids, int maxParallel = 8) =>
        BeginReadManyIfStored(userId, ids, maxParallel, inline: false);

    private StoredReads BeginReadManyIfStored(string userId, IReadOnlyList<uint> ids, int maxParallel, bool inline)
    {
        SavePathGuard.CheckId(userId, "user id");
        var reads = new StoredReads { UserId = userId, Ids = ids, Result = new T?[ids.Count] };
        var toRead = new List<int>();
        for (var i = 0; i < ids.Count; i++)
        {
            var key = FileUtils.Decimal(ids[i]);
            var kept = FromView(userId, key);
            if (kept != null)
                reads.Result[i] = kept;
            else if (Copy != null && _stored.TryGetValue((userId, key), out var stored))
                reads.Result[i] = Copy(stored);
            else if (!_missing.Contains((userId, key)))
                toRead.Add(i);
        }
        if (toRead.Count == 0) return reads;
        reads.ToRead = toRead.ToArray();
        reads.Absent = new bool[toRead.Count];
        reads.Errors = new Exception?[toRead.Count];
        reads.Removals = FileUtils.RemovalCount;
        var paths = toRead.Select(i => GetPath(userId, ids[i])).ToArray();
        var result = reads.Result;
        var absent = reads.Absent;
        var errors = reads.Errors;
        _reading.Add(reads);
        // thousands of small files: read side by side, each read standing alone
        void ReadAll() => Parallel.For(0, paths.Length, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Math.Min(maxParallel, Environment.ProcessorCount)) }, j =>
        {
            try
            {
                result[toRead[j]] = ReadFile(paths[j]);
            }
            catch (Exception e)
            {
                absent[j] = e is FileNotFoundException or DirectoryNotFoundException;
                if (!absent[j]) errors[j] = e;
                result[toRead[j]] = null;
            }
        });
        if (inline) ReadAll();
        else reads.Reading = Task.Run(ReadAll);
        return reads;
    }

    /// <summary>Ends <see cref="BeginReadManyIfStored"/> (waiting for the reads if needed), on the main thread.</summary>
    public T?[] EndReadManyIfStored(StoredReads reads)
    {
        if (reads.Ended) return reads.Result;
        reads.Reading.GetAwaiter().GetResult();
        reads.Ended = true;
        _reading.Remove(reads);
        var result = reads.Result;
        var userId = reads.UserId;
        var cached = Copy != null && reads.Removals == FileUtils.RemovalCount;
        for (var j = 0; j < reads.ToRead.Length; j++)
        {
            var i = reads.ToRead[j];
            var id = FileUtils.Decimal(reads.Ids[i]);
            var key = (userId, id);
            if (reads.Touched.Contains(id))
            {
                // written meanwhile: what the saver holds now, or the file as it is now
                try
                {
                    result[i] = ReadIfStored(userId, reads.Ids[i]);
                    reads.Errors[j] = null;
                }
                catch (Exception e)
                {
                    result[i] = null;
                    reads.Errors[j] = e;
                }
                continue;
            }
            if (!cached) continue;
            // a kept record found to have no file is not looked for again (a read of a deck never studied opens nothing twice)
            if (result[i] is not { } record)
            {
                if (reads.Absent[j] && IsKept(key) && !_view.ContainsKey(key)) _missing.Add(key);
                continue;
            }
            if (IsKept(key)) Put(key, record);
            else _stored[key] = Copy!(record);
        }
        for (var j = 0; j < reads.ToRead.Length; j++)
        {
            if (reads.Errors[j] == null) continue;
            reads.FirstError ??= reads.Errors[j];
            if (reads.Unreadable.Length == 0) reads.Unreadable = new bool[result.Length];
            reads.Unreadable[reads.ToRead[j]] = true;
        }
        return result;
    }

    // what a write or deletion changes, reads under way must not keep from before it
    private void TouchReads(string userId, string id)
    {
        foreach (var reads in _reading)
            if (reads.UserId == userId) reads.Touched.Add(id);
    }

    private T ReadAndKeep(string userId, string id, string path)
    {
        var removals = FileUtils.RemovalCount;
        var record = ReadFile(path);
        // a deletion during the read (a listener of the log, say) leaves the view alone
        if (removals == FileUtils.RemovalCount) Keep(userId, id, record);
        return record;
    }

    // the read of ReadIfStored: a kept record joins the view, any other the stored records
    private T ReadAndStore(string userId, string id, string path)
    {
        var removals = FileUtils.RemovalCount;
        var record = ReadFile(path);
        if (Copy == null || removals != FileUtils.RemovalCount) return record;
        if (IsKept((userId, id))) Put((userId, id), record);
        else _stored[(userId, id)] = Copy(record);
        return record;
    }

    private T ReadFile(string path)
    {
        if (FastRead == null) return SaveUtils.ReadSync<T>(path);
        var bytes = FileUtils.ReadFileToBytes(path);
        return FastRead(bytes) ?? Norvane.SaveTools.StoredJson.Deserialize<T>(FileUtils.DecodeText(bytes));
    }

    public bool Exists(string userId, string id) => FileUtils.FileExists(GetPath(userId, id));
    public bool Exists(string userId, uint id) => Exists(userId, FileUtils.Decimal(id));
    public long Size(string userId, string id) => FileUtils.FileSize(GetPath(userId, id));
    public long Size(string userId, uint id) => Size(userId, FileUtils.Decimal(id));
    public void Delete(string userId, string id)
    {
        var path = GetPath(userId, id);
        TouchReads(userId, id);
        _view.Remove((userId, id));
        _stored.Remove((userId, id));
        _later.Remove((userId, id));
        _missing.Remove((userId, id));
        var before = FileUtils.RemovalCount;
        try
        {
            FileUtils.FileDelete(path);
        }
        finally
        {
            // this deletion is already in the view
            if (_viewRemovals == before) _viewRemovals = FileUtils.RemovalCount;
            if (Copy != null) ViewChanged?.Invoke(userId, id);
        }
    }

    public void Delete(string userId, uint id) => Delete(userId, FileUtils.Decimal(id));

    /// <summary>Full paths of this kind's files for the user; none when the folder does not exist yet.</summary>
    public List<string> List(string userId)
    {
        var sample = GetPath(userId, "0");
        var slash = sample.LastIndexOf('/');
        var folder = sample[..slash];
        var name = sample[(slash + 1)..];
        var dot = name.LastIndexOf('.');
        var extension = dot >= 0 ? name[(dot + 1)..] : "*";
        if (!FileUtils.FolderExists(folder)) return new List<string>();
        return FileUtils.FolderFiles(folder, extension);
    }
}

/// <summary>One enciphered deck file per user and deck, in the deck's own folder.</summary>
public class DeckSaver<T> where T : class
{
    public string Path = "";
    public string FolderPath = "";
    public Func<T, string> GetId = _ => "";

    public string GetPath(string userId, string deckId) =>
        SavePathGuard.Format(Path, SavePathGuard.CheckId(userId, "user id"), SavePathGuard.CheckId(deckId, "deck id"));

    public string GetPath(string userId, uint deckId) => GetPath(userId, FileUtils.Decimal(deckId));

    public string GetFolderPath(string userId, uint deckId) =>
        SavePathGuard.Format(FolderPath, SavePathGuard.CheckId(userId, "user id"), FileUtils.Decimal(deckId));

    /// <summary>The card ids of a deck record; set, every read of a deck keeps them for <see cref="ReadCardIndex"/>.</summary>
    internal Func<T, uint[]>? CardIndexOf;

    // card indexes read, with the file's length and time before the read and the write and deletion counts then:
    // an entry stands while all four are unchanged (reads off the main thread keep theirs too, hence the lock)
    private readonly Dictionary<(string user, uint deck), KeptIndex> _cardIndexes = new();
    private long _writes;

    private sealed record KeptIndex(long Length, DateTime Time, long Writes, long Removals, uint[] Ids);

    // what a read must match to be kept, taken before it: the counts on the caller's thread, the file's state
    private readonly record struct ReadStart(long Writes, long Removals);

    private static (long length, DateTime time)? FileState(string full)
    {
        var file = new FileInfo(full);
        return file.Exists ? (file.Length, file.LastWriteTimeUtc) : null;
    }

    public void Write(string userId, T data)
    {
        var id = GetId(data);
        var path = GetPath(userId, id);
        lock (_cardIndexes)
        {
            _writes++;
            _cardIndexes.Clear();
        }
        try
        {
            SaveUtils.SecureWriteSync(data, path, id);
        }
        finally
        {
            // a read that began during the write keeps nothing either
            lock (_cardIndexes) _writes++;
        }
    }

    public T Read(string userId, uint deckId)
    {
        var path = GetPath(userId, deckId);
        var start = StartRead();
        var before = FileState(FileUtils.FullPath(path));
        var record = SaveUtils.SecureReadSync<T>(path, FileUtils.Decimal(deckId));
        KeepCardIndex(userId, deckId, start, before, record);
        return record;
    }

    /// <summary>The deck's card ids (a copy): deciphered once, then again only when the file may have changed.</summary>
    public uint[] ReadCardIndex(string userId, uint deckId)
    {
        if (CardIndexOf == null) throw new InvalidOperationException("No card index for " + typeof(T).Name);
        var path = GetPath(userId, deckId);
        if (FileState(FileUtils.FullPath(path)) is not { } file) throw new FileNotFoundException("No deck record", path);
        lock (_cardIndexes)
        {
            if (_cardIndexes.TryGetValue((userId, deckId), out var kept) && kept.Length == file.length && kept.Time == file.time &&
                kept.Writes == _writes && kept.Removals == FileUtils.RemovalCount)
                return (uint[])kept.Ids.Clone();
        }
        return (uint[])CardIndexOf(Read(userId, deckId)).Clone();
    }

    /// <summary>The same read off the main thread (deciphering a large deck takes longer than a frame); the path
    /// and the key salt are taken on the caller's thread, the task only reads, deciphers and parses.</summary>
    public Task<T> ReadAsync(string userId, uint deckId)
    {
        var full = FileUtils.FullPath(GetPath(userId, deckId));
        var password = FileUtils.Decimal(deckId);
        _ = FileUtils.KEY_GENERATOR_SALT;
        var start = StartRead();
        return Task.Run(() =>
        {
            var before = FileState(full);
            var record = StoredJson.Deserialize<T>(FileUtils.DecipherString(File.ReadAllBytes(full), password));
            KeepCardIndex(userId, deckId, start, before, record);
            return record;
        });
    }

    private ReadStart StartRead()
    {
        lock (_cardIndexes) return new ReadStart(_writes, FileUtils.RemovalCount);
    }

    // the deck list reads every deck: the statistics that follow then decipher none again
    private void KeepCardIndex(string userId, uint deckId, ReadStart start, (long length, DateTime time)? before, T record)
    {
        if (CardIndexOf == null || before is not { } file || CardIndexOf(record) is not { } ids) return;
        var kept = new KeptIndex(file.length, file.time, start.Writes, start.Removals, (uint[])ids.Clone());
        lock (_cardIndexes)
        {
            if (kept.Writes == _writes) _cardIndexes[(userId, deckId)] = kept;
        }
    }

    public virtual bool Exists(string userId, uint deckId) => FileUtils.FileExists(GetPath(userId, deckId));
    public virtual long Size(string userId, uint deckId) => FileUtils.FileSize(GetPath(userId, deckId));
    public virtual void Delete(string userId, uint deckId) => FileUtils.FileDelete(GetPath(userId, deckId));

    public bool FolderExists(string userId, uint deckId) => FileUtils.FolderExists(GetFolderPath(userId, deckId));
    public long FolderSize(string userId, uint deckId) => FileUtils.FolderSize(GetFolderPath(userId, deckId));
    public void FolderDelete(string userId, uint deckId) => FileUtils.FolderDelete(GetFolderPath(userId, deckId));
}

/// <summary>One enciphered card file per user, deck and card.</summary>
public class CardSaver<T> where T : class
{
    public string Path = "";
    public Func<T, uint> GetId = _ => 0;

    /// <summary>The password of a card and its images: the 32-bit sum of the ids, in decimal.</summary>
    public static string GetKey(uint deckId, uint cardId) => FileUtils.Decimal(unchecked(deckId + cardId));

    public string GetPath(string userId, uint deckId, uint cardId) =>
        SavePathGuard.Format(Path, SavePathGuard.CheckId(userId, "user id"), FileUtils.Decimal(deckId), FileUtils.Decimal(cardId));

    public void Write(string userId, uint deckId, T data)
    {
        var cardId = GetId(data);
        SaveUtils.SecureWriteSync(data, GetPath(userId, deckId, cardId), GetKey(deckId, cardId));
    }

    public T Read(string userId, uint deckId, uint cardId) =>
        SaveUtils.SecureReadSync<T>(GetPath(userId, deckId, cardId), GetKey(deckId, cardId));

    public bool Exists(string userId, uint deckId, uint cardId) => FileUtils.FileExists(GetPath(userId, deckId, cardId));
    public long Size(string userId, uint deckId, uint cardId) => FileUtils.FileSize(GetPath(userId, deckId, cardId));
    public void Delete(string userId, uint deckId, uint cardId) => FileUtils.FileDelete(GetPath(userId, deckId, cardId));
}

/// <summary>Card images, PNG-encoded and enciphered under the card's password.</summary>
public class ImageSaver
{
    public string Path = "";

    public static string GetKey(uint deckId, uint cardId) => CardSaver<object>.GetKey(deckId, cardId);

    public string GetPath(string userId, uint deckId, uint cardId, string imageId) =>
        SavePathGuard.Format(Path, SavePathGuard.CheckId(userId, "user id"), FileUtils.Decimal(deckId), FileUtils.Decimal(cardId),
            SavePathGuard.CheckId(imageId, "image id"));

    /// <summary>Stores the image under its name (the image id).</summary>
    public void Write(string userId, uint deckId, uint cardId, Texture image) =>
        SaveUtils.TextureWriteSync(image, GetPath(userId, deckId, cardId, image.Name), GetKey(deckId, cardId));

    /// <summary>Stores a picture already encoded as PNG under its image id.</summary>
    public void WritePng(string userId, uint deckId, uint cardId, string imageId, byte[] png) =>
        FileUtils.WriteFile(FileUtils.CipherData(png, GetKey(deckId, cardId)), GetPath(userId, deckId, cardId, imageId));

    /// <summary>Reads the image back, named after its image id.</summary>
    public Texture Read(string userId, uint deckId, uint cardId, string imageId)
    {
        var texture = SaveUtils.TextureReadSync(GetPath(userId, deckId, cardId, imageId), GetKey(deckId, cardId));
        texture.Name = imageId;
        return texture;
    }

    public bool Exists(string userId, uint deckId, uint cardId, string imageId) => FileUtils.FileExists(GetPath(userId, deckId, cardId, imageId));
    public long Size(string userId, uint deckId, uint cardId, string imageId) => FileUtils.FileSize(GetPath(userId, deckId, cardId, imageId));
    public void Delete(string userId, uint deckId, uint cardId, string imageId) => FileUtils.FileDelete(GetPath(userId, deckId, cardId, imageId));
}
