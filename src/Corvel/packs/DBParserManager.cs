using Corvel.Lua;

namespace Corvel;

/// <summary>Opens SQLite databases for Lua; each call returns a new parser, also when opening failed.</summary>
[LuaExport]
public class DBParserManager : Manager
{
    public DBParser OpenDb(byte[] bytes)
    {
        var parser = new DBParser();
        parser.OpenDbFromMemory(bytes);
        return parser;
    }

    public DBParser OpenDb(string path)
    {
        var parser = new DBParser();
        parser.InitDBFile(path);
        return parser;
    }
}
