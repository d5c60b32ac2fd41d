/*
 * Offers two subcommands for asset bundles: build, which sets up a BundleSourceBuilder and runs it
 * on a folder, and list, which prints the lines that BundleListing yields for one file. Both write
 * through the invocation's configured output and error writers instead of the console, so a caller
 * that redirects those sees everything. Expected failures become one error line and exit code 1;
 * other exceptions pass through.
 */
using System.CommandLine;
using Corvel.Engine;

namespace Corvel.Tools;

/// <summary><c>corvel bundle build SRC OUT</c> and <c>corvel bundle list FILE</c>.</summary>
public sealed class BundleCommand : IToolCommand
{
    public Command Build()
    {
        var command = new Command("bundle", "Build asset bundles from a source folder, or list a bundle's contents");
        command.Subcommands.Add(BuildVerb());
        command.Subcommands.Add(ListVerb());
        return command;
    }

    private static Command BuildVerb()
    {
        var src = new Argument<string>("SRC") { Description = "Source folder; every sub-folder with a bundle.json becomes a bundle" };
        var output = new Argument<string>("OUT") { Description = "Output folder for the bundles and the manifest bundle" };
        var compress = new Option<bool>("--compress") { Description = "Deflate every bundle's payload (a bundle.json \"compress\" wins)" };
        var stored = new Option<bool>("--stored-names") { Description = "Write bundles under their stored Base64 file names (rdata/<base64>.qvrd)" };
        var manifest = new Option<string>("--manifest") { Description = "File name of the manifest bundle", DefaultValueFactory = _ => "StreamingAssets" };
        var verb = new Command("build", "Build bundles from SRC into OUT") { src, output, compress, stored, manifest };
        verb.SetAction(parse =>
        {
            // The builder does no printing of its own. Its Info and Warn callbacks are tied to the
            // two writers here, so warnings stay out of standard output.
            var builder = new BundleSourceBuilder
            {
                Compress = parse.GetValue(compress),
                StoredNames = parse.GetValue(stored),
                ManifestName = parse.GetValue(manifest)!,
                Info = line => parse.InvocationConfiguration.Output.WriteLine(line),
                Warn = line => parse.InvocationConfiguration.Error.WriteLine("warning: " + line),
            };
            try
            {
                // The returned Result is not needed, because the Info callback has already printed
                // a line for each bundle and for the manifest.
                builder.Build(parse.GetValue(src)!, parse.GetValue(output)!);
                return 0;
            }
            catch (Exception ex) when (ex is FormatException or IOException or UnauthorizedAccessException or ArgumentException or System.Text.Json.JsonException)
            {
                // Most mistakes in the source arrive as FormatException with the file named in the
                // message. JsonException is in the filter as well because a malformed bundle.json
                // is parsed outside the builder's wrapping of asset errors.
                parse.InvocationConfiguration.Error.WriteLine("error: " + ex.Message);
                return 1;
            }
        });
        return verb;
    }

    private static Command ListVerb()
    {
        var file = new Argument<string>("FILE") { Description = "A bundle file" };
        var verb = new Command("list", "Print a bundle's name, dependencies and assets") { file };
        verb.SetAction(parse =>
        {
            var path = parse.GetValue(file)!;
            try
            {
                // Describe is a lazy iterator, so parsing happens at the first step of this loop
                // and not at the call. The loop must therefore stay inside the try for a bad
                // bundle to be caught.
                foreach (var line in BundleListing.Describe(InputFile.ReadAll(path, "bundle file")))
                    parse.InvocationConfiguration.Output.WriteLine(line);
                return 0;
            }
            catch (Exception ex) when (ex is BundleFormatException or IOException or UnauthorizedAccessException)
            {
                // I/O messages are printed as they come, while the other two kinds get the path
                // put in front so the user can tell which file was meant.
                parse.InvocationConfiguration.Error.WriteLine(ex is IOException ? $"error: {ex.Message}" : $"error: {path}: {ex.Message}");
                return 1;
            }
        });
        return verb;
    }
}
