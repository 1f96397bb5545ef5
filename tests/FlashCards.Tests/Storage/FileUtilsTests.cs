/*
 * Pins down the enciphered file format and the path rules of FileUtils. The cipher tests treat a
 * file as 32 bytes of SHA-256 digest, 32 bytes of IV, then ciphertext, and check it against known
 * vectors, damaged copies and wrong keys. The remaining tests cover plain reads, writes and
 * deletes under the data folder. CreateKey and the calls that take a password depend on the salt
 * that the current StorageSandbox sets up, so a sandbox is opened before them; CipherWithKey gets
 * its key and IV directly.
 */
using System.Security;
using System.Text;
using Norvane.SaveTools;
using Org.BouncyCastle.Crypto;

namespace FlashCards.Tests.Storage;

public class FileUtilsTests
{
    // Rijndael with 256-bit block and key, from the authors' published example vectors
    private const string VectorKey = "2b7e151628aed2a6abf7158809cf4f3c762e7160f38b4da56a784d9045190cfe";
    private const string VectorPlain = "3243f6a8885a308d313198a2e03707344a4093822299f31d0082efa98ec4e6c8";
    private const string VectorCipher = "a49406115dfb30a40418aafa4869b7c6a886ff31602a7dd19c889dc64f7e4e7a";

    [Fact]
    public void CipherMatchesThePublishedRijndael256Vector()
    {
        // with a zero IV the first CBC block is the plain block cipher
        var image = FileUtils.CipherWithKey(Convert.FromHexString(VectorPlain), Convert.FromHexString(VectorKey), new byte[32]);
        // Digest 32, IV 32, ciphertext 64: the 32 plain bytes fill one block, and the padding then
        // needs a whole block of its own.
        Assert.Equal(32 + 32 + 64, image.Length);
        Assert.Equal(VectorCipher, Convert.ToHexStringLower(image.AsSpan(64, 32)));
        Assert.Equal(new byte[32], image.AsSpan(32, 32).ToArray());
        // The digest covers the ciphertext from byte 64 on and leaves the IV out, which
        // AlteredIvIsNotCaughtByTheDigest relies on.
        Assert.Equal(System.Security.Cryptography.SHA256.HashData(image.AsSpan(64)), image.AsSpan(0, 32).ToArray());
    }

    [Fact]
    public void SecondBlockIsChainedOnTheFirst()
    {
        // P2 = C1 xor P makes the second block's input equal P, so C2 = C1
        var c1 = Convert.FromHexString(VectorCipher);
        var p = Convert.FromHexString(VectorPlain);
        var input = p.Concat(c1.Zip(p, (a, b) => (byte)(a ^ b))).ToArray();
        var image = FileUtils.CipherWithKey(input, Convert.FromHexString(VectorKey), new byte[32]);
        // The second ciphertext block starts at 64 + 32 = 96; a cipher that ignored chaining would
        // give another value here.
        Assert.Equal(VectorCipher, Convert.ToHexStringLower(image.AsSpan(96, 32)));
    }

    /// <summary>
    /// Size is 64 + 32 * (n / 32 + 1) with whole division, as padding adds 1 to 32 bytes. So 31
    /// gives 96, 32 already needs another block and gives 128, and 100 gives 64 + 128 = 192.
    /// </summary>
    [Theory]
    [InlineData(0, 96)]
    [InlineData(1, 96)]
    [InlineData(31, 96)]
    [InlineData(32, 128)]
    [InlineData(33, 128)]
    [InlineData(100, 192)]
    public void FileSizeFollowsThePadding(int plainLength, int fileLength)
    {
        using var sandbox = new StorageSandbox();
        var plain = new string('é', 0) + new string('a', plainLength);
        var image = FileUtils.CipherString(plain, "pw");
        Assert.Equal(fileLength, image.Length);
        Assert.Equal(plain, FileUtils.DecipherString(image, "pw"));
    }

    [Fact]
    public void SameTextTwiceGivesTwoFilesThatBothDecipher()
    {
        using var sandbox = new StorageSandbox();
        var a = FileUtils.CipherString("Révision du jour", "10");
        var b = FileUtils.CipherString("Révision du jour", "10");
        // The texts and passwords are equal, so the difference comes from a new IV for each call;
        // each file carries its own IV, which is why both still decipher.
        Assert.NotEqual(a, b);
        Assert.Equal("Révision du jour", FileUtils.DecipherString(a, "10"));
        Assert.Equal("Révision du jour", FileUtils.DecipherString(b, "10"));
    }

    /// <summary>
    /// The number is the position of the flipped bit's byte, or for "cut" the length kept. Forty
    /// characters give a 128-byte file, so 100 lies in the second cipher block, 95 leaves 31
    /// ciphertext bytes, 63 ends inside the IV and 0 is an empty file.
    /// </summary>
    public static TheoryData<string, int> Tampering => new()
    {
        { "digest", 0 },
        { "digest", 31 },
        { "ciphertext", 64 },
        { "ciphertext", 100 },
        { "cut", 95 },
        { "cut", 63 },
        { "cut", 0 },
    };

    [Theory]
    [MemberData(nameof(Tampering))]
    public void TamperedOrCutFilesFailWithTheSecurityError(string kind, int offset)
    {
        using var sandbox = new StorageSandbox();
        var image = FileUtils.CipherString(new string('x', 40), "pw");
        byte[] damaged;
        if (kind == "cut") damaged = image[..offset];
        else
        {
            damaged = (byte[])image.Clone();
            damaged[offset] ^= 0x01;
        }
        var error = Assert.Throws<InvalidSecurityHashException>(() => FileUtils.DecipherData(damaged, "pw"));
        Assert.Equal("Invalid Security Hash", error.Message);
        // Callers that catch the general SecurityException must keep catching this error, so the
        // base type is checked as well as the exact one.
        Assert.IsAssignableFrom<SecurityException>(error);
    }

    [Fact]
    public void AlteredIvIsNotCaughtByTheDigest()
    {
        using var sandbox = new StorageSandbox();
        var text = new string('y', 70); // three blocks
        var image = FileUtils.CipherString(text, "pw");
        // Byte 40 is byte 8 of the IV. CBC xors the IV into the first plain block only, so just
        // character 8 changes, from 'y' (0x79) to 'x' (0x78), and the padding in the last block
        // stays valid.
        image[40] ^= 0x01;
        var garbled = FileUtils.DecipherString(image, "pw");
        Assert.NotEqual(text, garbled);
        Assert.Equal(text[32..], garbled[32..]);
    }

    [Fact]
    public void KeptKeysAreTheDerivedOnesAndACallerCannotSpoilThem()
    {
        using var sandbox = new StorageSandbox();
        // Recomputes the key independently: PBKDF2 with SHA-1, 100 rounds and 32 bytes of output.
        // The salt has to be read after the sandbox is opened.
        var derived = System.Security.Cryptography.Rfc2898DeriveBytes.Pbkdf2(FileUtils.ENCODING.GetBytes("7001"), FileUtils.KEY_GENERATOR_SALT, 100,
            System.Security.Cryptography.HashAlgorithmName.SHA1, 32);
        var first = FileUtils.CreateKey("7001");
        Assert.Equal(derived, first);
        // Spoils the returned array; if CreateKey handed out its kept array, the next call would
        // return the changed key.
        first[0] ^= 0xFF;
        Assert.Equal(derived, FileUtils.CreateKey("7001"));
    }

    [Fact]
    public void WrongPasswordOrSaltFailsOnPadding()
    {
        // a fixed IV fixes what the wrong keys give: for these the padding check fails
        const string plain = "{\"versionData\":1}";
        // Gives 3, 10, 17 and so on up to 220, so no value overflows a byte and each run uses the
        // same IV.
        var iv = Enumerable.Range(0, 32).Select(i => (byte)(i * 7 + 3)).ToArray();
        byte[] image;
        using (var sandbox = new StorageSandbox())
            image = FileUtils.CipherWithKey(FileUtils.ENCODING.GetBytes(plain), FileUtils.CreateKey("pw"), iv);
        // Same password under another salt gives another key. The sandboxes follow one another and
        // never overlap, since FileUtils takes its salt from shared static state.
        using (var other = new StorageSandbox(salt: "FEDCBA9876543210"))
            Assert.ThrowsAny<CryptoException>(() => FileUtils.DecipherString(image, "pw"));
        using (var same = new StorageSandbox())
        {
            Assert.ThrowsAny<CryptoException>(() => FileUtils.DecipherString(image, "other"));
            // Shows that the image itself is sound, so the failures above come from the wrong salt
            // and the wrong password.
            Assert.Equal(plain, FileUtils.DecipherString(image, "pw"));
        }
    }

    [Fact]
    public void A_wrong_password_never_gives_the_text_back()
    {
        // with random IVs the padding check passes by chance about once in 256 files: the text is then garbled
        using var sandbox = new StorageSandbox();
        const string plain = "{\"versionData\":1}";
        var failures = 0;
        var garbled = 0;
        // At about 1 in 256, some 4 of the 1024 files are expected to pass the padding check.
        for (var i = 0; i < 1024; i++)
        {
            var image = FileUtils.CipherString(plain, "pw");
            try
            {
                Assert.NotEqual(plain, FileUtils.DecipherString(image, "other"));
                garbled++;
            }
            catch (CryptoException)
            {
                failures++;
            }
        }
        // Each round must end in one of the two counters; an exception of another type would
        // escape the catch and fail the test.
        Assert.Equal(1024, failures + garbled);
        // A very loose bound: the expected split is near 1020 to 4, so chance will not fail the
        // test.
        Assert.True(failures > garbled, $"{failures} failures, {garbled} garbled texts");
    }

    /// <summary>
    /// The last case has sixteen characters, but G is not a hex digit, so a check on length alone
    /// would let it through.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("0123")]
    [InlineData("0123456789ABCDEG")]
    public void SaltMustBeSixteenHexDigits(string? salt)
    {
        using var sandbox = new StorageSandbox(salt);
        // A bad salt does not stop the sandbox from opening; the error appears at the first call
        // that needs a key.
        var error = Assert.Throws<InvalidOperationException>(() => FileUtils.CipherString("a", "pw"));
        Assert.Contains("Storage:KeyGeneratorSalt", error.Message);
    }

    [Fact]
    public void FilesAndFolders()
    {
        using var sandbox = new StorageSandbox();
        FileUtils.WriteFile("texte é", "/a/b/c/file.txt");
        Assert.True(File.Exists(sandbox.PathOf("/a/b/c/file.txt")));
        Assert.Equal("texte é", FileUtils.ReadFileToString("/a/b/c/file.txt"));
        Assert.Equal(Encoding.UTF8.GetBytes("texte é"), File.ReadAllBytes(sandbox.PathOf("/a/b/c/file.txt")));
        // Seven characters but eight bytes, as é takes two in UTF-8 and no byte-order mark is
        // written.
        Assert.Equal(8, FileUtils.FileSize("/a/b/c/file.txt"));

        FileUtils.WriteFile(new byte[] { 1, 2, 3 }, "/a/b/data");
        // Only files directly in the folder count: /a/b gives the 3 bytes of data without the 8
        // bytes in /a/b/c, and /a holds nothing but a folder, so it gives 0.
        Assert.Equal(3, FileUtils.FolderSize("/a/b"));
        Assert.Equal(0, FileUtils.FolderSize("/a"));
        Assert.Equal(new[] { sandbox.PathOf("/a/b/data") }, FileUtils.FolderFiles("/a/b"));
        // The extension filter is passed without its dot.
        Assert.Equal(new[] { sandbox.PathOf("/a/b/c/file.txt") }, FileUtils.FolderFiles("/a/b/c", "txt"));

        // a byte-order mark chooses the encoding
        File.WriteAllText(sandbox.PathOf("/a/utf16.txt"), "bonjour", Encoding.Unicode);
        Assert.Equal("bonjour", FileUtils.ReadFileToString("/a/utf16.txt"));

        Assert.False(FileUtils.FolderExists("/nothing"));
        Assert.Throws<FileNotFoundException>(() => FileUtils.ReadFileToString("/a/none"));
        // Asking whether a folder exists must not create it, or the missing-folder case below
        // would no longer throw.
        Assert.False(Directory.Exists(sandbox.PathOf("/nothing")));
        FileUtils.FileDelete("/a/none"); // a missing file in an existing folder: nothing
        Assert.Throws<DirectoryNotFoundException>(() => FileUtils.FileDelete("/nothing/file"));

        FileUtils.FolderDelete("/a");
        Assert.False(FileUtils.FolderExists("/a"));
    }

    [Fact]
    public void RewritingAFileLeavesNoTemporaryFileBehind()
    {
        using var sandbox = new StorageSandbox();
        FileUtils.WriteFile(new string('a', 5000), "/f/record.fc");
        // Much shorter than the first text, so a rewrite that did not truncate would leave a tail
        // of a's after it.
        FileUtils.WriteFile("short", "/f/record.fc");
        Assert.Equal("short", FileUtils.ReadFileToString("/f/record.fc"));
        Assert.Single(Directory.GetFiles(sandbox.PathOf("/f")));
    }

    /// <summary>
    /// A path must start with a slash, must not climb above the data folder and must not hold
    /// control characters.
    /// </summary>
    [Theory]
    [InlineData("/../outside.txt")]
    [InlineData("/a/../../outside.txt")]
    [InlineData("relative.txt")]
    [InlineData("/a\u0001b")]
    public void PathsThatLeaveTheDataFolderAreRefused(string path)
    {
        using var sandbox = new StorageSandbox();
        Assert.Throws<UnsafeSavePathException>(() => FileUtils.WriteFile("x", path));
        // Both climbing paths would end up here, next to the sandbox root: in the second, /a/..
        // returns to the root and the next .. goes one above it.
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(sandbox.Root)!, "outside.txt")));
    }
}
