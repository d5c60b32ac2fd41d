/*
 * Checks how typed configuration keys turn text into values, how GameConfig applies their
 * defaults, and that the ConfigKeys catalogue stays unique and documented. The parsing tests
 * mostly use small keys made here, while the catalogue test walks the real ones by reflection and
 * compares them with the configuration document in the repository.
 */
using System.Reflection;

namespace Corvel.Tests.Shell;

public class ConfigKeysTests
{
    private static readonly SwitchKey OffByDefault = new("S", false, "");
    private static readonly SwitchKey OnByDefault = new("S", true, "");
    /// <summary>
    /// Default 5, allowed range 1 to 100, both ends included.
    /// </summary>
    private static readonly NumberKey Bounded = new("N", 5, 1, 100, "");

    /// <summary>
    /// Text other than "1" or "0" falls back to the default, so "2" gives false on one key and
    /// "yes" gives true on the other.
    /// </summary>
    [Theory]
    [InlineData("1", false, true)]
    [InlineData("0", false, false)]
    [InlineData("", false, false)]
    [InlineData("2", false, false)]
    [InlineData("1", true, true)]
    [InlineData("0", true, false)]
    [InlineData("", true, true)]
    [InlineData("yes", true, true)]
    public void SwitchesReadOneAndZeroAndKeepTheirDefaultOtherwise(string text, bool onByDefault, bool expected) =>
        Assert.Equal(expected, (onByDefault ? OnByDefault : OffByDefault).Read(text));

    /// <summary>
    /// A number out of range is replaced by the default, not clamped: 101 gives 5, not 100.
    /// Surrounding spaces are accepted, and a value too big for an int fails without throwing.
    /// </summary>
    [Theory]
    [InlineData("7", true, 7)]
    [InlineData(" 100 ", true, 100)]
    [InlineData("0", false, 5)]
    [InlineData("101", false, 5)]
    [InlineData("3.5", false, 5)]
    [InlineData("", false, 5)]
    [InlineData("99999999999", false, 5)]
    public void NumbersReadOnlyWithinTheirRange(string text, bool reads, int expected)
    {
        Assert.Equal(reads, Bounded.TryRead(text, out _));
        Assert.Equal(expected, Bounded.Read(text));
    }

    /// <summary>
    /// " a , ,b ," splits into four pieces; two are blank and go, and the others are trimmed.
    /// </summary>
    [Theory]
    [InlineData("a,b", "a|b")]
    [InlineData(" a , ,b ,", "a|b")]
    [InlineData("", "")]
    public void ListsDropEmptyEntries(string text, string expected) =>
        Assert.Equal(expected, string.Join("|", ConfigKeys.PackName.Read(text)));

    [Fact]
    public void AMissingKeyReadsAsItsDefaultInCSharpAndAsEmptyTextForLua()
    {
        var config = new GameConfig();
        Assert.Equal("phone", config.Get(ConfigKeys.PhoneFolder));
        Assert.True(config.Get(ConfigKeys.OpenMd5ErrorExitState));
        // Reading by name knows nothing of the typed default, hence the empty text.
        Assert.Equal("", config.GetValue(ConfigKeys.PhoneFolder.Name));

        config.SetValue("UpdateStartsPerFrame", "many");
        // TryGet reports failure but still hands out the default of 1.
        Assert.False(config.TryGet(ConfigKeys.UpdateStartsPerFrame, out var starts));
        Assert.Equal(1, starts);
        config.SetValue("OpenMd5ErrorExitState", "0");
        Assert.False(config.Get(ConfigKeys.OpenMd5ErrorExitState));
    }

    /// <summary>
    /// A public static field whose type lacks Name or Doc would make this throw.
    /// </summary>
    private static IEnumerable<(string Field, string Name, string Doc)> Catalogue() =>
        typeof(ConfigKeys).GetFields(BindingFlags.Public | BindingFlags.Static).Select(f =>
        {
            var key = f.GetValue(null)!;
            var type = key.GetType();
            return (f.Name, (string)type.GetProperty("Name")!.GetValue(key)!, (string)type.GetProperty("Doc")!.GetValue(key)!);
        });

    [Fact]
    public void EveryKeyIsNamedOnceDocumentedAndListedForStudios()
    {
        var keys = Catalogue().ToList();
        Assert.Empty(keys.GroupBy(k => k.Name).Where(g => g.Count() > 1).Select(g => g.Key));
        Assert.Empty(keys.Where(k => k.Doc.Length == 0).Select(k => k.Field));
        var doc = File.ReadAllText(Path.Combine(RepoRoot(), "docs", "configuration.md"));
        // A new key must also appear in the document, in backticks and with the same case.
        Assert.Empty(keys.Where(k => !doc.Contains("`" + k.Name + "`", StringComparison.Ordinal)).Select(k => k.Name));
    }

    /// <summary>
    /// Climbs from the test output folder to the one with the solution, so the tests must run
    /// inside the repository tree.
    /// </summary>
    private static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Corvel.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new DirectoryNotFoundException("Corvel.sln not found above the test folder");
    }
}
