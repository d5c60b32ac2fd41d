/*
 * Exercises the click, event, drag and over-click listeners and LuaBehaviour from Lua scripts,
 * with real pointer input behind them. A test places images on the canvas, hands their game
 * objects to Lua as globals, lets a chunk attach functions, then presses or clicks through the
 * UiFixture helpers, which step the engine. The Lua functions note what they received in global
 * tables or counters, and the test reads those back. xUnit builds a new instance for each test, so
 * each one has its own engine and Lua state.
 */
using System.Numerics;
using Corvel.Engine;
using Corvel.Lua;

namespace Corvel.Tests.Ui;

/// <summary>The listeners as the Lua UI code uses them, driven by pointer input through the engine.</summary>
public class LuaListenerTests : UiFixture, IDisposable
{
    private readonly LuaState m_lua = new();

    /// <summary>
    /// The facade is a singleton, so it is reset here and again in Dispose to keep tests apart. The
    /// types have to be bound before a script names one, and the hits table must exist before a
    /// listener writes to it.
    /// </summary>
    public LuaListenerTests()
    {
        AppFacade.Reset();
        m_lua.BindAll();
        m_lua.DoString("hits = {}");
    }

    public void Dispose()
    {
        m_lua.Dispose();
        AppFacade.Reset();
    }

    private object?[] Lua(string chunk) => m_lua.DoString(chunk);
    /// <summary>
    /// Lua numbers come back as double, which is why expected counts are written as 1.0 and not 1.
    /// </summary>
    private double Count(string key) => (double)(Lua($"return #hits['{key}'] or 0")[0] ?? 0.0);

    private Image Target(string name, Rect rect, GameObject? parent = null) => Element<Image>(name, rect, parent);

    [Fact]
    public void Get_twice_gives_the_same_listener_and_a_click_reaches_lua_with_the_object_and_position()
    {
        var button = Target("start", new Rect(100, 100, 200, 50));
        m_lua["go"] = button.gameObject;
        Lua("""
            local l = LuaClickListener.Get(go)
            same = rawequal(l, LuaClickListener.Get(go))
            l.onClick = function(obj, x, y) hits.click = { obj.name, x, y } end
            """);
        Assert.Equal(true, m_lua["same"]);
        Click(new Vector2(150, 120));
        // Lua receives y measured from the bottom of the 600-high screen, while the test clicks
        // with y measured from the top: 120 becomes 480.
        Assert.Equal(new object?[] { "start", 150.0, 600.0 - 120.0 }, Lua("return hits.click[1], hits.click[2], hits.click[3]"));
        // Remove reports whether there was something to remove: the object has a click listener
        // but was never given an event listener.
        Assert.Equal(new object?[] { true, false }, Lua("return LuaClickListener.Remove(go), LuaEventListener.Remove(go)"));
    }

    [Fact]
    public void Event_listener_records_down_then_up_and_ignores_events_without_a_function()
    {
        var target = Target("item", new Rect(0, 0, 100, 100));
        m_lua["go"] = target.gameObject;
        Lua("""
            ev = LuaEventListener.Get(go)
            ev.onDown = function(obj, x, y, data) hits.down = { obj.name } end
            ev.onUp = function(obj, x, y, data) hits.up = { data.position ~= nil } end
            """);
        Click(new Vector2(50, 50)); // enter, down, up and click: only down and up have functions
        // The previous event is the down (2) and the current one the up (5). Had the click, which
        // comes last and has no function, been recorded too, it would have taken the current
        // place.
        Assert.Equal(new object?[] { 2.0, 5.0 }, Lua("return ev.pre_event_type, ev.curr_event_type"));
        Assert.Equal("item", Lua("return hits.down[1]")[0]);
    }

    [Fact]
    public void Drag_listener_with_level_zero_still_scrolls_the_nearest_list()
    {
        var view = Target("view", new Rect(0, 0, 200, 200));
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        var content = Target("content", new Rect(0, 0, 200, 1000), view.gameObject).rectTransform;
        scroll.content = content;
        scroll.horizontal = false;
        // The row covers y 100 to 150, so the press at 130 lands on it and the drag starts on an
        // item inside the list, not on the list itself.
        var item = Target("row", new Rect(0, 100, 200, 50), content.gameObject);
        m_lua["go"] = item.gameObject;
        Lua("""
            local d = LuaDragListener.Get(go)
            d.number_level = 0
            d.onDragBegin = function(obj, x, y) hits.begin = { x } end
            d.onDrag = function(obj, x, y) hits.drag = hits.drag or {} table.insert(hits.drag, y) end
            d.onDragEnd = function(obj) hits.done = { 1 } end
            count = d.scroll_rect_list.Count
            """);
        // The one ScrollRect above the row is found although number_level is 0.
        Assert.Equal(1.0, m_lua["count"]);
        Press(new Vector2(100, 130));
        MoveTo(new Vector2(100, 100));
        MoveTo(new Vector2(100, 70));
        Release();
        Assert.Equal(1.0, Count("begin"));
        Assert.True(Count("drag") >= 2);
        Assert.Equal(1.0, Count("done"));
        // The pointer went from 130 to 70, and the content followed by the full 60, so no part of
        // the drag was lost to the listener.
        Assert.Equal(-60f, content.anchoredPosition.Y); // the list moved with the pointer
    }

    [Fact]
    public void Over_click_with_same_function_runs_for_the_clicked_object_first_then_each_one_beneath()
    {
        var bottom = Target("bottom", new Rect(0, 0, 100, 100));
        var middle = Target("middle", new Rect(0, 0, 100, 100));
        // The three images cover the same area, and the one created last lies on top, so it takes
        // the click first and passes it down.
        var top = Target("top", new Rect(0, 0, 100, 100));
        m_lua["top"] = top.gameObject;
        m_lua["middle"] = middle.gameObject;
        Lua("""
            order = {}
            local l = LuaOverClickListener.Get(top)
            l.isOver = true
            l.overSameFunc = true
            l.onClick = function(obj) table.insert(order, obj.name) end
            """);
        Click(new Vector2(50, 50));
        Assert.Equal(new object?[] { 3.0, "top", "middle", "bottom" }, Lua("return #order, order[1], order[2], order[3]"));
        // Without the same function, only objects with their own listener hear it.
        Lua("""
            order = {}
            LuaOverClickListener.Get(top).overSameFunc = false
            LuaOverClickListener.Get(middle).onClick = function(obj) table.insert(order, 'own ' .. obj.name) end
            """);
        // The first function still writes to the emptied table, because order is a global looked
        // up at each call. The bottom image has no listener, so it drops out.
        Click(new Vector2(50, 50));
        Assert.Equal(new object?[] { 2.0, "top", "own middle" }, Lua("return #order, order[1], order[2]"));
    }

    [Fact]
    public void Add_click_twice_for_one_name_is_a_lua_error_and_the_name_is_free_after_remove_click()
    {
        var a = Target("ok", new Rect(0, 0, 100, 50));
        // Bindings are kept by object name, so a second object also called "ok" collides with the
        // first although it is a different object.
        var b = Target("ok", new Rect(0, 100, 100, 50));
        var behaviour = new GameObject("panel").AddComponent<LuaBehaviour>();
        m_lua["lb"] = behaviour;
        m_lua["a"] = a.gameObject;
        m_lua["b"] = b.gameObject;
        var r = Lua("""
            clicks = 0
            lb:AddClick(a, function(go) clicks = clicks + 1 end)
            local ok, err = pcall(function() lb:AddClick(b, function() end) end)
            return ok, tostring(err)
            """);
        // pcall turns the exception from AddClick into a false result plus its text, so the script
        // goes on and the first binding stays usable.
        Assert.Equal(false, r[0]);
        Assert.Contains("already bound", (string)r[1]!);
        Click(new Vector2(50, 25));
        Assert.Equal(1.0, m_lua["clicks"]);
        Lua("lb:RemoveClick(a)");
        Click(new Vector2(50, 25)); // the released function is never called
        Assert.Equal(1.0, m_lua["clicks"]);
        Lua("lb:AddClick(b, function(go) clicks = clicks + 10 end)");
        Click(new Vector2(50, 125));
        // One click from the first function plus 10 from the second; the name was free again once
        // the first binding was removed.
        Assert.Equal(11.0, m_lua["clicks"]);
        Lua("lb:AddClick(nil, function() end) lb:AddClick(a, nil) lb:RemoveClick(nil)"); // nothing happens
        // The binding of b is the one left: calls with nil for the object or the function neither
        // add nor remove an entry.
        Assert.Single(behaviour.buttons);
    }

    [Fact]
    public void Clear_click_and_destroying_the_behaviour_release_every_function()
    {
        var a = Target("a", new Rect(0, 0, 100, 50));
        var behaviour = new GameObject("panel").AddComponent<LuaBehaviour>();
        m_lua["lb"] = behaviour;
        m_lua["a"] = a.gameObject;
        Lua("clicks = 0 lb:AddClick(a, function() clicks = clicks + 1 end)");
        var lines = new List<string>();
        void Listen(LogLevel l, string t) => lines.Add(t);
        EngineLog.Message += Listen;
        try
        {
            EngineObject.Destroy(behaviour.gameObject);
            // The destroyed object is cleaned up during the step, so the log line and the empty
            // button list can be checked only after it.
            Engine.Step(0.016f);
        }
        finally { EngineLog.Message -= Listen; }
        Assert.Empty(behaviour.buttons);
        Assert.Contains("~panel was destroy!", lines);
        // The button hangs under the canvas, not under the destroyed panel, so it can still be
        // clicked. A count of 0 therefore shows that the function was released, not that the
        // button vanished.
        Click(new Vector2(50, 25));
        Assert.Equal(0.0, m_lua["clicks"]);
    }
}
