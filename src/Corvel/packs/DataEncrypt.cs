namespace Corvel;

/// <summary>
/// The path hash of the pack key format: the MPQ string hash computed over UTF-16 code units in
/// 64-bit arithmetic, with no case folding and no separator translation.
/// </summary>
public static class DataEncrypt
{
    /// <summary>Five rows of 256 cells; row <c>type</c> starts at <c>type * 256</c>.</summary>
    public static readonly ulong[] mCryptTable = new ulong[1280];

    private static volatile bool m_is_init;
    private static readonly object s_init_lock = new();

    public static void InitCryptTable()
    {
        if (m_is_init) return;
        lock (s_init_lock)
        {
            if (m_is_init) return;
            ulong seed = 0x00100001;
            for (var i = 0; i < 256; i++)
            {
                for (var j = 0; j < 1280; j += 256)
                {
                    var b = (seed * 125 + 3) % 0x2AAAAB;
                    seed = (b * 125 + 3) % 0x2AAAAB;
                    mCryptTable[i + j] = ((b % 0x10000) * 0x10000) | (seed % 0x10000);
                }
            }
            m_is_init = true;
        }
    }

    /// <summary>
    /// One hash of one type. A code unit that makes <c>type * 256 + unit</c> reach 1280 or beyond
    /// raises <see cref="IndexOutOfRangeException"/>.
    /// </summary>
    public static ulong HashString(ulong type, string strIn)
    {
        if (!m_is_init) InitCryptTable();
        ulong h = 0x7FED7FED;
        ulong k = 0xEEEEEEEE;
        var table = mCryptTable;
        foreach (var unit in strIn)
        {
            ulong c = unit;
            var index = type * 256 + c;
            if (index >= (ulong)table.Length)
                throw new IndexOutOfRangeException($"code unit 0x{c:X4} cannot be hashed with type {type}");
            h = table[index] ^ (h + k);
            k = c + 33 * k + h + 3;
        }
        return h;
    }

    /// <summary>The three pack keys of a path, hashed exactly as given.</summary>
    public static PathHashInfo GetPathHashInfo(string regular_path) => new(
        unchecked((int)(uint)HashString(0, regular_path)),
        unchecked((int)(uint)HashString(1, regular_path)),
        unchecked((int)(uint)HashString(2, regular_path)));
}
