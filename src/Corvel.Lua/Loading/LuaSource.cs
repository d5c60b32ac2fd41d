namespace Corvel.Lua;

/// <summary>What a script file may carry that the Lua parser does not take: a UTF-8 byte-order mark and a first
/// line starting with '#' (a shebang), which is blanked so that line numbers stay right.</summary>
public static class LuaSource
{
    public static byte[] Prepare(byte[] bytes)
    {
        int start = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        if (start == 0 && (bytes.Length == 0 || bytes[0] != (byte)'#')) return bytes;
        var result = bytes.AsSpan(start).ToArray();
        if (result.Length > 0 && result[0] == (byte)'#')
        {
            int i = 0;
            while (i < result.Length && result[i] != (byte)'\n') result[i++] = (byte)' ';
            result[0] = (byte)'-'; if (result.Length > 1 && result[1] != (byte)'\n') result[1] = (byte)'-';
        }
        return result;
    }
}
