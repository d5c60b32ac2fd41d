namespace Corvel;

/// <summary>The entries the crash reporter is told to leave out of its reports.</summary>
public static class CrashReportExclusions
{
    private static string[] s_entries = [];

    public static IReadOnlyList<string> Entries => s_entries;

    public static void Set(string[]? entries) => s_entries = entries?.Where(e => !string.IsNullOrEmpty(e)).ToArray() ?? [];
}
