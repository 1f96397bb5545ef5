/*
 * Gives a test its own temporary data folder and points the settings, the headless host and the
 * study services at it. The constructor installs the settings before it starts the host, then sets
 * the fixed user; Dispose stops the host before it puts the settings back and deletes the folder.
 * Settings, services and clock are static, so two sandboxes alive at once would overwrite each
 * other's values.
 */
using Engine;
using Engine.Hosting;
using FlashCards.Data;

namespace FlashCards.Tests.Storage;

/// <summary>A headless engine over a fresh data folder, a known salt and a fixed user, undone on dispose.</summary>
public sealed class StorageSandbox : IDisposable
{
    public const string Salt = "0123456789ABCDEF";
    public const string UserId = "u42";

    private readonly Microsoft.Extensions.Configuration.IConfiguration _previousSettings;

    public StorageSandbox(string? salt = Salt, bool quietLog = true)
    {
        // A new GUID in the name keeps the folders of different tests apart.
        Root = Path.Combine(Path.GetTempPath(), "fc-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        _previousSettings = AppSettings.Configuration;
        AppSettings.Configuration = AppSettings.FromValues(new Dictionary<string, string?> { ["Storage:KeyGeneratorSalt"] = salt });
        if (quietLog) Log.ConsoleEnabled = false;
        Host = new HeadlessHost(new DeviceSettings { PersistentDataPath = Root });
        StudyServices.Reset();
        StudyServices.User = new FixedUser(UserId);
        StudyClock.Source = null;
    }

    public string Root { get; }
    public HeadlessHost Host { get; }

    /// <summary>The file as the application's readers see it: once the writes left behind are on the disk.</summary>
    public string PathOf(string relative)
    {
        // Waits for pending writes first, so a test that reads or overwrites the file does not
        // race with them.
        Engine.AtomicFile.Settle();
        return Root + relative;
    }

    public void Dispose()
    {
        Host.Dispose();
        StudyServices.Reset();
        StudyClock.Source = null;
        AppSettings.Configuration = _previousSettings;
        // A folder that cannot be deleted because of an IOException is left behind rather than
        // failing the test.
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }

    public sealed class FixedUser : IStudyUserSource
    {
        private readonly string _id;
        public FixedUser(string id, string universityId = "")
        {
            _id = id;
            UniversityId = universityId;
        }
        public string GetUserId() => _id;
        public bool IsGuest => false;
        public string UniversityId { get; }
    }
}
