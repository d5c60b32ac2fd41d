/*
 * Checks how INIReader turns engine.ini in the sandbox's application directory into AppConst
 * settings and single key reads. The file has to be written after the sandbox exists and before
 * the reader is called.
 */
namespace Corvel.Tests.Shell;

public class INIReaderTests
{
    [Fact]
    public void ReleaseModeWithoutCustomPathAppendsDefault()
    {
        using var box = new ShellSandbox();
        File.WriteAllText(Path.Combine(box.AppDir, "engine.ini"), "[AppConstConfig]\nreleaseMode=1\n");
        INIReader.InitConfig();
        Assert.False(AppConst.DebugMode);
        Assert.False(AppConst.StandaloneDebugMode);
        Assert.Equal("Corveldefault", AppConst.WindowDataPath);
    }

    [Fact]
    public void ReleaseModeWithCustomPathAppendsIt()
    {
        using var box = new ShellSandbox();
        // Only the matching section counts, so "wrong" is ignored; the section name matches
        // despite its lower case, and spaces around the equals sign are dropped.
        File.WriteAllText(Path.Combine(box.AppDir, "engine.ini"),
            "; studio build\n[Other]\ncustomDataPath=wrong\n[appconstconfig]\r\nreleaseMode = 1\r\ncustomDataPath = _Beta\r\n");
        INIReader.InitConfig();
        Assert.Equal("Corvel_Beta", AppConst.WindowDataPath);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("[AppConstConfig]\nreleaseMode=0\n")]
    [InlineData("[Other]\nreleaseMode=1\n")]
    public void AnythingButReleaseModeOneIsTheDevelopmentTree(string? content)
    {
        // A null content leaves the file out altogether.
        using var box = new ShellSandbox();
        if (content != null) File.WriteAllText(Path.Combine(box.AppDir, "engine.ini"), content);
        INIReader.InitConfig();
        Assert.True(AppConst.DebugMode);
        Assert.True(AppConst.StandaloneDebugMode);
    }

    [Fact]
    public void MissingFileReadsEmptyMissingKeyReadsDefaultLongValuesAreCut()
    {
        using var box = new ShellSandbox();
        Assert.Equal("", INIReader.IniReadValue("releaseMode"));
        File.WriteAllText(Path.Combine(box.AppDir, "engine.ini"), "[AppConstConfig]\ncustomDataPath=" + new string('x', 150) + "\n");
        // The file now exists but lacks the key, hence "default" instead of the empty string.
        Assert.Equal("default", INIReader.IniReadValue("releaseMode"));
        // Of the 150 characters written, 99 come back.
        Assert.Equal(new string('x', 99), INIReader.IniReadValue("customDataPath"));
    }
}
