/*
 * Runs the shared store contract against SqliteSettingsStore, then tests what only a store on disk
 * can show: reopening, damaged files, leftover journals and the choice of data folder. The
 * constructor opens a store in a temporary folder of its own and collects the logger's lines in
 * log, which the tests read to prove that an open was silent or gave one warning. Tests that
 * tamper with the file dispose the store first, change the disk, then assign a newly opened store
 * to the field, so that Dispose closes the current one before it deletes the folder.
 */
using Gatebreaker.Engine.Diagnostics;
using Gatebreaker.Reporting.Storage;

namespace Gatebreaker.Engine.Tests.Storage;

public sealed class SqliteSettingsStoreTests : SettingsStoreContract, IDisposable
{
    /// <summary>
    /// A new GUID for each instance keeps tests that run in parallel out of each other's files.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "gatebreaker-store-" + Guid.NewGuid().ToString("N"));
    private readonly List<LogLine> log = [];
    private readonly Log logger;
    private SqliteSettingsStore store;

    public SqliteSettingsStoreTests()
    {
        logger = Log.Quiet();
        // Subscribed before the first Open, so that lines written while opening are caught too.
        logger.Line += log.Add;
        store = SqliteSettingsStore.Open(dir, logger);
    }

    protected override ISettingsStore Store => store;

    private string DbPath => Path.Combine(dir, SqliteSettingsStore.FileName);

    /// <summary>
    /// Closes before opening, so later reads come from what reached the disk and not from the old
    /// instance. Log lines keep adding up in the same list across a reopen.
    /// </summary>
    private void Reopen()
    {
        store.Dispose();
        store = SqliteSettingsStore.Open(dir, logger);
    }

    public void Dispose()
    {
        // The store is closed before its folder goes, since an open file can block the delete on
        // some systems.
        store.Dispose();
        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void Open_creates_the_data_folder_and_the_file()
    {
        Assert.True(File.Exists(DbPath));
        Assert.Equal(DbPath, store.FilePath);
        Assert.Empty(log);
    }

    [Fact]
    public void Values_types_and_deletes_survive_close_and_reopen()
    {
        store.SetInt("level", 12);
        store.SetFloat("best", 3.25f);
        store.SetInt("gone", 1);
        store.Delete("gone");
        store.SetFloat("retyped", 1f);
        store.SetInt("retyped", 4);
        store.SetFloat("it's \"odd\"; --", float.NaN);

        Reopen();

        Assert.Equal(12, store.GetInt("level"));
        Assert.Equal(3.25f, store.GetFloat("best"));
        // "level2" was never written: a key that only begins with a stored key's name must not
        // match it.
        Assert.Equal(0, store.GetInt("level2"));
        Assert.Equal(0, store.GetInt("gone"));
        Assert.Equal(4, store.GetInt("retyped"));
        Assert.Equal(0f, store.GetFloat("retyped"));
        Assert.True(float.IsNaN(store.GetFloat("it's \"odd\"; --")));
        Assert.Empty(log);
    }

    [Fact]
    public void A_write_is_in_the_file_before_the_call_returns()
    {
        store.SetInt("coins", 99);

        // A second reader of the same file, as a fresh process after a crash would be.
        using var other = SqliteSettingsStore.Open(dir, logger);
        // The first store is still open and undisposed here, so the value can't have been saved by
        // a flush at close.
        Assert.Equal(99, other.GetInt("coins"));
    }

    [Fact]
    public void A_damaged_file_is_moved_aside_with_one_log_line_and_the_store_starts_empty()
    {
        store.SetInt("coins", 5);
        store.Dispose();
        var garbage = new byte[8192];
        // The fixed seed gives the same garbage on every run, and the copy moved aside is later
        // compared with it byte for byte.
        new Random(3).NextBytes(garbage);
        File.WriteAllBytes(DbPath, garbage);

        store = SqliteSettingsStore.Open(dir, logger);

        var line = Assert.Single(log);
        Assert.Equal(LogLevel.Warning, line.Level);
        var aside = Assert.Single(Directory.GetFiles(dir, SqliteSettingsStore.FileName + ".damaged-*"));
        // The name ends in eight digits, a dash and six digits, with nothing after them.
        Assert.Matches(@"settings\.db\.damaged-\d{8}-\d{6}$", aside);
        Assert.Contains(DbPath, line.Message);
        Assert.Contains(Path.GetFileName(aside), line.Message);
        Assert.Equal(garbage, File.ReadAllBytes(aside));

        Assert.Equal(0, store.GetInt("coins"));
        store.SetInt("coins", 6);
        Reopen();
        Assert.Equal(6, store.GetInt("coins"));
        // Still the one line from the damage: the replacement file opens without a new warning.
        Assert.Single(log);
    }

    [Fact]
    public void A_folder_in_the_settings_files_place_is_moved_aside_and_the_log_says_it_was_a_folder()
    {
        store.Dispose();
        File.Delete(DbPath);
        // Makes a folder at the database's own path, with a child in it to show that the contents
        // move along.
        Directory.CreateDirectory(Path.Combine(DbPath, "inside"));

        store = SqliteSettingsStore.Open(dir, logger);

        var line = Assert.Single(log);
        var aside = Assert.Single(Directory.GetDirectories(dir, SqliteSettingsStore.FileName + ".damaged-*"));
        Assert.True(Directory.Exists(Path.Combine(aside, "inside")), "the folder was not kept whole");
        Assert.Equal($"settings file {DbPath} is a folder, not a database; moved it to {Path.GetFileName(aside)} and started an empty one", line.Message);
        store.SetInt("coins", 6);
        Reopen();
        Assert.Equal(6, store.GetInt("coins"));
    }

    /// <summary>
    /// Each case is a valid SQLite file that the store must still refuse: a table without the
    /// expected columns, an int of 2^40 and a float pattern of -2^32, both outside 32 bits, an
    /// unknown kind, and a NULL kind. The low 32 bits of both numbers are zero, so a plain
    /// narrowing cast would read them as 0 and hide the damage.
    /// </summary>
    [Theory]
    [InlineData("CREATE TABLE settings (name TEXT)")]
    [InlineData("CREATE TABLE settings (key TEXT PRIMARY KEY NOT NULL, kind TEXT NOT NULL, value INTEGER NOT NULL); INSERT INTO settings VALUES ('coins', 'int', 1099511627776)")]
    [InlineData("CREATE TABLE settings (key TEXT PRIMARY KEY NOT NULL, kind TEXT NOT NULL, value INTEGER NOT NULL); INSERT INTO settings VALUES ('best', 'float', -4294967296)")]
    [InlineData("CREATE TABLE settings (key TEXT PRIMARY KEY NOT NULL, kind TEXT NOT NULL, value INTEGER NOT NULL); INSERT INTO settings VALUES ('coins', 'text', 1)")]
    [InlineData("CREATE TABLE settings (key TEXT, kind TEXT, value INTEGER); INSERT INTO settings VALUES ('coins', NULL, 1)")]
    public void A_database_with_a_foreign_settings_table_or_values_counts_as_damaged(string sql)
    {
        store.Dispose();
        File.Delete(DbPath);
        // Without pooling, disposing the connection really closes the file, so the store opened
        // next doesn't meet a handle still held by this one.
        using (var raw = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={DbPath};Pooling=False"))
        {
            raw.Open();
            using var create = raw.CreateCommand();
            create.CommandText = sql;
            create.ExecuteNonQuery();
        }

        store = SqliteSettingsStore.Open(dir, logger);

        Assert.Single(log);
        store.SetInt("k", 1);
        Assert.Equal(1, store.GetInt("k"));
    }

    [Fact]
    public void A_journal_left_by_a_crash_is_folded_in_at_open_and_a_cut_short_last_record_is_dropped_with_a_log_line()
    {
        store.SetInt("coins", 1);
        store.Dispose();
        // What a run killed mid-write leaves: whole records, then part of one.
        var journal = new SettingsJournal(dir, 7);
        journal.Append(JournalOp.SetInt, "coins", 7);
        // The journal carries a float as its 32-bit pattern in the integer argument.
        journal.Append(JournalOp.SetFloat, "volume", BitConverter.SingleToInt32Bits(0.5f));
        journal.Append(JournalOp.SetInt, "gems", 3);
        journal.Dispose();
        var path = SettingsJournal.PathOf(dir, 7);
        // Cuts three bytes off the end, so only the last record, "gems", is incomplete.
        using (var file = new FileStream(path, FileMode.Open)) file.SetLength(file.Length - 3);

        store = SqliteSettingsStore.Open(dir, logger);

        // The journal's 7 wins over the 1 already in the database, and "gems" reads 0 because its
        // cut record was dropped.
        Assert.Equal((7, 0.5f, 0), (store.GetInt("coins"), store.GetFloat("volume"), store.GetInt("gems")));
        Assert.Contains(path, Assert.Single(log).Message);
        // The journal is gone once folded in, so the reopen below neither replays it nor logs
        // again.
        Assert.False(File.Exists(path));
        Reopen();
        Assert.Equal(7, store.GetInt("coins"));
        Assert.Single(log);
    }

    /// <summary>
    /// Only an absolute XDG_DATA_HOME is used; null, empty and relative values all fall back to
    /// .local/share under the home folder.
    /// </summary>
    [Theory]
    [InlineData("/xdg", "/home/u", "/xdg/gatebreaker")]
    [InlineData("", "/home/u", "/home/u/.local/share/gatebreaker")]
    [InlineData(null, "/home/u", "/home/u/.local/share/gatebreaker")]
    [InlineData("relative/dir", "/home/u", "/home/u/.local/share/gatebreaker")]
    public void The_data_folder_follows_XDG_DATA_HOME_else_the_home_folder(string? xdg, string home, string expected) =>
        Assert.Equal(expected, DataFolder.Resolve(xdg, home));

    /// <summary>
    /// The lookup answers for one variable and gives null for others, so a case that sets another
    /// system's variable proves it is ignored: Windows with only XDG_DATA_HOME set falls back to
    /// AppData\Roaming under the home folder.
    /// </summary>
    [Theory]
    [InlineData(DesktopSystem.Windows, "APPDATA", @"C:\Users\u\AppData\Roaming", @"C:\Users\u", @"C:\Users\u\AppData\Roaming\Gatebreaker")]
    [InlineData(DesktopSystem.Windows, "APPDATA", "", @"C:\Users\u", @"C:\Users\u\AppData\Roaming\Gatebreaker")]
    [InlineData(DesktopSystem.Windows, "APPDATA", @"relative\dir", @"D:\home", @"D:\home\AppData\Roaming\Gatebreaker")]
    [InlineData(DesktopSystem.Windows, "XDG_DATA_HOME", "/xdg", @"C:\Users\u", @"C:\Users\u\AppData\Roaming\Gatebreaker")]
    [InlineData(DesktopSystem.MacOS, "XDG_DATA_HOME", "/xdg", "/Users/u", "/Users/u/Library/Application Support/Gatebreaker")]
    [InlineData(DesktopSystem.Linux, "XDG_DATA_HOME", "/xdg", "/home/u", "/xdg/gatebreaker")]
    [InlineData(DesktopSystem.Linux, "APPDATA", @"C:\x", "/home/u", "/home/u/.local/share/gatebreaker")]
    public void Each_system_keeps_the_data_folder_where_that_system_expects_it(DesktopSystem system, string variable, string value, string home, string expected) =>
        Assert.Equal(expected, DataFolder.For(system, name => name == variable ? value : null, home));
}
