/*
 * Checks that PlayerPrefs keeps its values in the data folder of the host. Each HeadlessHost built
 * on the same folder stands for a new run of the program, and the first must be disposed before
 * the second starts. The folder is made per test and deleted in Dispose, after the hosts are gone.
 */
using Engine;
using Engine.Hosting;

namespace Engine.Tests.Core;

public class PlayerPrefsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("prefs").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void Values_survive_a_new_runtime_and_deleted_keys_do_not()
    {
        using (new HeadlessHost(new DeviceSettings { PersistentDataPath = _dir }))
        {
            PlayerPrefs.SetInt("AutoConnect", 1);
            PlayerPrefs.SetString("LAHashKey", "clé é");
            PlayerPrefs.SetString("gone", "x");
            // There is no explicit save: disposing the host at the end of this block has to be
            // enough for the values to be found by the next one.
            PlayerPrefs.DeleteKey("gone");
        }
        using (new HeadlessHost(new DeviceSettings { PersistentDataPath = _dir }))
        {
            Assert.Equal(1, PlayerPrefs.GetInt("AutoConnect"));
            Assert.Equal("clé é", PlayerPrefs.GetString("LAHashKey"));
            Assert.False(PlayerPrefs.HasKey("gone"));
            Assert.Equal(7, PlayerPrefs.GetInt("missing", 7));
            // Reading a text value as an int gives 0 and does not throw; a missing key gives the
            // default passed in, 7 above.
            Assert.Equal(0, PlayerPrefs.GetInt("LAHashKey"));
        }
    }

    [Fact]
    public void A_corrupt_file_starts_empty_instead_of_failing()
    {
        // The broken file is in place before the host is built, so whenever the preferences are
        // first loaded they meet invalid JSON. They must then act as empty and still accept new
        // values.
        File.WriteAllText(Path.Combine(_dir, "prefs.json"), "{not json");
        using var host = new HeadlessHost(new DeviceSettings { PersistentDataPath = _dir });
        using var log = new CaptureLogSink();
        Assert.False(PlayerPrefs.HasKey("a"));
        PlayerPrefs.SetInt("a", 2);
        Assert.Equal(2, PlayerPrefs.GetInt("a"));
    }
}
