/*
 * Two benchmarks record the same list of rows, which Setup builds once for the whole run. Each
 * call gets its own database file from FreshDb, where Sqlite3tool opens or creates the database
 * and is disposed before the path is returned. The bare insert creates no table itself, so it
 * depends on that step for file_info, and both timings include it. Cleanup deletes the folder with
 * every database in it.
 */
using BenchmarkDotNet.Attributes;
using Microsoft.Data.Sqlite;

namespace Corvel.Bench;

/// <summary>Recording 10,000 rows in a pack database against a bare batched insert in one transaction.</summary>
[MemoryDiagnoser]
public class PackRecordBench
{
    private const int Rows = 10_000;
    private List<DbFileInfo> m_rows = [];
    private string m_dir = "";
    private int m_n;

    [GlobalSetup]
    public void Setup()
    {
        m_dir = Path.Combine(Path.GetTempPath(), "corvel-bench-rows-" + Guid.NewGuid().ToString("N")[..8]) + "/";
        Directory.CreateDirectory(m_dir);
        m_rows = Enumerable.Range(0, Rows).Select(i =>
        {
            var name = $"/rdata/d{i % 100}/file{i}.qvrd";
            // Row 250, for example, is /rdata/d50/file250.qvrd with both lengths 250; the digest
            // is the same text on every row.
            return new DbFileInfo { file_name = name, hash_info = DataEncrypt.GetPathHashInfo(name), version = 3, file_md5 = "0123456789ABCDEF0123456789ABCDEF", data_len = i, unzip_len = i };
        }).ToList();
    }

    private string FreshDb()
    {
        // The counter gives every call a new name (p1.qvdb, p2.qvdb and so on), so no run inserts
        // over rows of an earlier one.
        var path = m_dir + "p" + Interlocked.Increment(ref m_n) + ".qvdb";
        using (var tool = new Sqlite3tool()) tool.OpenOrCreateDb(path);
        return path;
    }

    [Benchmark(Baseline = true)]
    public void BareBatchedInsert()
    {
        var path = FreshDb();
        // Without pooling, disposing the connection closes the file, so no idle connection holds
        // it when Cleanup deletes the folder.
        using var db = new SqliteConnection("Data Source=" + path + ";Pooling=False");
        db.Open();
        using var tx = db.BeginTransaction();
        using var cmd = db.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "insert into file_info(hash0, hash1, hash2, version, file_name, file_md5, data_len) values($a, $b, $c, $v, $n, $m, $l)";
        // The array keeps the order of the names, so p[0] is $a and p[6] is $l; the loop only
        // swaps values in one prepared command.
        var p = new[] { "$a", "$b", "$c", "$v", "$n", "$m", "$l" }.Select(n => cmd.Parameters.Add(n, SqliteType.Integer)).ToArray();
        cmd.Prepare();
        foreach (var row in m_rows)
        {
            p[0].Value = row.hash_info.hash0; p[1].Value = row.hash_info.hash1; p[2].Value = row.hash_info.hash2;
            p[3].Value = row.version; p[4].Value = row.file_name; p[5].Value = row.file_md5; p[6].Value = row.data_len;
            cmd.ExecuteNonQuery();
        }
        tx.Commit();
    }

    [Benchmark]
    public void ReplaceFileInfoListToDb()
    {
        using var tool = new Sqlite3tool();
        tool.OpenOrCreateDb(FreshDb());
        if (!tool.ReplaceFileInfoListToDb(m_rows)) throw new InvalidOperationException("rows not recorded");
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(m_dir, true);
}
