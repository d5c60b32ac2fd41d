/*
 * Checks the window title and icon path that WindowLook reads from engine.ini in the folder
 * Application.dataPath points to. Each case works in a fresh temporary folder and redirects
 * dataPath there before asking. Since dataPath is shared by the whole process, its earlier value
 * is kept when the test object is built and put back on disposal.
 */
using Corvel.Engine;
using Corvel.Player;

namespace Corvel.Player.Tests;

/// <summary>The window's title and icon as the application folder's engine.ini names them.</summary>
public sealed class WindowLookTests : IDisposable
{
    private readonly string m_root = Directory.CreateTempSubdirectory("corvel-windowlook-").FullName;
    private readonly string m_saved = Application.dataPath;

    public void Dispose()
    {
        Application.dataPath = m_saved;
        Directory.Delete(m_root, true);
    }

    [Theory]
    [InlineData(null, "Corvel", null)]                                                     // no engine.ini
    [InlineData("releaseMode=1\n", "Corvel", null)]                                       // neither key
    [InlineData("windowTitle=Velthar town\nwindowIcon=art/icon.png\n", "Velthar town", "art/icon.png")]
    [InlineData("windowTitle=  \nwindowIcon=\n", "Corvel", null)]                          // empty values
    [InlineData("windowIcon=../../etc/icon.png\n", "Corvel", null)]                       // outside the folder
    [InlineData("windowIcon=/etc/icon.png\n", "Corvel", null)]
    public void The_title_and_icon_come_from_engine_ini_and_the_icon_stays_in_the_app_folder(string? ini, string title, string? icon)
    {
        // A null ini means no file at all, a separate case from a file that lacks the keys. The
        // section header is added here, so the cases hold only keys.
        if (ini != null) File.WriteAllText(Path.Combine(m_root, "engine.ini"), "[AppConstConfig]\n" + ini);
        Application.dataPath = m_root;
        Assert.Equal(title, WindowLook.Title());
        Assert.Equal(icon == null ? null : Path.Combine(m_root, icon), WindowLook.IconFile());
    }
}
