/*
 * SQL text for a pack database, in which the three path hashes together identify a file's row.
 */
namespace Corvel;

/// <summary>The schema of a pack database (".qvdb").</summary>
public static class PackSchema
{
    /// <summary>
    /// Runs only on a database without these tables, since a plain CREATE fails on an existing one.
    /// ReplaceRow relies on the unique index to find the row it overwrites.
    /// </summary>
    public const string CreateScript =
        "CREATE TABLE file_info(hash0 integer, hash1 integer, hash2 integer, version integer, " +
        "file_name char(256), file_md5 char(33), data_type integer, content blob, data_len integer, " +
        "zip_flag integer, unzip_len integer, crypto_flag integer, ctl_flag integer);" +
        "CREATE UNIQUE INDEX hash_info ON file_info(hash0 ASC, hash1 ASC, hash2 ASC);" +
        "CREATE TABLE own_version(version integer);" +
        "insert into own_version(version) values(2);";

    public const string SelectAll =
        "select hash0, hash1, hash2, version, file_name, file_md5, data_type, data_len, zip_flag, unzip_len, crypto_flag, ctl_flag from file_info";

    /// <summary>
    /// A row with the same three hashes is deleted and inserted anew, so content, which is not
    /// listed, becomes null.
    /// </summary>
    public const string ReplaceRow =
        "replace into file_info(hash0, hash1, hash2, data_len, version, file_name, file_md5, data_type, zip_flag, unzip_len, crypto_flag, ctl_flag) " +
        "values($h0, $h1, $h2, $len, $ver, $name, $md5, $type, $zip, $unzip, $crypto, $ctl)";

    public const string DeleteRow = "delete from file_info where hash0 = $h0 and hash1 = $h1 and hash2 = $h2";

    /// <summary>
    /// Yields no row for an unknown triple.
    /// </summary>
    public const string SelectVersion = "select version from file_info where hash0 = $h0 and hash1 = $h1 and hash2 = $h2";
}
