/*
 * Resolves a type symbol to its Lua name, or null when it is not exported. LuaNameOf combines two
 * sources: the attribute on the type itself, and a table built from this assembly's attributes on
 * first use and then kept. The static helpers read the named arguments of an attribute.
 */
using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;

namespace Corvel.Lua.Generator;

/// <summary>
/// The Lua names of exported types as one compilation sees them: a type marked [LuaExport] (here or in a
/// referenced assembly) by its attribute, a type of a lower layer by this assembly's [assembly: LuaExportType].
/// </summary>
internal sealed class ExportNames
{
    public const string ExportAttribute = "Corvel.Lua.LuaExportAttribute";
    public const string ExportTypeAttribute = "Corvel.Lua.LuaExportTypeAttribute";

    private readonly Compilation m_compilation;
    private readonly INamedTypeSymbol? m_export;
    private Dictionary<ITypeSymbol, string>? m_declared;

    public ExportNames(Compilation compilation)
    {
        m_compilation = compilation;
        m_export = compilation.GetTypeByMetadataName(ExportAttribute);
    }

    /// <summary>
    /// For a type of this assembly its own mark wins over the table; for a type from elsewhere the
    /// table wins, and its mark is only the fallback.
    /// </summary>
    public string? LuaNameOf(ITypeSymbol t)
    {
        if (m_export != null && SymbolEqualityComparer.Default.Equals(t.ContainingAssembly, m_compilation.Assembly)
            && MarkedName(t) is { } own) return own;
        if (Declared().TryGetValue(t, out var n)) return n;
        return MarkedName(t);
    }

    private string? MarkedName(ITypeSymbol t)
    {
        var a = t.GetAttributes().FirstOrDefault(x => SymbolEqualityComparer.Default.Equals(x.AttributeClass, m_export));
        // Without a Name argument the Lua name is the plain C# type name, with no namespace.
        return a == null ? null : NameArg(a) ?? t.Name;
    }

    private Dictionary<ITypeSymbol, string> Declared()
    {
        if (m_declared != null) return m_declared;
        m_declared = new Dictionary<ITypeSymbol, string>(SymbolEqualityComparer.Default);
        var exportType = m_compilation.GetTypeByMetadataName(ExportTypeAttribute);
        foreach (var a in m_compilation.Assembly.GetAttributes())
        {
            if (!SymbolEqualityComparer.Default.Equals(a.AttributeClass, exportType)) continue;
            // The first declaration of a type wins and later duplicates are ignored; an argument
            // that is not a named type, such as an array type, is skipped.
            if (a.ConstructorArguments.Length == 1 && a.ConstructorArguments[0].Value is INamedTypeSymbol t && !m_declared.ContainsKey(t))
                m_declared[t] = NameArg(a) ?? t.Name;
        }
        return m_declared;
    }

    /// <summary>
    /// Null when Name is not given, since the default pair then found holds a constant with a null
    /// value.
    /// </summary>
    public static string? NameArg(AttributeData a) =>
        a.NamedArguments.FirstOrDefault(kv => kv.Key == "Name").Value.Value as string;

    /// <summary>The member names listed in <c>Hide</c> of an export declaration.</summary>
    public static IEnumerable<string> HideArg(AttributeData a)
    {
        var v = a.NamedArguments.FirstOrDefault(kv => kv.Key == "Hide").Value;
        // A missing Hide yields a default constant whose kind is not Array, and an explicit null
        // array has no values to read; both give an empty list.
        if (v.Kind != TypedConstantKind.Array || v.IsNull) return System.Array.Empty<string>();
        return v.Values.Select(x => x.Value as string).Where(x => x != null).Select(x => x!).ToList();
    }
}
