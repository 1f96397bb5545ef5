/*
 * Covers the small pieces of account data and the enciphered files that store them. The first
 * tests call pure helpers and login pieces with no engine: salted hash, random strings,
 * timestamps, status names and text forms. The later ones create a PortalFixture, whose fresh data
 * folder starts without a key file, and go through AccountModel. There the key file comes first:
 * it is made on first use, every saved file depends on it, and the tests delete, damage or try to
 * overwrite it to see what then becomes of the saved data.
 */
using Engine;
using Newtonsoft.Json.Linq;
using Norvane.Portal;

namespace FlashCards.Tests.Portal;

public sealed class AccountDataTests
{
    /// <summary>
    /// The salt is appended to the text before hashing, so "abc" with no salt and "ab" with "c"
    /// give the same digest. An empty or null text gives an empty result whatever the salt, not the
    /// digest of the salt alone.
    /// </summary>
    [Theory]
    [InlineData("", "salt", "")]
    [InlineData(null, "salt", "")]
    [InlineData("abc", "", "BA7816BF8F01CFEA414140DE5DAE2223B00361A396177A9CB410FF61F20015AD")]
    [InlineData("ab", "c", "BA7816BF8F01CFEA414140DE5DAE2223B00361A396177A9CB410FF61F20015AD")]
    public void Hash_is_upper_hex_sha256_of_text_then_salt(string? text, string salt, string expected)
    {
        Assert.Equal(expected, text.Hash(salt));
    }

    [Fact]
    public void Random_strings_draw_only_from_the_alphabet_without_capital_i()
    {
        Assert.Equal(72, LoginExtensions.ALPHABET.Length);
        Assert.Equal(72, LoginExtensions.ALPHABET.Distinct().Count());
        Assert.DoesNotContain('I', LoginExtensions.ALPHABET);
        var seen = new HashSet<char>();
        // With even draws, the chance that a given character is missing after 500 strings of 10 is
        // (71/72)^5000, about 1 in 10^30, so the check on all 72 does not fail by bad luck.
        for (var i = 0; i < 500; i++)
        {
            var text = LoginExtensions.RandomString();
            Assert.Equal(10, text.Length);
            Assert.All(text, c => Assert.Contains(c, LoginExtensions.ALPHABET));
            seen.UnionWith(text);
        }
        // 5000 draws from 72 characters reach every one of them, small i included
        Assert.Equal(72, seen.Count);
        Assert.Equal(25, LoginExtensions.RandomString(25).Length);
    }

    [Theory]
    [InlineData(0L, "1970-01-01T00:00:00.0000000Z")]
    [InlineData(1700000000123L, "2023-11-14T22:13:20.1230000Z")]
    public void Java_timestamps_are_milliseconds_since_1970_utc(long millis, string expected)
    {
        var date = millis.JavaTimeStampToDateTime();
        // The kind matters as well as the instant: the "o" format writes the final Z only for a
        // UTC date. In the second case the last three digits, 123, become the fraction .1230000.
        Assert.Equal(DateTimeKind.Utc, date.Kind);
        Assert.Equal(expected, date.ToString("o"));
    }

    /// <summary>
    /// "1" and "student,teacher" are refused although Enum.TryParse would accept both, so only a
    /// single name counts as known. An unknown value reads as STUDENT through both accessors, while
    /// the text form still shows what was received, in capitals.
    /// </summary>
    [Theory]
    [InlineData("teacher", true, StatusType.TEACHER, "TEACHER")]
    [InlineData("ADMIN", true, StatusType.ADMIN, "ADMIN")]
    [InlineData("Developer", true, StatusType.DEVELOPER, "DEVELOPER")]
    [InlineData(null, false, StatusType.STUDENT, "")]
    [InlineData("boss", false, StatusType.STUDENT, "BOSS")]
    [InlineData("1", false, StatusType.STUDENT, "1")]
    [InlineData("student,teacher", false, StatusType.STUDENT, "STUDENT,TEACHER")]
    public void Status_reads_names_in_any_case(string? value, bool known, StatusType expected, string text)
    {
        var status = new LoginStatus("Status", "status", true);
        status.Set(value);
        Assert.Equal(known, status.TryGetStatusTypeValue(out var parsed));
        Assert.Equal(expected, parsed);
        Assert.Equal(expected, status.GetStatusTypeValue);
        Assert.Equal(text, status.ToString());
    }

    [Fact]
    public void List_pieces_have_their_text_forms()
    {
        var units = new LoginUEList("UEList", "ueList");
        Assert.Equal("Null", units.ToString());
        units.Set(new[] { new UE { UE_CODE = "BIO1", UE_name = "Biologie" }, new UE { UE_CODE = "CH2", UE_name = "Chimie" } });
        // An unset list reads "Null"; a set one ends every entry with a comma, the last included.
        Assert.Equal("[\nUE_CODE: BIO1, UE_name: Biologie,\nUE_CODE: CH2, UE_name: Chimie,\n]", units.ToString());

        var friends = new LoginFriendList("FriendList", "friendList");
        friends.Set(new[] { new Friend { idPortal = "7", pseudo = "lea", avatarUrl = "http://a/b.png" } });
        Assert.Equal("[\n{ userId: 7, username: lea, avatarUrl: http://a/b.png },\n]", friends.ToString());
        friends.Clear();
        Assert.False(friends.TryGet(out _));
    }

    [Fact]
    public void Token_text_form_leaves_the_value_out()
    {
        var token = new Token { value = "secret-token-value", expiresAt = new DateTime(2030, 1, 2, 3, 4, 5, DateTimeKind.Utc) };
        Assert.DoesNotContain("secret", token.ToString());
        Assert.Contains("2030-01-02T03:04:05", token.ToString());
        Assert.True(new LoginToken("AccessToken", "accessToken").Enabled);
        Assert.False(new LoginString("UserId", "idPortal").Enabled);
    }

    [Fact]
    public void First_save_makes_the_key_file_and_a_later_load_reads_the_data_back()
    {
        using var fixture = new PortalFixture();
        var keyFile = fixture.DataFolder + AccountModel.GetPath(AccountModel.KEY_FILE);
        var dataFile = fixture.DataFolder + AccountModel.GetPath("LastUserData");
        Assert.False(AccountModel.TryLoadFile<JObject>("LastUserData", out var nothing));
        Assert.Null(nothing);

        // Date parsing is switched off so that expiresAt stays a string. By default Json.NET would
        // turn it into a date token, and the text read back could differ from the one received.
        var answer = Newtonsoft.Json.JsonConvert.DeserializeObject<JObject>(
            "{\"idPortal\":\"42\",\"pseudo\":\"Élodie\",\"accessToken\":{\"value\":\"v\",\"expiresAt\":\"2030-01-01T00:00:00Z\"}}",
            new Newtonsoft.Json.JsonSerializerSettings { DateParseHandling = Newtonsoft.Json.DateParseHandling.None })!;
        AccountModel.SaveFile("LastUserData", answer);
        Assert.True(File.Exists(keyFile));
        Assert.True(File.Exists(dataFile));
        // enciphered on disk: neither the name nor the token is readable
        var raw = File.ReadAllText(dataFile);
        Assert.DoesNotContain("Élodie", raw);
        Assert.DoesNotContain("2030", raw);

        Assert.True(AccountModel.TryLoadFile<JObject>("LastUserData", out var loaded));
        Assert.True(JToken.DeepEquals(answer, loaded));
        Assert.Equal("2030-01-01T00:00:00Z", (string?)loaded!["accessToken"]!["expiresAt"]);
    }

    [Fact]
    public void The_key_is_kept_between_uses_and_replaced_after_the_folder_is_deleted()
    {
        using var fixture = new PortalFixture();
        // The folder is fresh, so this first read creates the key; the second must return the
        // stored one.
        var first = AccountModel.GET_KEY;
        Assert.Equal(10, first.Length);
        Assert.Equal(first, AccountModel.GET_KEY);
        AccountModel.SaveFile("LastUserData", new JObject { ["pseudo"] = "a" });
        AccountModel.EraseFolder();
        Assert.False(Directory.Exists(fixture.DataFolder + AccountModel.FOLDER_PATH));
        Assert.False(AccountModel.TryLoadFile<JObject>("LastUserData", out _));
        // Reading the key after the folder is gone makes a new one, so files enciphered under the
        // first key could not be read with it.
        Assert.NotEqual(first, AccountModel.GET_KEY);
    }

    /// <summary>
    /// The data file is intact but its key is gone and a new one gets made. That raises an error,
    /// whereas a missing data file just returns false. Any exception type is accepted, since only
    /// the difference from "missing" matters here.
    /// </summary>
    [Fact]
    public void A_file_under_another_key_fails_to_load_instead_of_reading_as_missing()
    {
        using var fixture = new PortalFixture();
        AccountModel.SaveFile("LastUserData", new JObject { ["pseudo"] = "a" });
        // a new key file: the saved answer no longer deciphers
        File.Delete(fixture.DataFolder + AccountModel.GetPath(AccountModel.KEY_FILE));
        Assert.ThrowsAny<Exception>(() => AccountModel.TryLoadFile<JObject>("LastUserData", out _));
    }

    [Fact]
    public void Auto_connect_is_the_integer_preference_one_or_zero()
    {
        using var fixture = new PortalFixture();
        var model = new AccountModel();
        Assert.False(model.AutoConnect);
        model.AutoConnect = true;
        // The default of -1 tells a stored 0 from a preference that was never written.
        Assert.Equal(1, PlayerPrefs.GetInt("AutoConnect", -1));
        Assert.True(model.AutoConnect);
        model.AutoConnect = false;
        Assert.Equal(0, PlayerPrefs.GetInt("AutoConnect", -1));
        // Only 1 reads as true; another non-zero integer does not.
        PlayerPrefs.SetInt("AutoConnect", 2);
        Assert.False(model.AutoConnect);
    }

    /// <summary>
    /// The names select the cases of the switch in the test below, so a new damage needs an entry
    /// in both places; a name without a case would leave the key file whole.
    /// </summary>
    public static TheoryData<string> KeyFileDamages() => new() { "empty", "truncated", "random", "directory", "empty key", "control key" };

    [Theory]
    [MemberData(nameof(KeyFileDamages))]
    public void A_damaged_key_file_is_replaced_and_the_files_it_protected_count_as_absent(string damage)
    {
        using var fixture = new PortalFixture();
        AccountModel.SaveFile("LastUserData", new JObject { ["pseudo"] = "a" });
        AccountModel.SaveFile("eula_42", true);
        var keyFile = fixture.DataFolder + AccountModel.GetPath(AccountModel.KEY_FILE);
        var bytes = File.ReadAllBytes(keyFile);
        switch (damage)
        {
            case "empty": File.WriteAllBytes(keyFile, Array.Empty<byte>()); break;
            case "truncated": File.WriteAllBytes(keyFile, bytes[..(bytes.Length - 5)]); break;
            // The fixed seed gives the same 96 bytes on each run, so a failure can be repeated.
            case "random": File.WriteAllBytes(keyFile, new System.Random(7).GetItems<byte>(Enumerable.Range(0, 256).Select(b => (byte)b).ToArray(), 96)); break;
            case "directory": File.Delete(keyFile); Directory.CreateDirectory(keyFile); break;
            // This case and the next are enciphered with the fixture's own cypher, so they
            // decipher well and it is the key text itself that must be refused.
            case "empty key": File.WriteAllBytes(keyFile, Norvane.SaveTools.FileUtils.CipherString("", PortalFixture.KeyCypher)); break;
            case "control key": File.WriteAllBytes(keyFile, Norvane.SaveTools.FileUtils.CipherString("ab\0\n", PortalFixture.KeyCypher)); break;
        }

        // The first read replaces the damaged key and the second proves the new one was stored.
        // File.Exists is false for a directory, so in the "directory" case the folder must have
        // made way for a real file.
        var key = AccountModel.GET_KEY;
        Assert.Equal(10, key.Length);
        Assert.Equal(key, AccountModel.GET_KEY);
        Assert.True(File.Exists(keyFile));
        Assert.False(AccountModel.TryLoadFile<JObject>("LastUserData", out _));
        Assert.False(AccountModel.TryLoadFile<bool>("eula_42", out _));
        Assert.Contains(fixture.Logs.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("key file"));
        // The warning has to report the replacement without writing the new key into the log.
        Assert.DoesNotContain(key, fixture.AllLogText);
        // the consent can be stored again
        AccountModel.SaveFile("eula_42", false);
        Assert.True(AccountModel.TryLoadFile<bool>("eula_42", out var consent));
        Assert.False(consent);
    }

    /// <summary>
    /// The ids hold parent steps, a backslash or a control character. The first two aim at the key
    /// file, which a save would otherwise overwrite.
    /// </summary>
    [Theory]
    [InlineData("/../UserData")]
    [InlineData("../UserData")]
    [InlineData("a\\b")]
    [InlineData("x\u0000")]
    [InlineData("..")]
    public void An_outside_id_never_names_an_account_file_outside_its_own(string userId)
    {
        using var fixture = new PortalFixture();
        var keyFile = fixture.DataFolder + AccountModel.GetPath(AccountModel.KEY_FILE);
        // Read before the bytes are taken, because the key file does not exist until the key is
        // first asked for.
        var key = AccountModel.GET_KEY;
        var before = File.ReadAllBytes(keyFile);

        Assert.False(Norvane.FlashCards.Save.SavePathGuard.IsSafeId(userId));
        Assert.Throws<Norvane.SaveTools.UnsafeSavePathException>(() => AccountModel.SaveFile(Norvane.Xapi.XAPIConfig.EULA_PATH + userId, true));
        Assert.Equal(before, File.ReadAllBytes(keyFile));
        Assert.Equal(key, AccountModel.GET_KEY);
        // The key file must be the only entry, so the refused save left neither a partial file nor
        // a new folder behind.
        Assert.Equal(new[] { keyFile }, Directory.GetFileSystemEntries(fixture.DataFolder + AccountModel.FOLDER_PATH));
    }

    [Fact]
    public void An_id_too_long_for_a_file_name_is_refused_and_a_usual_one_is_kept()
    {
        // The limit follows encoded size rather than character count: 101 letters "é" take 202
        // bytes in UTF-8 and are refused, while 200 letters "a" take 200 and pass.
        Assert.False(Norvane.FlashCards.Save.SavePathGuard.IsSafeId(new string('é', 101)));
        Assert.True(Norvane.FlashCards.Save.SavePathGuard.IsSafeId(new string('a', 200)));
        Assert.True(Norvane.FlashCards.Save.SavePathGuard.IsSafeId("10002"));
        Assert.True(Norvane.FlashCards.Save.SavePathGuard.IsSafeId("anon_" + new string('F', 64)));
    }
}
