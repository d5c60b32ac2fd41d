/*
 * Steps the engine frame by frame from the Main component until the game is initialised, and
 * judges the screens by the origin of the recorded draw commands.
 */
using Corvel.Engine;
using Corvel.TestSupport;

namespace Corvel.Tests.Shell;

/// <summary>The whole start-up on the recording backend, ending with the demo game's first screen drawn from Lua.</summary>
public class DemoFirstScreenTests
{
    [Fact]
    public void SplashFirstThenTheLuaLoginScreen()
    {
        using var box = new ShellSandbox();
        DemoApp.CopyInto(box.AppDir);
        var backend = new HeadlessBackend(720, 1280);
        box.Engine.Backend = backend;
        var main = new GameObject("Main").AddComponent<Main>();
        var handOver = main.gameObject.AddComponent<DevelopmentHandOver>();
        handOver.main = main;

        // One frame is enough for the splash, and too early for the title.
        box.Engine.Step(1f / 60f);
        Assert.Contains(backend.Commands, c => c.Origin == "Main");
        Assert.DoesNotContain(backend.Commands, c => c.Origin == "Title");

        // Either the start-up loop's last state or the development hand-over starts the game.
        GameManager? game = null;
        // The limit of 120 steps is two simulated seconds. The comparison with true also keeps
        // looping while the manager is still null.
        for (int i = 0; i < 120 && game?.IsInitialized != true; i++)
        {
            box.Engine.Step(1f / 60f);
            game = AppFacade.Instance.GetManager<GameManager>("GameManager");
        }
        // Gives the new screen a frame to draw; splash commands must be gone from the recording by
        // then.
        box.Engine.Step(1f / 60f);

        Assert.True(game?.IsInitialized);
        Assert.DoesNotContain(backend.Commands, c => c.Origin == "Main");
        var title = backend.Commands.Where(c => c.Origin == "Title" && c.Kind == DrawKind.Text).ToList();
        // The title may be split over several text commands, so their texts are joined in drawing
        // order.
        Assert.Equal("Velthar", string.Concat(title.Select(c => c.Text)));
        Assert.Contains(backend.Commands, c => c.Origin == "Crest" && c.Kind == DrawKind.Texture);
        var state = AppFacade.Instance.GetManager<LuaManager>("LuaManager")!;
        Assert.Equal(true, state.DoString("return GameModule.started")[0]);
        Assert.NotNull(state.DoString("return Network.OnSocket")[0]);
    }
}
