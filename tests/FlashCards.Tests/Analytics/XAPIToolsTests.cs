/*
 * Checks the helpers under the analytics code: building and testing mail addresses, the seal
 * computed over a text, and the one-string binary stream. The seal and the stream are compared
 * with independent implementations from the platform, so a mistake made equally in writing and
 * reading cannot pass unseen. Seal tests set the static AppSettings.Configuration themselves
 * before calling Encrypt.
 */
using System.Formats.Nrbf;
using System.Security.Cryptography;
using System.Text;
using FlashCards;
using Norvane.Xapi;

namespace FlashCards.Tests.Analytics;

public class XAPIToolsTests
{
    /// <summary>
    /// A name that already holds an at sign keeps its own domain and gets no suffix. Equals signs
    /// become underscores in the name and, as the last row shows, in the suffix too.
    /// </summary>
    [Theory]
    [InlineData("anon_3F2A", "mailto:", "@fc.learners.test", "mailto:anon_3F2A@fc.learners.test")]
    [InlineData("jean.dupont@univ.test", "mailto:", "@fc.learners.test", "mailto:jean.dupont@univ.test")]
    [InlineData(null, "mailto:", "@fc.learners.test", "mailto:anonyme@fc.learners.test")]
    [InlineData("a=b==", "mailto:", "@fc.learners.test", "mailto:a_b__@fc.learners.test")]
    [InlineData("x=y@univ.test", "mailto:", "@fc.learners.test", "mailto:x_y@univ.test")]
    [InlineData("u1", "", "", "u1")]
    [InlineData("u1", "pre-", "=post", "pre-u1_post")]
    public void NameToMail(string? name, string before, string after, string expected) =>
        Assert.Equal(expected, XAPITools.NameToMail(name, before, after));

    /// <summary>
    /// The refused rows cover a dot touching the at sign on either side, a second at sign, a final
    /// dot, an empty part before or after the at sign, and no dot after it.
    /// </summary>
    [Theory]
    [InlineData("a@b.c", true)]
    [InlineData("jean.dupont@univ.example.fr", true)]
    [InlineData("a@.bc", false)]
    [InlineData("a.@bc.d", false)]
    [InlineData("a@b@c.d", false)]
    [InlineData("a@b.", false)]
    [InlineData("@b.c", false)]
    [InlineData("ab.c@", false)]
    [InlineData("abc.d", false)]
    [InlineData("a@bcd", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void IsValidEmail(string? email, bool expected) => Assert.Equal(expected, XAPITools.IsValidEmail(email));

    [Fact]
    public void Seal_is_two_key_triple_des_of_the_md5_of_the_key_text()
    {
        AppSettings.Configuration = AppSettings.FromValues(new Dictionary<string, string?> { ["Analytics:SealKey"] = AnalyticsWorld.SealKey });
        const string text = "[{\"actor\":null}] é";

        // independent path: the same cipher under the equivalent three-part key K1 K2 K1
        var k = MD5.HashData(Encoding.UTF8.GetBytes(AnalyticsWorld.SealKey));
        using var des = TripleDES.Create();
        des.Key = k.Concat(k.Take(8)).ToArray();
        var expected = Convert.ToBase64String(des.EncryptEcb(Encoding.UTF8.GetBytes(text), PaddingMode.PKCS7));

        Assert.Equal(expected, XAPITools.Encrypt(text));
        // The same text must always give the same seal, or a stored seal could not be compared
        // with a new one.
        Assert.Equal(XAPITools.Encrypt(text), XAPITools.Encrypt(text));
        Assert.NotEqual(XAPITools.Encrypt(text), XAPITools.Encrypt(text.Replace('é', 'e')));
        Assert.Equal(24, Convert.FromBase64String(XAPITools.Encrypt("sixteen bytes!!!")).Length); // a full padding block of 8
    }

    [Fact]
    public void Seal_needs_a_configured_key()
    {
        AppSettings.Configuration = AppSettings.FromValues(new Dictionary<string, string?>());
        Assert.Throws<InvalidOperationException>(() => XAPITools.Encrypt("x"));
    }

    [Theory]
    [InlineData("abc")]
    [InlineData("")]
    [InlineData("[{\"name\":\"Zoé\"}]")]
    public void One_string_stream_reads_back_with_the_standard_decoder(string text)
    {
        var bytes = NrbfStringFile.Encode(text);
        Assert.True(NrbfDecoder.StartsWithPayloadHeader(bytes));
        // The decoder may return a class derived from the record type, so an exact type match
        // would fail.
        var record = Assert.IsType<PrimitiveTypeRecord<string>>(NrbfDecoder.Decode(new MemoryStream(bytes)), exactMatch: false);
        Assert.Equal(text, record.Value);
        Assert.Equal(text, NrbfStringFile.Decode(new MemoryStream(bytes)));
    }

    [Fact]
    public void One_string_stream_has_the_published_layout()
    {
        byte[] expected =
        [
            0x00, 0x01, 0x00, 0x00, 0x00, 0xFF, 0xFF, 0xFF, 0xFF, 0x01, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00,
            0x06, 0x01, 0x00, 0x00, 0x00, 0x03, (byte)'a', (byte)'b', (byte)'c',
            0x0B,
        ];
        Assert.Equal(expected, NrbfStringFile.Encode("abc"));
        // a long text has a multi-byte length prefix
        var longText = new string('x', 300);
        var bytes = NrbfStringFile.Encode(longText);
        // The prefix starts at 22, after the 17 opening bytes, the record byte and a four-byte id.
        // It holds seven bits per byte, low part first: 300 is 2 × 128 + 44, so 44 with the high
        // bit set gives 0xAC, then 0x02.
        Assert.Equal(new byte[] { 0xAC, 0x02 }, bytes[22..24]);
        Assert.Equal(longText, NrbfStringFile.Decode(new MemoryStream(bytes)));
    }

    [Fact]
    public void A_stream_that_is_not_a_string_is_refused()
    {
        var bytes = NrbfStringFile.Encode("abc");
        bytes[17] = 0x0B; // message end where the string should be
        // Only the refusal matters, not the exception type, which may differ between a wrong
        // record and text without any header.
        Assert.ThrowsAny<Exception>(() => NrbfStringFile.Decode(new MemoryStream(bytes)));
        Assert.ThrowsAny<Exception>(() => NrbfStringFile.Decode(new MemoryStream(Encoding.UTF8.GetBytes("[]"))));
    }
}
