/*
 * Drives the resource and panel managers from Lua scripts, through the bindings that BindAll puts
 * into a fresh state. Each test writes its bundles first and then calls Initialize, because that
 * call saves the manifest listing them. The scripts leave callback results in Lua globals or
 * locals, and the C# side steps frames and reads them back with further DoString calls.
 */
using Corvel.Engine;
using Corvel.Lua;

namespace Corvel.Tests.Loading;

/// <summary>
/// Exercises loading, cancelling, panel creation and reporting as a script sees them, including how
/// values convert between Lua and C#.
/// </summary>
public class LoadingFromLuaTests
{
    private static LuaState Lua()
    {
        var lua = new LuaState();
        LuaExports.BindAll(lua);
        return lua;
    }

    /// <summary>
    /// Queues three requests for one bundle and cancels the one for 'hint', naming its assets in a
    /// newly built table, so the match is on the names and not on the table itself.
    /// </summary>
    [ExpectsEngineErrors]
    [Fact]
    public void Lua_loads_cancels_by_content_and_a_raising_callback_does_not_stop_the_others()
    {
        using var f = new LoaderFixture();
        f.Bundle("rdata/ui/bag.qvrd", [], "title", "hint");
        f.Initialize();
        using var lua = Lua();
        lua.DoString(@"
            heard = {}
            local res = LuaHelper.GetResManager()
            res.m_max_load_ab_count = 3
            res:LoadTextAsset('UI/Bag', 'title', function(a) error('boom') end, AssetsLoadLevel.NORMAL)
            res:LoadTextAsset('UI/Bag', 'title', function(a) heard[#heard + 1] = a[0].text end, AssetsLoadLevel.NORMAL)
            res:LoadShader('UI/Bag', { 'hint' }, function(a) heard[#heard + 1] = 'cancelled' end, AssetsLoadLevel.NORMAL)
            res:CancelLoadRes('rdata/ui/bag.qvrd', { 'hint' })
            res:Update()");
        // The requests are filed under the full lower-case bundle name although the script asked
        // for 'UI/Bag'. Three were made and one cancelled, which leaves 2.
        Assert.Equal(2, f.Res.m_LoadRequests["rdata/ui/bag.qvrd"].Count);
        Assert.True(f.StepUntil(() => lua.DoString("return #heard")[0] is 1.0));
        // Extra frames give the cancelled callback a chance to run, so the count of 1 below means
        // it was dropped and not just late.
        f.Frames(5);
        Assert.Equal("rdata/ui/bag.qvrd:title", lua.DoString("return heard[1]")[0]);
        Assert.Equal(1.0, lua.DoString("return #heard")[0]);
        Assert.True(f.Logged("boom"));
        Assert.Equal(3u, f.Res.m_max_load_ab_count);
    }

    /// <summary>
    /// Answers that may be nil are stored through tostring, since assigning nil to a Lua table
    /// field would look the same as a callback that had not run.
    /// </summary>
    [Fact]
    public void Panels_go_under_their_layer_on_the_UI_layer_and_answer_nil_without_one()
    {
        using var f = new LoaderFixture();
        f.TemplateBundle("rdata/ui/bag.qvrd", "BagPanel");
        f.Initialize();
        var layer = new GameObject("UIRoot") { tag = "UI" };
        var panels = AppFacade.Instance.AddManager<PanelManager>("PanelManager");
        f.Frames(1);
        using var lua = Lua();
        lua.DoString(@"
            got = {}
            local panels = LuaHelper.GetPanelManager()
            panels:CreateView('UI/Bag', 'BagPanel', 'Top', function(v) got.top = tostring(v) end)
            panels:CreateView('UI/Bag', 'BagPanel', 'UI', function(v) got.view = v end)
            LuaHelper.CreateViewWithTemplate('UI/Bag', 'BagPanel', 'UI', function(v) got.second = v end)
            panels:LoadItem('UI/Bag', 'BagPanel', function(v) got.item = v end)");
        // No object carries the tag 'Top', and the answer is there before any further frame is
        // stepped: that check does not wait for the bundle.
        Assert.Equal("nil", lua.DoString("return got.top")[0]);
        Assert.True(f.StepUntil(() => lua.DoString("return got.item ~= nil and got.second ~= nil")[0] is true));
        var view = (GameObject)lua.DoString("return got.view")[0]!;
        var item = (GameObject)lua.DoString("return got.item")[0]!;
        Assert.Same(layer.transform, view.transform.parent);
        Assert.Equal(PanelManager.UILayer, view.layer);
        Assert.Null(item.transform.parent);
        Assert.Equal(PanelManager.UILayer, item.layer);
        lua.DoString("LuaHelper.GetPanelManager():CloseView(got.view)");
        // CloseView takes effect by the end of the next frame, so a step is needed before the view
        // counts as dead.
        f.Frames(1);
        Assert.True(view.IsDead);

        // The layer's object goes while the bundle loads: the view is not made, the function hears nil.
        f.Res.UnloadAssetBundle("UI/Bag", true, 99);
        // Loading waits while an unload of unused engine assets runs; meanwhile the layer goes.
        f.Res.m_clear_memory_obj = new AsyncOperation();
        // The text 'waiting' marks that no answer has come yet; it must survive the two frames
        // below, during which the pending operation holds the load back and the layer is
        // destroyed.
        lua.DoString("got.late = 'waiting'; LuaHelper.GetPanelManager():CreateView('UI/Bag', 'BagPanel', 'UI', function(v) got.late = tostring(v) end)");
        EngineObject.Destroy(layer);
        f.Frames(2);
        Assert.Equal("waiting", lua.DoString("return got.late")[0]);
        // Clearing the operation lets the load go on; only then does the panel code find its layer
        // gone and answer nil.
        f.Res.m_clear_memory_obj = null;
        Assert.True(f.StepUntil(() => lua.DoString("return got.late")[0] is not "waiting"));
        Assert.Equal("nil", lua.DoString("return got.late")[0]);
    }

    [Fact]
    public void Lua_reads_reports_and_the_history()
    {
        using var f = new LoaderFixture();
        f.Bundle("rdata/common.qvrd", [], "a");
        f.Bundle("rdata/ui/bag.qvrd", ["rdata/common.qvrd"], "a");
        f.Initialize();
        using var lua = Lua();
        // The callbacks for dependencies and counts run before their calls return, so their
        // results can be returned by the same script. The single LOW request shows up as the 1 in
        // the second and the last count.
        var r = lua.DoString(@"
            local res = LuaHelper.GetResManager()
            local deps, none
            res:GetDependResList('ui/bag', function(ok, list) deps = tostring(ok) .. ':' .. list[0] end)
            res:GetDependResList('common', function(ok, list) none = tostring(ok) .. ':' .. tostring(list) end)
            res:LoadTextAsset('ui/bag', 'a', function() end, AssetsLoadLevel.LOW)
            local counts
            res:PrintResourceLog(function(a, la, b, lb, c, lc, h, lh, n, ln, l, ll) counts = table.concat({ a, b, c, h, n, l }, ',') end)
            res:AddDownloadHistory('/x/ABC.qvrd?v=2')
            return deps, none, counts, res:ExistDownloadHistory('ldata/ABC.qvld'), res:ExistDownloadHistory('ABD')");
        // The history ignores folder, extension and query: '/x/ABC.qvrd?v=2' and 'ldata/ABC.qvld'
        // both come down to ABC, while ABD is unknown.
        Assert.Equal(new object?[] { "true:rdata/common.qvrd", "false:nil", "0,1,0,0,0,1", true, false }, r);
    }
}
