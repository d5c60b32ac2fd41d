using Microsoft.Data.Sqlite;

namespace Corvel;

/// <summary>
/// Makes ready, on a worker while the start-up states wait for the network, the code that the later
/// states and the game's first screen reach for on the main thread the first time: the address
/// comparison of the remote configuration's redirects, the opening of a pack database (the connection settings, its pragmas and a parameterised query), reading a pack's
/// head list (inflating and parsing it) and the SDK bridge's log text (parsing, masking and writing
/// JSON). Everything runs on data made here in memory: no file is read or written and nothing the
/// start-up keeps is touched. Each piece is initialised once per process in a thread-safe way, so the
/// main thread then only finds it ready; a failure is ignored, the main thread meets the same code
/// later and handles what goes wrong there as before.
/// </summary>
internal static class StartupAhead
{
    private static readonly object s_lock = new();
    private static Task? s_running;

    /// <summary>The preparation once started (the first call starts it; later calls return the same).</summary>
    public static Task Begin()
    {
        lock (s_lock)
            return s_running ??= Task.Factory.StartNew(Run, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    /// <summary>The pieces, in the order the main thread meets them.</summary>
    internal static readonly (string Name, Action Run)[] Steps =
    [
        (nameof(ConfigAddress), ConfigAddress),
        (nameof(PackDatabase), PackDatabase),
        (nameof(HeadList), HeadList),
        (nameof(SdkLogLine), SdkLogLine),
    ];

    private static void Run()
    {
        foreach (var step in Steps)
        {
            try { step.Run(); }
            catch (Exception) { }
        }
    }

    /// <summary>An address as the remote configuration's redirect check compares it.</summary>
    private static void ConfigAddress() => _ = UpdateConfigStateListner.AddressKey("http://127.0.0.1:1/remote/config.xml?v=1");

    /// <summary>A database in memory, opened and queried the way <see cref="Sqlite3tool.OpenOrCreateDb"/> opens a pack's.</summary>
    private static void PackDatabase()
    {
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = ":memory:",
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        }.ToString());
        connection.Open();
        using (var pragma = connection.CreateCommand())
        {
            pragma.CommandText = "PRAGMA synchronous = OFF; PRAGMA journal_mode = WAL;";
            pragma.ExecuteNonQuery();
        }
        using var command = connection.CreateCommand();
        command.CommandText = "select count(*) from sqlite_master where type = 'table' and name = $n";
        command.Parameters.AddWithValue("$n", "file_info");
        _ = Convert.ToInt64(command.ExecuteScalar());
    }

    /// <summary>A head list of one entry, written and read back.</summary>
    private static void HeadList()
    {
        var entry = new DbFileInfo { file_name = "/rdata/a.qvrd", file_md5 = "00000000", version = 1, data_len = 1 };
        var map = new Dictionary<string, DbFileInfo>(StringComparer.Ordinal);
        _ = HeadFile.Read(HeadFile.Write([entry]), map);
    }

    /// <summary>An SDK call as the bridge logs it, with a field it masks.</summary>
    private static void SdkLogLine() =>
        _ = SdkLogText.Redact("{\"func\":\"InitSDK\",\"module\":\"SDKPlatform\",\"token\":\"x\",\"data\":{\"list\":[1]}}");
}
