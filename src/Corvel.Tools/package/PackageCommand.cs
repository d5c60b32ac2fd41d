/*
 * Defines the "package" command with its two subcommands, "build" and "check". Build only
 * assembles the command tree; the handlers run later, when the command line is invoked. They read
 * the arguments, leave the work to PackageBuilder or PackageChecker, print the outcome and return
 * the exit code. Expected file and data errors become a short red message, while other exceptions
 * pass through.
 */
using System.CommandLine;
using Spectre.Console;

namespace Corvel.Tools;

/// <summary><c>corvel package build SRC OUT</c>: writes the desktop package zip from a content folder.</summary>
public sealed class PackageCommand : IToolCommand
{
    public Command Build()
    {
        var src = new Argument<DirectoryInfo>("SRC") { Description = "content folder, laid out as the package's assets/ folder" };
        var output = new Argument<FileInfo>("OUT") { Description = "the package zip to write" };
        var build = new Command("build", "Write the desktop package zip (entries under assets/, pack lists written when missing)") { src, output };
        // Exit codes: 0 when the package is written, 1 when the build fails, 2 when the source
        // folder does not exist.
        build.SetAction(result =>
        {
            var source = result.GetValue(src)!;
            if (!source.Exists)
            {
                // Paths and messages are escaped because square brackets in them would be read as
                // markup.
                AnsiConsole.MarkupLine($"[red]no such folder:[/] {Markup.Escape(source.FullName)}");
                return 2;
            }
            // Warnings are held back until the build is over, so they do not break into the live
            // progress display.
            var warnings = new List<string>();
            PackageBuilder.Summary summary;
            try
            {
                // The compiler cannot see that the lambda below assigns this variable. Start
                // returns only after the lambda has run, so the value is set before it is used.
                summary = null!;
                AnsiConsole.Progress().AutoClear(false).Start(ctx =>
                {
                    var task = ctx.AddTask("package", maxValue: 1);
                    summary = new PackageBuilder { Warn = warnings.Add }.Build(source.FullName, result.GetValue(output)!.FullName, (done, total) =>
                    {
                        // The total is known only from the first callback on; the lower bound of 1
                        // avoids a bar with a maximum of 0.
                        task.MaxValue = Math.Max(1, total);
                        task.Value = done;
                    });
                    // Fills the bar even if no callback came, as with an empty folder.
                    task.Value = task.MaxValue;
                });
            }
            catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                AnsiConsole.MarkupLine($"[red]package build failed:[/] {Markup.Escape(ex.Message)}");
                return 1;
            }
            foreach (var w in warnings) AnsiConsole.MarkupLine($"[yellow]warning:[/] {Markup.Escape(w)}");
            var table = new Table().AddColumns("entries", "bytes", "zip bytes", "script packs", "UI packs", "patchs files");
            table.AddRow(summary.Entries.ToString(), summary.Bytes.ToString(), summary.ZipBytes.ToString(), summary.ScriptPacks.ToString(),
                summary.UiPacks.ToString(), summary.PatchFiles.ToString());
            AnsiConsole.Write(table);
            return 0;
        });
        var pkg = new Argument<FileInfo>("PACKAGE") { Description = "the package zip" };
        var data = new Argument<DirectoryInfo>("DATA") { Description = "a client data folder" };
        var check = new Command("check", "Check that a data folder holds every pack of the package with its bytes") { pkg, data };
        // Exit codes: 0 when nothing is wrong, 1 when there are findings, 2 when the check could
        // not be carried out.
        check.SetAction(result =>
        {
            List<PackageChecker.Finding> findings;
            try { findings = PackageChecker.Check(result.GetValue(pkg)!.FullName, result.GetValue(data)!.FullName); }
            catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                AnsiConsole.MarkupLine($"[red]package check failed:[/] {Markup.Escape(ex.Message)}");
                // Differs from the 1 that a failed build returns, because here 1 already stands
                // for problems found.
                return 2;
            }
            foreach (var f in findings) AnsiConsole.MarkupLine($"[red]{Markup.Escape(f.Path)}[/]: {Markup.Escape(f.Problem)}");
            AnsiConsole.MarkupLine(findings.Count == 0 ? "package check: the data folder is complete" : $"package check: {findings.Count} problem(s)");
            return findings.Count == 0 ? 0 : 1;
        });
        return new Command("package", "Desktop package tools") { build, check };
    }
}
