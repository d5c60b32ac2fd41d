/*
 * Tests two kinds of pool: named pools of scene objects kept by ObjectPoolManager, and the generic
 * ObjectPool for plain objects. Scene pools are filled when created, hand out active objects, and
 * take them back inactive under a common root. The generic pool starts empty and holds only what
 * is released to it, running one callback on get and another on release.
 */
using Corvel.Engine;

namespace Corvel.Tests.Loading;

public class PoolTests
{
    [ExpectsEngineErrors]
    [Fact]
    public void A_scene_pool_hands_out_its_objects_then_none_and_takes_back_only_its_own()
    {
        using var f = new LoaderFixture();
        var pools = AppFacade.Instance.AddManager<ObjectPoolManager>("ObjectPoolManager");
        var template = new GameObject("Coin");
        pools.CreatePool("coins", 3, 3, template);
        pools.CreatePool("gems", 1, 1, template);
        Assert.Equal("ObjectPool", pools.PoolRootObject.gameObject.name);
        Assert.Same(pools.transform, pools.PoolRootObject.parent);

        // ToList matters: a lazy query would take objects from the pool again each time it was
        // enumerated.
        var got = Enumerable.Range(0, 3).Select(_ => pools.Get("coins")).ToList();
        Assert.All(got, g => Assert.True(g!.activeSelf));
        Assert.Equal(3, got.Distinct().Count());
        Assert.Null(pools.Get("coins"));
        Assert.True(f.Logged("No object available & cannot grow pool: coins"));
        Assert.Null(pools.Get("nothing"));
        Assert.True(f.Logged("Invalid pool name specified: nothing"));

        pools.Release("coins", got[0]);
        Assert.False(got[0]!.activeSelf);
        Assert.Same(pools.PoolRootObject, got[0]!.transform.parent);
        // All three coins were out and one came back, so the next Get can only return that one.
        Assert.Same(got[0], pools.Get("coins"));

        // Another pool's name: an error, and the object joins neither pool.
        pools.GetPool("gems")!.ReturnObjectToPool("coins", got[1]);
        Assert.True(f.Logged("Trying to add object to incorrect pool gems "));
        Assert.Equal(0, pools.GetPool("coins")!.Count);
        Assert.Equal(1, pools.GetPool("gems")!.Count);
    }

    [Fact]
    public void Replacing_a_pool_destroys_the_objects_waiting_in_the_old_one()
    {
        using var f = new LoaderFixture();
        var pools = AppFacade.Instance.AddManager<ObjectPoolManager>("ObjectPoolManager");
        var old = pools.CreatePool("text", 2, 2, new GameObject("Float"));
        // Copied before the replacement, because the old pool's stack may be emptied when its
        // objects are destroyed.
        var waiting = old.availableObjStack.ToArray();
        pools.CreatePool("text", 1, 1, new GameObject("Float"));
        f.Frames(1);
        Assert.All(waiting, w => Assert.True(w.IsDead));
        Assert.Equal(1, pools.GetPool("text")!.Count);
    }

    /// <summary>
    /// The double release is reported but not blocked: the item is stored twice, so two Gets return
    /// the same list. The get callback ran for those two only, not for the Get on the empty pool.
    /// </summary>
    [ExpectsEngineErrors]
    [Fact]
    public void A_generic_pool_reports_a_double_release_and_an_empty_get()
    {
        using var f = new LoaderFixture();
        var gets = 0;
        var pool = new ObjectPool<List<int>>(_ => gets++, l => l.Clear());
        var item = new List<int> { 1 };
        Assert.Null(pool.Get());
        pool.Release(item);
        pool.Release(item);
        Assert.True(f.Logged("Internal error. Trying to destroy object that is already released to pool."));
        Assert.Empty(item);
        Assert.Same(item, pool.Get());
        Assert.Same(item, pool.Get());
        Assert.Equal(2, gets);
    }

    /// <summary>
    /// The bundle is written before Initialize so that the manifest lists it. The pooled object
    /// keeps the template's name unchanged and has the "Label" child that TemplateBundle adds to
    /// its root.
    /// </summary>
    [Fact]
    public void A_pool_made_from_a_bundle_template_builds_its_objects_from_it()
    {
        using var f = new LoaderFixture();
        f.TemplateBundle("rdata/fx.qvrd", "Floating");
        f.Initialize();
        var pools = AppFacade.Instance.AddManager<ObjectPoolManager>("ObjectPoolManager");
        ObjectTemplate? template = null;
        // A failed load would leave template null, so the wait below would run out of frames and
        // fail the test.
        f.Res.LoadTemplate("fx", "Floating", (Action<object?[]?>)(a => template = a?[0] as ObjectTemplate), 2);
        Assert.True(f.StepUntil(() => template != null));
        pools.CreatePool("floating", 2, 2, template);
        var go = pools.Get("floating");
        Assert.Equal("Floating", go!.name);
        Assert.Equal("Label", go.transform.GetChild(0).gameObject.name);
    }
}
