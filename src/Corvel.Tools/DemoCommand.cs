/*
 * Declares the "demo content" command and hands its four parsed values to DemoContent, which does
 * the writing. Build only assembles the command tree; the folder check and the write run later, in
 * the action, whose return value becomes the exit code.
 */
using System.CommandLine;
using Spectre.Console;

namespace Corvel.Tools;

/// <summary><c>corvel demo content</c>: writes the demo's pack sources and packaged content.</summary>
public sealed class DemoCommand : IToolCommand
{
    public Command Build()
    {
        var output = new Argument<DirectoryInfo>("OUT") { Description = "output folder: OUT/src (pack sources) and OUT/package (packaged content)" };
        // The relative default resolves against the working directory: started in /work, it means
        // /work/demo.
        var demo = new Option<DirectoryInfo>("--demo") { Description = "the demo folder (configuration and Lua sources)", DefaultValueFactory = _ => new DirectoryInfo("demo") };
        var cdn = new Option<string>("--cdn-url") { Description = "CDN base address written into the packaged configuration", DefaultValueFactory = _ => "http://127.0.0.1:8080" };
        var revision = new Option<int>("--revision") { Description = "content revision: each step changes one data file", DefaultValueFactory = _ => 1 };
        var content = new Command("content", "Write the demo's pack sources and packaged content") { output, demo, cdn, revision };
        content.SetAction(result =>
        {
            var dir = result.GetValue(demo)!;
            // Checked before Write is called, so a mistyped folder ends in UsageError with no
            // content written.
            if (!File.Exists(Path.Combine(dir.FullName, "config", "config.cfg")))
            {
                Console.Error.WriteLine($"corvel demo content: not a demo folder (no config/config.cfg): {dir.FullName}");
                return CommandLineRun.UsageError;
            }
            var c = new DemoContent { DemoDir = dir.FullName, OutDir = result.GetValue(output)!.FullName, CdnUrl = result.GetValue(cdn)!, Revision = result.GetValue(revision) };
            c.Write();
            // Square brackets are markup here, so an unescaped path such as out[1] would be parsed
            // as a style tag.
            AnsiConsole.MarkupLine($"demo content revision {c.Revision}: packs in {Markup.Escape(c.PackSources)}, package in {Markup.Escape(c.PackageContent)}");
            return 0;
        });
        return new Command("demo", "Demo content tools") { content };
    }
}
