/*
 * Defines the pack verb with its build subcommand, which gathers the options into a
 * PackBuildOptions and hands the real work to PackBuilder. The builder runs inside a live progress
 * display and reports through a callback that creates and moves one bar per pack. Its summaries
 * are carried out of that display in a local variable and printed as a table once the build has
 * succeeded. A missing source folder gives the usage error code, and a failed read, write or parse
 * gives 1.
 */
using System.CommandLine;
using Spectre.Console;

namespace Corvel.Tools;

/// <summary><c>corvel pack build SRC OUT</c>: builds the CDN tree and the packaged copies of resource packs.</summary>
public sealed class PackCommand : IToolCommand
{
    public Command Build()
    {
        var src = new Argument<DirectoryInfo>("SRC") { Description = "folder holding one folder per pack, named as the pack" };
        var output = new Argument<DirectoryInfo>("OUT") { Description = "output: OUT/cdn (CDN tree) and OUT/package (packaged copies)" };
        var patchDir = new Option<string>("--patch-dir") { Description = "folder of head files and pack databases", DefaultValueFactory = _ => "patchs/" };
        var dbSuffix = new Option<string>("--db-suffix") { DefaultValueFactory = _ => "_main.qvdb", Description = "pack database name suffix" };
        var headSuffix = new Option<string>("--head-suffix") { DefaultValueFactory = _ => "_main.dwelk", Description = "head file name suffix" };
        var versionList = new Option<string>("--version-list") { DefaultValueFactory = _ => "patchs/version.xml", Description = "path of the version list in the CDN tree" };
        var scripts = new Option<string>("--scripts-version") { DefaultValueFactory = _ => "1", Description = "scripts version written into the version list" };
        // One --compressed can take several names, so "--compressed a b" and "--compressed a
        // --compressed b" select the same two packs.
        var compressed = new Option<string[]>("--compressed") { Description = "pack published zlib-compressed (repeatable)", AllowMultipleArgumentsPerToken = true };
        var zipDir = new Option<string>("--zip-dir") { DefaultValueFactory = _ => "", Description = "CDN folder of compressed files" };
        var zipExt = new Option<string>("--zip-ext") { DefaultValueFactory = _ => "", Description = "suffix of compressed files" };
        // 8L << 20 is 8 * 1,048,576 = 8,388,608 bytes, or 8 MiB.
        var volume = new Option<long>("--volume-size") { DefaultValueFactory = _ => 8L << 20, Description = "container volume size in bytes" };

        var build = new Command("build", "Build head files, pack databases, the version list and container volumes")
        {
            src, output, patchDir, dbSuffix, headSuffix, versionList, scripts, compressed, zipDir, zipExt, volume,
        };
        build.SetAction(result =>
        {
            var source = result.GetValue(src)!;
            // Checked up front so that a mistyped folder is reported as a usage error, apart from
            // the failures that the build itself can raise.
            if (!source.Exists)
            {
                Console.Error.WriteLine($"corvel pack build: no such folder: {source.FullName}");
                return CommandLineRun.UsageError;
            }
            var options = new PackBuildOptions
            {
                PatchDir = result.GetValue(patchDir)!,
                DbSuffix = result.GetValue(dbSuffix)!,
                HeadSuffix = result.GetValue(headSuffix)!,
                VersionList = result.GetValue(versionList)!,
                ScriptsVersion = result.GetValue(scripts)!,
                ZipDir = result.GetValue(zipDir)!,
                ZipExt = result.GetValue(zipExt)!,
                VolumeSize = result.GetValue(volume),
            };
            foreach (var name in result.GetValue(compressed) ?? []) options.Compressed.Add(name);
            // Declared outside the progress callback, which can hand its result back only by
            // assigning this variable. Start returns after the callback has finished, so the table
            // below sees the final list.
            List<PackBuilder.PackSummary> summaries = [];
            try
            {
                // AutoClear(false) leaves the finished bars on screen above the summary table.
                AnsiConsole.Progress().AutoClear(false).Start(ctx =>
                {
                    var tasks = new Dictionary<string, ProgressTask>();
                    summaries = new PackBuilder(options).Build(source.FullName, result.GetValue(output)!.FullName, (pack, done, total) =>
                    {
                        // A bar is made at the first report for a pack and keeps the total from
                        // that report; later calls only move its value. The maximum is at least 1,
                        // so a pack with a total of 0 still gets a valid range. Names are escaped
                        // because square brackets in them would be read as Spectre markup.
                        if (!tasks.TryGetValue(pack, out var task)) tasks[pack] = task = ctx.AddTask(Markup.Escape(pack), maxValue: Math.Max(1, total));
                        task.Value = done;
                    });
                });
            }
            catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                // No table is printed on this path, as the summaries may never have been assigned.
                Console.Error.WriteLine($"corvel pack build: {ex.Message}");
                return 1;
            }
            var table = new Table().AddColumns("pack", "files", "bytes", "changed", "head digest");
            foreach (var s in summaries) table.AddRow(Markup.Escape(s.Name), s.Files.ToString(), s.Bytes.ToString(), s.Changed.ToString(), s.HeadDigest);
            AnsiConsole.Write(table);
            return 0;
        });
        return new Command("pack", "Resource pack tools") { build };
    }
}
