/*
 * Runs the demo's ChatPanel Lua script on a headless canvas and inspects the widgets it builds.
 * The constructor prepares the facade, the Lua bindings and the panel, then steps one frame before
 * a test looks at anything. Clicks go in at screen positions, and their effect is read back from
 * Lua globals and the C# objects behind them.
 */
using System.Numerics;
using Corvel.Engine;
using Corvel.Lua;

namespace Corvel.Tests.Ui;

/// <summary>The demo's chat panel script on a headless screen: faces, a link click reaching Lua, the Arabic toggle.</summary>
public class ChatPanelDemoTests : UiFixture, IDisposable
{
    private readonly LuaState m_lua = new();

    public ChatPanelDemoTests()
    {
        // The facade is global, so it is cleared first; the sprite manager is in place before the
        // script builds its lines.
        AppFacade.Reset();
        AppFacade.Instance.AddManager<InlineSpriteManager>("InlineSprite");
        m_lua.BindAll();
        var lua = Path.Combine(RepoRoot(), "demo", "lua");
        // Long brackets keep Lua from treating backslashes in the path as escapes.
        m_lua.DoString($"package.path = [[{lua}/?.lua;]] .. package.path");
        m_lua["canvas"] = Canvas.gameObject;
        m_lua.DoString("""
            require "game/chat/ChatPanel"
            ChatPanel.Build(canvas, 20, 20, 360, 420)
            ChatPanel.Seed()
            """);
        Engine.Step(0.016f);
    }

    public void Dispose()
    {
        m_lua.Dispose();
        AppFacade.Reset();
    }

    /// <summary>
    /// Climbs from the test binaries to the folder that holds Corvel.sln. Outside such a tree the
    /// walk ends in null and the last line throws.
    /// </summary>
    private static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Corvel.sln"))) dir = dir.Parent;
        return dir!.FullName;
    }

    /// <summary>
    /// The index is Lua's and counts from 1, unlike m_HrefInfos and boxes, which are indexed from
    /// 0.
    /// </summary>
    private InlieText Line(int i) => (InlieText)m_lua.DoString($"return ChatPanel.lines[{i}]")[0]!;

    [Fact]
    public void Seeded_lines_show_faces_and_a_click_on_a_link_shows_what_was_clicked()
    {
        var system = Line(1);
        Assert.Equal(2, system.m_spriteGraphic!.quadCount);
        Assert.Equal(2, system.m_HrefInfos.Count);
        var player = Line(3); // a player's line: markup escaped, its face kept
        Assert.Empty(player.m_HrefInfos);
        Assert.Equal(1, player.m_spriteGraphic!.quadCount);

        var box = system.m_HrefInfos[1].boxes[0];
        var r = system.rectTransform.GetScreenRect();
        // Link boxes are measured from the element's pivot with y upwards, while screen y runs
        // down, so the click adds the box's x and subtracts its y.
        var origin = r.position + system.rectTransform.pivot * r.size;
        Click(new Vector2(origin.X + box.center.X, origin.Y - box.center.Y));
        Assert.Equal("=shop", m_lua.DoString("return ChatPanel.clicked")[0]);
        Assert.StartsWith("Clicked link =shop", (string)m_lua.DoString("return ChatPanel.status.text")[0]!);
    }

    [Fact]
    public void The_toggle_hides_and_shows_the_arabic_line_and_input()
    {
        var arabic = (GameObject)m_lua.DoString("return ChatPanel.arabic")[0]!;
        Assert.True(arabic.activeSelf);
        // The clickable object is the parent of the label, so its rectangle is the one to hit.
        var toggle = (GameObject)m_lua.DoString("return ChatPanel.toggleLabel.gameObject.transform.parent.gameObject")[0]!;
        var tr = toggle.GetComponent<RectTransform>()!.GetScreenRect();
        Click(tr.center);
        Assert.False(arabic.activeSelf);
        Click(tr.center);
        Assert.True(arabic.activeSelf);
        var field = (ArabicFixInputText)m_lua.DoString("return ChatPanel.input")[0]!;
        Engine.Step(0.016f);
        Assert.Equal(ArabicTools.SetArabicWord("سلام عليكم"), field.m_Text_clone!.text);
    }
}
