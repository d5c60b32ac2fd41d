namespace Corvel.Tests.Packs;

/// <summary>Names from outside are refused when any of their segments could leave the root, wherever it stands.</summary>
public class ConfinedPathTests
{
    [Theory]
    [InlineData("/rdata/a/b.qvrd", false)]
    [InlineData("a/.hidden/b", false)]   // a dot starting a name is no segment of its own
    [InlineData("a/.../b", false)]
    [InlineData("a/b..", false)]
    [InlineData("a/", false)]            // an empty last segment
    [InlineData("..", true)]
    [InlineData(".", true)]
    [InlineData("../a", true)]           // first segment
    [InlineData("a/../b", true)]         // a middle one
    [InlineData("a/b/..", true)]         // the last one
    [InlineData("a/.", true)]
    [InlineData("a\\..\\b", true)]       // backslashes separate too
    [InlineData("a/b\\.", true)]
    [InlineData("//host/a", true)]
    [InlineData("~/a", true)]
    [InlineData("a:b", true)]
    [InlineData("", true)]
    public void SegmentsThatLeaveTheRootAreRefused(string name, bool refused)
    {
        if (refused)
        {
            Assert.Throws<UnsafePathException>(() => ConfinedPath.Check(name));
            Assert.Throws<UnsafePathException>(() => ConfinedPath.Join("/data/", name));
        }
        else
        {
            ConfinedPath.Check(name);
            Assert.Equal("/data/" + name, ConfinedPath.Join("/data/", name));
        }
    }
}
