/*
 * Checks that ordering by key is stable and that drawing order and pointer hits depend on that
 * stability. Ascending returns indices into the key array, not sorted keys, so the expected arrays
 * name positions. The first two tests compare those indices with fixed cases and with LINQ, and
 * the last builds a scene full of equal sorting orders.
 */
namespace Corvel.Engine.Tests;

public class StableKeyOrderTests
{
    [Theory]
    [InlineData(new long[0], new int[0])]
    [InlineData(new long[] { 7 }, new[] { 0 })]
    [InlineData(new long[] { 3, 1, 2 }, new[] { 1, 2, 0 })]
    [InlineData(new long[] { 5, 5, 5, 5, 5 }, new[] { 0, 1, 2, 3, 4 })]
    [InlineData(new long[] { 2, 1, 2, 1, 2, 1, 0 }, new[] { 6, 1, 3, 5, 0, 2, 4 })]
    [InlineData(new long[] { long.MaxValue, long.MinValue, 0, long.MinValue }, new[] { 1, 3, 2, 0 })]
    public void EqualKeysKeepTheirGivenOrder(long[] keys, int[] expected) =>
        Assert.Equal(expected, StableKeyOrder.Ascending(keys, keys.Length));

    /// <summary>
    /// OrderBy is documented as stable, which makes it a fair reference. Seeding with the count
    /// repeats the same keys on each run, and having fewer distinct values than keys forces ties.
    /// </summary>
    [Theory]
    [InlineData(17, 4)]
    [InlineData(64, 3)]
    [InlineData(1000, 50)]
    public void MatchesAStableLinqOrderOnManyTies(int count, int distinct)
    {
        var random = new Random(count);
        var keys = new long[count];
        for (int i = 0; i < count; i++) keys[i] = random.Next(distinct);
        var stable = Enumerable.Range(0, count).OrderBy(i => keys[i]).ToArray();
        Assert.Equal(stable, StableKeyOrder.Ascending(keys, count));
    }

    [Fact]
    public void PointerHitsTakeLaterCanvasesAndSpritesFirstOnEqualOrders()
    {
        var engine = Engine.Create();
        engine.Backend = new HeadlessBackend(800, 600);
        string[] canvases = ["c0", "c1", "c2", "c3"];
        foreach (var (name, order) in canvases.Zip(new[] { 2, 0, 2, 0 }))
        {
            var c = new GameObject(name).AddComponent<Canvas>();
            c.sortingOrder = order;
            MeshScenes.Element<Image>(c.gameObject, name + "-image", new Rect(0, 0, 50, 50));
        }
        var tex = Texture2D.Solid(100, 100, new Color32(0, 0, 0, 255));
        foreach (var (name, order) in new[] { ("s0", 1), ("s1", 3), ("s2", 1), ("s3", 3), ("s4", 1) })
        {
            var s = new GameObject(name).AddComponent<SpriteRenderer>();
            s.sprite = Sprite.Create(tex, new Rect(0, 0, 100, 100), Vector2.Zero);
            s.sortingOrder = order;
        }
        var names = PointerRaycast.RaycastAll(new Vector2(20, 20)).Select(r => r.gameObject.name);
        // Hits run from front to back. Canvases c0 and c2 share order 2, so the later c2 comes
        // first. Canvas.Ordered runs the other way, from back to front, with ties in creation
        // order.
        Assert.Equal(new[] { "c2-image", "c0-image", "c3-image", "c1-image", "s3", "s1", "s4", "s2", "s0" }, names);
        Assert.Equal(new[] { "c1", "c3", "c0", "c2" }, Canvas.Ordered().Select(c => c.gameObject.name));
    }
}
