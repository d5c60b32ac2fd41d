namespace Corvel.Tests.Shell;

public class StartupAheadTests
{
    public static TheoryData<string> StepNames() => new(StartupAhead.Steps.Select(s => s.Name));

    // Each piece runs through (a piece that throws would silently prepare nothing) and works in memory
    // only: no file appears in the working folder or the data folder.
    [Theory]
    [MemberData(nameof(StepNames))]
    public void Each_piece_runs_through_in_memory(string name)
    {
        using var fx = new LoopFixture();
        var before = Directory.GetFileSystemEntries(Environment.CurrentDirectory).Order().ToArray();
        StartupAhead.Steps.Single(s => s.Name == name).Run();
        Assert.Equal(before, Directory.GetFileSystemEntries(Environment.CurrentDirectory).Order().ToArray());
        Assert.Empty(Directory.GetFileSystemEntries(fx.Data, "*", SearchOption.AllDirectories));
    }
}
