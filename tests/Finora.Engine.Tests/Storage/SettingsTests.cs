/*
 * Tests the Settings key-value store and its settings.json file in the persistent data folder.
 * Each test gets a temporary folder, and Settings.Reload drops the values in memory, so reading
 * after it shows what really reached the disk. Failed writes are simulated by replacing
 * AtomicFile.OpenTemp with a FailingStream, and damaged files by writing text straight into the
 * folder. The settings, the path and the opener are all static, which is why the constructor and
 * Dispose reset them and the class joins the collection for global engine state.
 */
using Finora.Engine.Tests.Platform;

namespace Finora.Engine.Tests.Storage;

[Collection(EngineGlobalStateCollection.Name)]
public sealed class SettingsTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly CaptureLogSink _log = new();

    public SettingsTests()
    {
        Application.Reset();
        Application.persistentDataPath = _folder.Path;
        Settings.Reload();
    }

    public void Dispose()
    {
        // The opener is static; left in place, a FailingStream would break saves in later tests.
        AtomicFile.OpenTemp = AtomicFile.DefaultOpenTemp;
        Settings.Reload();
        Application.Reset();
        _log.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public void Typed_values_survive_a_save_and_a_fresh_load()
    {
        Settings.SetInt("coins", -42);
        Settings.SetFloat("volume", 0.3f);
        // NaN and infinity have no JSON number form, so they check that the store has its own way
        // to write them.
        Settings.SetFloat("nothing", float.NaN);
        Settings.SetFloat("far", float.NegativeInfinity);
        Settings.SetString("name", "渔夫 \"quoted\"\n");
        Assert.True(Settings.Save());

        Settings.Reload();

        Assert.Equal(-42, Settings.GetInt("coins"));
        Assert.Equal(0.3f, Settings.GetFloat("volume"));
        Assert.True(float.IsNaN(Settings.GetFloat("nothing")));
        Assert.Equal(float.NegativeInfinity, Settings.GetFloat("far"));
        Assert.Equal("渔夫 \"quoted\"\n", Settings.GetString("name"));
        Assert.True(File.Exists(_folder.File("settings.json")));
    }

    [Fact]
    public void Missing_keys_and_keys_of_another_type_give_the_default()
    {
        Settings.SetString("level", "seven");

        // "level" exists but holds a string, so the typed getters fall back to the caller's
        // default instead of converting or throwing, while HasKey still reports it.
        Assert.Equal(7, Settings.GetInt("level", 7));
        Assert.Equal(1.5f, Settings.GetFloat("level", 1.5f));
        Assert.Equal("x", Settings.GetString("absent", "x"));
        Assert.Equal(0, Settings.GetInt("absent"));
        Assert.True(Settings.HasKey("level"));
        Assert.False(Settings.HasKey("absent"));
    }

    [Fact]
    public void Setting_another_type_replaces_the_value()
    {
        Settings.SetInt("k", 1);
        Settings.SetString("k", "one");

        Assert.Equal("one", Settings.GetString("k"));
        // A key holds one value of one type: the earlier int is gone, not kept beside the string.
        Assert.Equal(-1, Settings.GetInt("k", -1));
    }

    [Fact]
    public void Deleted_keys_stay_deleted_after_saving()
    {
        Settings.SetInt("a", 1);
        Settings.SetInt("b", 2);
        Settings.Save();

        Settings.DeleteKey("a");
        Settings.Save();
        Settings.Reload();
        Assert.False(Settings.HasKey("a"));
        Assert.Equal(2, Settings.GetInt("b"));

        Settings.DeleteAll();
        Settings.Save();
        Settings.Reload();
        Assert.False(Settings.HasKey("b"));
    }

    [Fact]
    public void Unsaved_changes_are_not_on_disk()
    {
        Settings.SetInt("a", 1);
        Settings.Save();
        Settings.SetInt("a", 2);

        Settings.Reload();

        Assert.Equal(1, Settings.GetInt("a"));
    }

    /// <summary>
    /// The failure comes before the first byte, early on, and further in. The 1000-character value
    /// set below makes the file longer than 100 bytes, so even the last case stops midway.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(10)]
    [InlineData(100)]
    public void A_write_that_fails_midway_loses_nothing_already_saved(int bytesBeforeFailure)
    {
        Settings.SetInt("coins", 100);
        Settings.SetString("user", "fisher");
        Settings.Save();
        var saved = File.ReadAllBytes(_folder.File("settings.json"));

        AtomicFile.OpenTemp = path => new FailingStream(path, bytesBeforeFailure);
        Settings.SetInt("coins", 5);
        Settings.SetString("big", new string('x', 1000));

        Assert.False(Settings.Save());
        Assert.Contains(_log.Entries, e => e.Type == LogType.Error && e.Message.StartsWith("Settings could not be saved to "));
        // Byte for byte the earlier save, because the failed write only ever touched the temporary
        // file.
        Assert.Equal(saved, File.ReadAllBytes(_folder.File("settings.json")));
        Assert.Equal(5, Settings.GetInt("coins")); // the change is still in memory for a retry

        AtomicFile.OpenTemp = AtomicFile.DefaultOpenTemp;
        Assert.True(Settings.Save());
        Settings.Reload();
        Assert.Equal(5, Settings.GetInt("coins"));
        Assert.Equal(1000, Settings.GetString("big").Length);
    }

    [Fact]
    public void A_half_written_temp_file_left_by_a_crash_is_never_read()
    {
        Settings.SetInt("coins", 100);
        Settings.Save();
        // Same name as the temporary file a save uses, so the next Save must also cope with a
        // leftover one.
        File.WriteAllText(_folder.File("settings.json.tmp"), "{\"coins\": {\"int\": 1");

        Settings.Reload();

        Assert.Equal(100, Settings.GetInt("coins"));
        Settings.SetInt("gems", 3);
        Assert.True(Settings.Save());
        Settings.Reload();
        Assert.Equal((100, 3), (Settings.GetInt("coins"), Settings.GetInt("gems")));
    }

    /// <summary>
    /// In order: cut-off JSON, a root that is not an object, an entry without a type wrapper, an
    /// unknown type name, and a value that does not match its type.
    /// </summary>
    [Theory]
    [InlineData("{\"coins\": {\"int\": 1")]
    [InlineData("[1, 2]")]
    [InlineData("{\"coins\": 5}")]
    [InlineData("{\"coins\": {\"double\": 5}}")]
    [InlineData("{\"coins\": {\"int\": \"five\"}}")]
    public void A_corrupt_file_is_logged_and_set_aside_with_its_content(string corrupt)
    {
        File.WriteAllText(_folder.File("settings.json"), corrupt);

        // The constructor called Reload before this file existed, so this first access is what
        // reads it, finds it corrupt and moves it aside.
        Assert.False(Settings.HasKey("coins"));

        var aside = Assert.Single(Directory.GetFiles(_folder.Path, "settings.json.corrupt-*"));
        Assert.Equal(corrupt, File.ReadAllText(aside));
        Assert.False(File.Exists(_folder.File("settings.json")));
        Assert.Contains(_log.Entries, e => e.Type == LogType.Error && e.Message.Contains("is corrupt") && e.Message.Contains(aside));

        Settings.SetInt("coins", 1);
        Assert.True(Settings.Save());
        // Saving again creates a new settings.json and must not overwrite the copy that was set
        // aside.
        Assert.Equal(corrupt, File.ReadAllText(aside));
    }

    [Fact]
    public void A_new_persistent_folder_is_a_new_store()
    {
        Settings.SetInt("a", 1);
        Settings.Save();
        using var other = new TempFolder();

        Application.persistentDataPath = other.Path;
        // No Reload is called here: changing the path alone must switch the store, and switching
        // back must find the saved value again.
        Assert.False(Settings.HasKey("a"));

        Application.persistentDataPath = _folder.Path;
        Assert.Equal(1, Settings.GetInt("a"));
    }

    /// <summary>Writes through to a real file, then throws like a full disk after a number of bytes.</summary>
    private sealed class FailingStream(string path, int failAfter) : FileStream(path, FileMode.Create, FileAccess.Write)
    {
        private long _written;

        // The base class turns span writes into array writes, so the array write is the one that counts.
        public override void Write(ReadOnlySpan<byte> buffer) => Write(buffer.ToArray(), 0, buffer.Length);

        public override void Write(byte[] buffer, int offset, int count)
        {
            // With failAfter 10 and a first write of 100 bytes, allowed is 10: those reach the
            // file and the call throws. Any later non-empty write gets 0 and throws too.
            var allowed = (int)Math.Max(0, Math.Min(count, failAfter - _written));
            base.Write(buffer, offset, allowed);
            // Pushes the partial bytes out of the buffer, so the file really is half written when
            // the exception is thrown.
            base.Flush();
            _written += allowed;
            if (allowed < count) throw new IOException("No space left on device");
        }
    }
}
