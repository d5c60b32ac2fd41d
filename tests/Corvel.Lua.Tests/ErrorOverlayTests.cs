/*
 * Runs the error overlay in a real engine whose looper drives the test's Lua state. The overlay is
 * attached to that same state, so it collects errors from frame handlers as well as from direct
 * DoString calls, and each engine step draws what it holds as text that the test reads back from
 * the last frame.
 */
using Corvel.Engine;

namespace Corvel.Lua.Tests;

/// <summary>The development overlay: Lua errors drawn over the game, counted when they repeat, dismissable.</summary>
public sealed class ErrorOverlayTests : LuaTestBase
{
    private readonly Corvel.Engine.Engine m_engine = Corvel.Engine.Engine.Create();
    private readonly LuaErrorOverlay m_overlay;

    public ErrorOverlayTests()
    {
        var go = new GameObject("Dev");
        go.AddComponent<LuaLooper>().luaState = Lua;
        m_overlay = go.AddComponent<LuaErrorOverlay>();
        m_overlay.Attach(Lua);
    }

    /// <summary>
    /// Sees only the frame drawn last, so a Step is needed after a change before calling this.
    /// </summary>
    private string[] Texts() => m_engine.LastFrame.Where(c => c.Kind == DrawKind.Text).Select(c => c.Text!).ToArray();

    [Fact]
    public void A_repeating_error_shows_once_with_its_count_and_traceback_until_dismissed()
    {
        Lua.DoString("function fail_each_frame() error('hp went negative') end\nUpdateBeat:Add(function() fail_each_frame() end)", "@/game/combat.lua");
        // Each step runs the failing handler once, which gives one entry with a count of 3 rather
        // than three entries.
        for (int i = 0; i < 3; i++) m_engine.Step(1f / 60);

        var texts = Texts();
        Assert.Contains(texts, t => t.StartsWith("Lua error") && t.Contains("×3"));
        Assert.Contains(texts, t => t.Contains("/game/combat.lua:1: hp went negative"));
        // the traceback, drawn line by line, without the layer's own frames
        var shown = string.Join("\n", texts);
        Assert.Contains("stack traceback:", shown);
        Assert.Contains("/game/combat.lua:2: in function", shown);
        Assert.DoesNotContain("corvel:", shown);
        Assert.Single(m_overlay.Errors.Entries);

        Assert.Throws<LuaException>(() => Lua.DoString("local x = nil + 1", "=other"));
        m_engine.Step(1f / 60);
        Assert.Contains(Texts(), t => t.Contains("(+1 other error)"));

        m_overlay.Errors.Dismiss();
        // The handler has to go as well, or the next step would raise the error again and bring
        // the overlay back.
        Lua.DoString("UpdateBeat:Clear()");
        m_engine.Step(1f / 60);
        Assert.False(m_overlay.Visible);
        Assert.DoesNotContain(Texts(), t => t.StartsWith("Lua error"));
    }

    public override void Dispose()
    {
        m_overlay.Detach();
        base.Dispose();
    }
}
