using System.Collections.Generic;
using System.Text;

namespace Corvel.Lua.Generator;

/// <summary>
/// The native entry point of a wrapper whose arguments are plain numbers, booleans or enums. It tests the
/// argument count and types with API calls that cannot fail, converts after range tests that report by result,
/// and guards only the C# member itself; any other call (a wrong type, a number that does not fit) goes to the
/// guarded slow path <c>NAME_slow</c>, which checks again and raises the usual error. Keeping the exception
/// guard out of the tests and conversions is what makes the common call cheap.
/// </summary>
internal sealed class FastPath
{
    private const string Api = "global::Corvel.Lua.Native.LuaApi";
    private const string Bind = "global::Corvel.Lua.LuaBind";
    private readonly List<string> m_conditions = new();
    private readonly StringBuilder m_reads = new();
    private readonly List<string> m_fits = new();
    private readonly StringBuilder m_conversions = new();

    public FastPath(bool isStatic, string typeName)
    {
        if (!isStatic) m_conditions.Add($"{Scope.S}.Objects.ToObject(L, 1) is {typeName} self");
    }

    public CallbackScope Scope { get; } = new();

    /// <summary>What runs once the arguments are read: the guarded call, the push of its result, the return.</summary>
    public StringBuilder Body { get; } = new();

    /// <summary>Requires exactly <paramref name="count"/> Lua arguments (self included).</summary>
    public void Count(int count) => m_conditions.Insert(0, $"{Api}.lua_gettop(L) == {count}");

    /// <summary>Tests and reads the argument at <paramref name="index"/>; returns the variable holding its C# value.</summary>
    public string Argument(LuaTypeInfo info, int index)
    {
        var v = "a" + index;
        if (info.Kind == LuaKind.Bool)
        {
            m_conditions.Add($"{Bind}.IsBool(L, {index})");
            m_conversions.Append("                    bool ").Append(v).Append(" = ").Append(Api).Append(".lua_toboolean(L, ").Append(index).AppendLine(");");
            return v;
        }
        var d = "d" + index;
        m_conditions.Add($"{Bind}.IsNumber(L, {index})");
        m_reads.Append("                double ").Append(d).Append(" = ").Append(Api).Append(".lua_tonumber(L, ").Append(index).AppendLine(");");
        if (info.FitsCheck(d) is { } fits) m_fits.Add(fits);
        m_conversions.Append("                    ").Append(info.Name).Append(' ').Append(v).Append(" = ").Append(info.FromDouble(d)).AppendLine(";");
        return v;
    }

    /// <summary>Runs <paramref name="statement"/> (the C# member) inside the exception guard.</summary>
    public void Guarded(string statement) =>
        Body.Append("                    try { ").Append(statement).Append(" }").AppendLine()
            .Append("                    catch (global::System.Exception e) { return ").Append(Bind).AppendLine(".Fail(L, e); }");

    public void Write(StringBuilder to, string name)
    {
        to.AppendLine("        [global::System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = new[] { typeof(global::System.Runtime.CompilerServices.CallConvCdecl) })]");
        to.Append("        private static int ").Append(name).AppendLine("(nint L)");
        to.AppendLine("        {");
        var conditions = string.Join(" && ", m_conditions);
        if (Scope.UsesState) to.AppendLine("            var s = global::Corvel.Lua.LuaBind.State(L);");
        if (conditions.Length > 0) to.Append("            if (").Append(conditions).AppendLine(")");
        to.AppendLine("            {");
        to.Append(m_reads);
        if (m_fits.Count > 0) to.Append("                if (").Append(string.Join(" && ", m_fits)).AppendLine(")");
        to.AppendLine("                {");
        to.Append(m_conversions);
        to.Append(Body);
        to.AppendLine("                }");
        to.AppendLine("            }");
        to.Append("            return ").Append(name).AppendLine("_slow(L);");
        to.AppendLine("        }");
    }
}
