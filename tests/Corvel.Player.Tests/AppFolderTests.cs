/*
 * Builds small folder trees in a temporary directory and asks AppFolder.Resolve which application
 * folder it would run. The first argument is the folder given by the user, or null; the second is
 * the directory of the player's binaries, from which a Corvel_Data folder or the surrounding
 * repository has to be found.
 */
using Corvel.Player;

namespace Corvel.Player.Tests;

/// <summary>Which application folder the player runs when none is given.</summary>
public sealed class AppFolderTests : IDisposable
{
    /// <summary>
    /// xunit creates a new instance for each test case, so no case sees another's files; Dispose
    /// removes the tree.
    /// </summary>
    private readonly string m_root = Directory.CreateTempSubdirectory("corvel-appfolder-").FullName;

    public void Dispose() => Directory.Delete(m_root, true);

    /// <summary>
    /// Imitates a build output directory deep inside the repository. Resolve is never told the
    /// root, so it has to work it out from this path.
    /// </summary>
    private string Bin(string repo) => Directory.CreateDirectory(Path.Combine(repo, "src", "Corvel.Player", "bin", "Release", "net10.0")).FullName;

    /// <summary>
    /// An empty Lua/GameModule.lua is enough for a folder to count as a game here.
    /// </summary>
    private static void Game(string app)
    {
        Directory.CreateDirectory(Path.Combine(app, "Lua"));
        File.WriteAllText(Path.Combine(app, "Lua", "GameModule.lua"), "");
    }

    [Fact]
    public void Without_app_the_demo_laid_out_in_the_repository_is_found()
    {
        File.WriteAllText(Path.Combine(m_root, "Corvel.sln"), "");
        Game(Path.Combine(m_root, "out", "demo-app"));
        Assert.Equal(Path.Combine(m_root, "out", "demo-app"), AppFolder.Resolve(null, Bin(m_root)));
    }

    [Fact]
    public void Corvel_Data_beside_the_player_comes_first()
    {
        var bin = Bin(m_root);
        File.WriteAllText(Path.Combine(m_root, "Corvel.sln"), "");
        Game(Path.Combine(m_root, "out", "demo-app"));
        Game(Path.Combine(bin, "Corvel_Data"));
        // Both candidates exist at this point, so the result shows their order and not just which
        // one is present.
        Assert.Equal(Path.Combine(bin, "Corvel_Data"), AppFolder.Resolve(null, bin));
    }

    [Theory]
    [InlineData(false)] // not in a repository
    [InlineData(true)]  // in a repository whose demo was never laid out
    public void Without_app_and_without_a_demo_it_says_how_to_make_one(bool repository)
    {
        if (repository) File.WriteAllText(Path.Combine(m_root, "Corvel.sln"), "");
        var error = Assert.Throws<FormatException>(() => AppFolder.Resolve(null, Bin(m_root)));
        Assert.Equal(AppFolder.HowToMakeOne, error.Message);
        Assert.Contains("./scripts/demo-app", error.Message);
    }

    [Fact]
    public void A_release_mode_folder_needs_no_scripts_of_its_own()
    {
        // There is no Lua folder here: StreamingAssets and releaseMode=1 in engine.ini are enough
        // for a folder given explicitly.
        var app = Path.Combine(m_root, "app");
        Directory.CreateDirectory(Path.Combine(app, "StreamingAssets"));
        File.WriteAllText(Path.Combine(app, "engine.ini"), "[AppConstConfig]\nreleaseMode=1\n");
        Assert.Equal(app, AppFolder.Resolve(app, Bin(m_root)));
    }
}
