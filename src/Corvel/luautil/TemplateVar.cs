using Corvel.Engine;
using Corvel.Lua;

namespace Corvel;

/// <summary>Hands the named parts of an object template to a Lua table.</summary>
[LuaExport]
public sealed class TemplateVar : Component
{
    public List<UVarData>? varList = new();

    /// <summary>Sets luaTable[varName] to each entry's reference, in list order (a later entry wins a repeated name).</summary>
    public void RegisterLuaTable(LuaTable? luaTable)
    {
        if (luaTable == null || varList == null) return;
        foreach (var entry in varList)
        {
            if (entry == null || !entry.HasKnownType || string.IsNullOrEmpty(entry.varName)) continue;
            luaTable[entry.varName] = entry.Reference;
        }
    }

    /// <summary>The same, into a plain map (hosts without Lua, tools, tests).</summary>
    public void RegisterInto(IDictionary<string, object?> table)
    {
        if (varList == null) return;
        foreach (var entry in varList)
            if (entry != null && entry.HasKnownType && !string.IsNullOrEmpty(entry.varName)) table[entry.varName] = entry.Reference;
    }
}
