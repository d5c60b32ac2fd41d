using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Text;

namespace Corvel.Lua.Generator;

/// <summary>Where a diagnostic points, kept as plain values (a <see cref="Location"/> holds its whole syntax tree).</summary>
internal sealed record LocationInfo(string Path, TextSpan Span, LinePositionSpan Lines)
{
    public static LocationInfo? From(Location location) =>
        location.IsInSource ? new LocationInfo(location.SourceTree!.FilePath, location.SourceSpan, location.GetLineSpan().Span) : null;

    public Location ToLocation() => Location.Create(Path, Span, Lines);
}

/// <summary>A warning of one exported type: CLUA001 (a member left out) or CLUA002 (the type left out).</summary>
internal sealed record DiagnosticInfo(string Id, string Subject, string Reason, LocationInfo? At);

/// <summary>
/// What the generator made of one exported type: the wrapper source and annotation stub, or why the type is not
/// exported, and the warnings to report. Plain values only, so an unchanged type costs nothing on the next run.
/// </summary>
internal sealed record ExportModel(
    string Key,
    string LuaName,
    string ClassName,
    string Code,
    string Stub,
    string? NotExported,
    EquatableArray<DiagnosticInfo> Diagnostics);
