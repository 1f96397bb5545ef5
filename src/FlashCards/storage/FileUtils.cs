using System.Globalization;
using System.Security;
using System.Security.Cryptography;
using System.Text;
using Engine;
using FlashCards;
using Org.BouncyCastle.Crypto;
using Org.BouncyCastle.Crypto.Engines;
using Org.BouncyCastle.Crypto.Modes;
using Org.BouncyCastle.Crypto.Paddings;
using Org.BouncyCastle.Crypto.Parameters;

namespace Norvane.SaveTools;

/// <summary>An enciphered file whose digest does not match its content (altered, cut or not one of ours).</summary>
public sealed class InvalidSecurityHashException : SecurityException
{
    public InvalidSecurityHashException() : base(FileUtils.EXCEPTION_INVALID_HASH) { }
}

/// <summary>A path or id that would reach outside its folder.</summary>
public sealed class UnsafeSavePathException : ArgumentException
{
    public UnsafeSavePathException(string message) : base(message) { }
}

/// <summary>Whole-file reads and writes under the persistent data folder, and the file cipher
/// (Rijndael with a 256-bit block, CBC, PKCS#7; layout: SHA-256 of the ciphertext | IV | ciphertext).</summary>
public static class FileUtils
{
    public static readonly Encoding ENCODING = new UTF8Encoding(false);
    public const string EXCEPTION_INVALID_HASH = "Invalid Security Hash";
    public const string SALT_SETTING = "Storage:KeyGeneratorSalt";

    private const int BlockBytes = 32;
    private const int HeaderBytes = 64;

    private static string? _saltText;
    private static byte[] _salt = Array.Empty<byte>();

    /// <summary>The 8-byte key-derivation salt, from the setting of 16 hexadecimal digits.</summary>
    public static byte[] KEY_GENERATOR_SALT
    {
        get
        {
            var text = AppSettings.Get(SALT_SETTING);
            if (text == _saltText && _salt.Length == 8) return _salt;
            if (text is null || text.Length != 16 || !text.All(Uri.IsHexDigit))
                throw new InvalidOperationException("The setting " + SALT_SETTING + " must hold 16 hexadecimal digits");
            _salt = Convert.FromHexString(text);
            _saltText = text;
            return _salt;
        }
    }

    private static string Root => Application.PersistentDataPath;

    /// <summary>Root + path, refusing anything that would land outside the root.</summary>
    internal static string FullPath(string path) => FullPath(path, settle: true);

    private static string FullPath(string path, bool settle)
    {
        if (string.IsNullOrEmpty(path) || path[0] != '/')
            throw new UnsafeSavePathException("A save path must begin with \"/\"");
        foreach (var c in path)
            if (char.IsControl(c)) throw new UnsafeSavePathException("A save path must not hold control characters");
        var root = NormalizedRoot();
        // without dot segments, doubled or foreign separators the concatenation is already the full path
        var plain = !path.Contains("/.", StringComparison.Ordinal) && !path.Contains("//", StringComparison.Ordinal) && !path.Contains('\\');
        var full = plain && Path.DirectorySeparatorChar == '/' ? root + path : Path.GetFullPath(root + path);
        if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) && full != root)
            throw new UnsafeSavePathException("A save path must stay inside the data folder");
        // a file, or a folder, holding a write left behind is used once that write is on the disk
        if (settle) AtomicFile.SettleFor(full);
        return full;
    }

    private static string? _rootSource;
    private static string _root = "";

    private static string NormalizedRoot()
    {
        var source = Root;
        if (!ReferenceEquals(source, _rootSource))
        {
            _root = Path.GetFullPath(source).TrimEnd(Path.DirectorySeparatorChar);
            _rootSource = source;
        }
        return _root;
    }

    /// <summary>Full path of a relative one, creating its containing folder.</summary>
    internal static string ValidatePath(string path)
    {
        var full = FullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        return full;
    }

    public static void WriteFile(string data, string path) => AtomicFile.WriteAllBytes(ValidatePath(path), ENCODING.GetBytes(data ?? ""));

    public static void WriteFile(byte[] data, string path) => AtomicFile.WriteAllBytes(ValidatePath(path), data);

    /// <summary>The durable replace of <see cref="WriteFile(byte[], string)"/>, finished on a background writer
    /// before any later use of the data folder's files.</summary>
    public static void WriteFileBehind(byte[] data, string path) => AtomicFile.WriteAllBytesBehind(ValidatePath(path), data);

    public static string ReadFileToString(string path) => File.ReadAllText(FullPath(path), Encoding.UTF8);

    /// <summary>Text of file bytes as <see cref="ReadFileToString"/> reads them (a byte-order mark chooses the encoding).</summary>
    internal static string DecodeText(byte[] bytes)
    {
        using var reader = new StreamReader(new MemoryStream(bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    public static byte[] ReadFileToBytes(string path) => File.ReadAllBytes(FullPath(path));

    internal static byte[] CreateKey(string password)
    {
        var salt = KEY_GENERATOR_SALT;
        password ??= "";
        // the passwords are ids, known to anyone: keeping their keys costs nothing in secrecy, and spares a
        // derivation per record read (a fair share of a session start)
        var keys = _keys;
        if (!ReferenceEquals(keys.Salt, salt))
        {
            keys = new DerivedKeys(salt);
            _keys = keys;
        }
        if (keys.Map.TryGetValue(password, out var kept)) return (byte[])kept.Clone();
        var key = Rfc2898DeriveBytes.Pbkdf2(ENCODING.GetBytes(password), salt, 100, HashAlgorithmName.SHA1, 32);
        if (keys.Map.Count >= MaxKeptKeys) keys.Map.Clear();
        keys.Map[password] = (byte[])key.Clone();
        return key;
    }

    private const int MaxKeptKeys = 20_000;

    private sealed class DerivedKeys(byte[] salt)
    {
        public readonly byte[] Salt = salt;
        public readonly System.Collections.Concurrent.ConcurrentDictionary<string, byte[]> Map = new(StringComparer.Ordinal);
    }

    private static DerivedKeys _keys = new(Array.Empty<byte>());

    public static byte[] CipherString(string data, string password) => CipherData(ENCODING.GetBytes(data ?? ""), password);

    public static byte[] CipherData(byte[] data, string password)
    {
        var iv = RandomNumberGenerator.GetBytes(BlockBytes);
        return CipherWithKey(data, CreateKey(password), iv);
    }

    /// <summary>The enciphered file image for a given key and IV.</summary>
    internal static byte[] CipherWithKey(byte[] data, byte[] key, byte[] iv)
    {
        var cipherText = Transform(forEncryption: true, key, iv, data);
        var digest = Get256Hash(cipherText);
        var result = new byte[HeaderBytes + cipherText.Length];
        digest.CopyTo(result, 0);
        iv.CopyTo(result, 32);
        cipherText.CopyTo(result, HeaderBytes);
        return result;
    }

    public static byte[] DecipherData(byte[] data, string password, out int count)
    {
        data ??= Array.Empty<byte>();
        var stored = data.AsSpan(0, Math.Min(32, data.Length));
        var iv = data.Length > 32 ? data.AsSpan(32, Math.Min(32, data.Length - 32)).ToArray() : Array.Empty<byte>();
        var cipherText = data.Length > HeaderBytes ? data.AsSpan(HeaderBytes).ToArray() : Array.Empty<byte>();
        var digest = Get256Hash(cipherText);
        if (!stored.SequenceEqual(digest) || iv.Length != BlockBytes) throw new InvalidSecurityHashException();
        var plain = Transform(forEncryption: false, CreateKey(password), iv, cipherText);
        count = plain.Length;
        return plain;
    }

    public static byte[] DecipherData(byte[] data, string password) => DecipherData(data, password, out _);

    public static string DecipherString(byte[] data, string password)
    {
        var plain = DecipherData(data, password, out var count);
        return ENCODING.GetString(plain, 0, count);
    }

    private static byte[] Transform(bool forEncryption, byte[] key, byte[] iv, byte[] input)
    {
        var cipher = new PaddedBufferedBlockCipher(new CbcBlockCipher(new RijndaelEngine(256)), new Pkcs7Padding());
        cipher.Init(forEncryption, new ParametersWithIV(new KeyParameter(key), iv));
        return cipher.DoFinal(input);
    }

    internal static byte[] Get256Hash(byte[] data) => SHA256.HashData(data);

    public static bool FileExists(string path) => File.Exists(FullPath(path));

    // a write left behind had its folder made when it was handed over: whether a folder exists never waits for one
    public static bool FolderExists(string path) => Directory.Exists(FullPath(path, settle: false));

    public static long FileSize(string path)
    {
        var info = new FileInfo(FullPath(path));
        if (!info.Exists) throw new FileNotFoundException("No file at " + path, path);
        return info.Length;
    }

    public static long FolderSize(string path) => FolderFiles(path, "*").Sum(f => new FileInfo(f).Length);

    public static List<string> FolderFiles(string path, string fileType = "*")
    {
        if (string.IsNullOrEmpty(fileType) || fileType.Contains('/') || fileType.Contains('\\') || fileType.Contains(".."))
            throw new UnsafeSavePathException("A file type must be a plain extension");
        // a listing of one kind of file waits only for writes left behind of that kind
        var full = FullPath(path, settle: false);
        AtomicFile.SettleFor(full, fileType == "*" ? null : "." + fileType);
        return Directory.GetFiles(full, "*." + fileType).ToList();
    }

    /// <summary>Grows at every file or folder deletion: in-memory views of records compare it to know they
    /// may hold a record that is no longer stored.</summary>
    public static long RemovalCount { get; private set; }

    public static void FileDelete(string path)
    {
        RemovalCount++;
        var full = FullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (dir != null && !Directory.Exists(dir)) throw new DirectoryNotFoundException("No folder for " + path);
        if (File.Exists(full)) AtomicFile.Committing(full);
        File.Delete(full);
    }

    public static void FolderDelete(string path)
    {
        var full = FullPath(path);
        RemovalCount++;
        AtomicFile.Committing(full);
        Directory.Delete(full, recursive: true);
    }

    /// <summary>Renames a folder in one step (same parent folder, so the move is atomic).</summary>
    public static void FolderMove(string path, string newPath)
    {
        var full = FullPath(path);
        var target = FullPath(newPath);
        // records leave their paths, like a removal
        RemovalCount++;
        AtomicFile.Committing(full);
        Directory.Move(full, target);
    }

    /// <summary>Moves a file in one step (same file system), replacing any file at the new path.</summary>
    public static void FileMove(string path, string newPath)
    {
        var full = FullPath(path);
        var target = ValidatePath(newPath);
        // the record leaves its path, like a removal
        RemovalCount++;
        AtomicFile.Committing(full);
        File.Move(full, target, overwrite: true);
    }

    internal static string Decimal(uint value) => value.ToString(CultureInfo.InvariantCulture);
}
