/*
 * Defines the map command with its build and show subcommands. Each subcommand declares its
 * options first, and its action captures them and reads their values from the parse result when
 * the command runs. The build action packs the values into MapBuildOptions for
 * MapBuilder.BuildFile; the show action passes the file's bytes through MapInspector.Load and
 * prints what Describe returns. The exception types named in the catch filters become one error
 * line on stderr and exit code 1, and others leave the action.
 */
using System.CommandLine;

namespace Corvel.Tools;

/// <summary><c>corvel map build</c> and <c>corvel map show</c>: author grid maps from PNG masks and inspect map files.</summary>
public sealed class MapCommand : IToolCommand
{
    public Command Build()
    {
        var map = new Command("map", "Build grid map files from PNG masks and inspect them (see docs/maps.md)");
        map.Subcommands.Add(BuildCommand());
        map.Subcommands.Add(ShowCommand());
        return map;
    }

    private static Command BuildCommand()
    {
        var mask = new Argument<FileInfo>("mask") { Description = "PNG mask: one pixel per cell, colours as in docs/maps.md" };
        var output = new Option<FileInfo>("--output", "-o") { Description = "Map file to write", Required = true };
        var kind = new Option<string>("--kind") { Description = "3d or 2d", DefaultValueFactory = _ => "3d" };
        // Parsing refuses other values before the action runs, so the action can test for "2d"
        // alone and take the rest as 3D.
        kind.AcceptOnlyFromAmong("3d", "2d");
        // The defaults 60 and 30 also stand in MapBuildOptions and in the show command. Change
        // them together, or show will load a map built with the defaults using a different cell
        // size.
        var cellWidth = new Option<int>("--cell-width") { Description = "Cell width in map units (the map manager's logicWidth for 3D maps)", DefaultValueFactory = _ => 60 }.InRange(1, 65535, "a cell size");
        var cellHeight = new Option<int>("--cell-height") { Description = "Cell height in map units", DefaultValueFactory = _ => 30 }.InRange(1, 65535, "a cell size");
        var resId = new Option<uint>("--res-id") { Description = "Resource id kept in the file" };
        var version = new Option<int>("--version") { Description = "3D file version digit; areas are written from 2", DefaultValueFactory = _ => 2 };
        var height = new Option<FileInfo?>("--height") { Description = "Grey PNG of cell heights, same size as the mask (3D only)" };
        var heightScale = new Option<double>("--height-scale") { Description = "Height units per grey level", DefaultValueFactory = _ => 1.0 };
        // Left out, this is 0, and MapBuilder then lists no tiles; for a 3D map the value does not
        // lead to a tile list either.
        var tileSize = new Option<int>("--tile-size") { Description = "2D: tile size in map units; lists the tiles that hold walkable cells" };
        // Each --area takes one value, so in "--area 1:2=a.png mask.png" the last word is still
        // read as the mask argument.
        var areas = new Option<string[]>("--area") { Description = "Area as id:type=mask.png (dark pixels are its cells); repeatable", AllowMultipleArgumentsPerToken = false };
        var colours = new Option<string[]>("--colour") { Description = "Extra mask colour as #RRGGBB=flags; repeatable" };

        // Declaring an option above does not make it part of the command; it is parsed only when
        // it is listed here.
        var command = new Command("build", "Turn a PNG mask (and optional height image) into a 3D or 2D map file")
        {
            mask, output, kind, cellWidth, cellHeight, resId, version, height, heightScale, tileSize, areas, colours,
        };
        command.SetAction(parse =>
        {
            int v = parse.GetValue(version);
            // The version becomes a single character by adding it to '0', so 10 would give ':' and
            // not a digit. Exit code 2 marks a bad option value, apart from 1 for a build that
            // failed.
            if (v is < 0 or > 9)
            {
                Console.Error.WriteLine("error: --version must be a digit 0 to 9");
                return 2;
            }
            // The null-forgiving reads rely on the parser: the mask is a mandatory argument and
            // the output is marked Required, so the action does not run without them.
            var options = new MapBuildOptions
            {
                MaskPath = parse.GetValue(mask)!.FullName,
                OutputPath = parse.GetValue(output)!.FullName,
                Is2D = parse.GetValue(kind) == "2d",
                CellWidth = parse.GetValue(cellWidth),
                CellHeight = parse.GetValue(cellHeight),
                ResId = parse.GetValue(resId),
                Version = (char)('0' + v),
                HeightPath = parse.GetValue(height)?.FullName,
                HeightScale = parse.GetValue(heightScale),
                TileSize = parse.GetValue(tileSize),
                Areas = parse.GetValue(areas) ?? Array.Empty<string>(),
                Colours = parse.GetValue(colours) ?? Array.Empty<string>(),
            };
            try
            {
                var content = MapBuilder.BuildFile(options);
                Console.WriteLine($"wrote {options.OutputPath}: {(options.Is2D ? "2D" : "3D")} map, {content.Columns} x {content.Rows} cells, {content.Areas.Count} areas");
                return 0;
            }
            catch (Exception e) when (e is IOException or ArgumentException or InvalidDataException or UnauthorizedAccessException)
            {
                // The filter names InvalidDataException separately because it does not derive from
                // IOException, although it lives in System.IO.
                Console.Error.WriteLine("error: " + e.Message);
                return 1;
            }
        });
        return command;
    }

    private static Command ShowCommand()
    {
        var file = new Argument<FileInfo>("file") { Description = "Map file" };
        var kind = new Option<string>("--kind") { Description = "auto, 3d or 2d", DefaultValueFactory = _ => "auto" };
        kind.AcceptOnlyFromAmong("auto", "3d", "2d");
        var cellWidth = new Option<int>("--cell-width") { Description = "Cell width the map is loaded with", DefaultValueFactory = _ => 60 }.InRange(1, 65535, "a cell size");
        var cellHeight = new Option<int>("--cell-height") { Description = "Cell height the map is loaded with", DefaultValueFactory = _ => 30 }.InRange(1, 65535, "a cell size");
        // AppendPreview treats values below 1 as 1, which squeezes the map into a single column of
        // characters.
        var width = new Option<int>("--width") { Description = "Preview width in characters", DefaultValueFactory = _ => 100 };
        var command = new Command("show", "Print a map file's size, flag counts, areas and an ASCII preview")
        {
            file, kind, cellWidth, cellHeight, width,
        };
        command.SetAction(parse =>
        {
            try
            {
                var bytes = InputFile.ReadAll(parse.GetValue(file)!.FullName, "map file");
                var k = parse.GetValue(kind) switch { "3d" => MapInspector.Kind.ThreeD, "2d" => MapInspector.Kind.TwoD, _ => MapInspector.Kind.Auto };
                var map = MapInspector.Load(bytes, k, (uint)parse.GetValue(cellWidth), (uint)parse.GetValue(cellHeight));
                // Write and not WriteLine, because the description already ends with a line break.
                Console.Write(MapInspector.Describe(map, parse.GetValue(width)));
                return 0;
            }
            catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine("error: " + e.Message);
                return 1;
            }
        });
        return command;
    }
}
