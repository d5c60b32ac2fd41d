namespace Corvel;

/// <summary>One file of a pack: a head-list entry or a pack database row.</summary>
public sealed class DbFileInfo
{
    public PathHashInfo hash_info = new();
    public int version;
    public string file_name = "";
    public string file_md5 = "";
    public int data_type;
    public int data_len;
    public int zip_flag;
    public int unzip_len;
    public int crypto_flag;
    public int ctl_flag;

    public DbFileInfo Clone() => (DbFileInfo)MemberwiseClone();
}
