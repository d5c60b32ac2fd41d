using BenchmarkDotNet.Attributes;
using Corvel.Engine;
using EngineLoop = Corvel.Engine.Engine;

namespace Corvel.Bench;

/// <summary>
/// One headless frame of the loading view during an update: the layout of the pass (background, bar,
/// message line, version text) plus the immediate-mode GUI drawing, with and without the tips window.
/// </summary>
[MemoryDiagnoser]
public class LoopViewFrameBench
{
    private EngineLoop m_engine = null!;
    private LoopView m_view = null!;

    [Params(false, true)]
    public bool TipsWindow;

    [GlobalSetup]
    public void Setup()
    {
        m_engine = EngineLoop.Create();
        m_engine.Backend = new HeadlessBackend(1280, 720);
        new GameConfig().Init();
        GameConfig.Instance.SetValue("ShowVer", "Ver");
        m_view = new GameObject("LoopView").AddComponent<LoopView>();
        for (int i = 0; i < 3; i++) m_engine.Step(1f / 60f);
        var facade = AppFacade.Instance;
        facade.SendMessageCommand("SHOW_WINDOW_TEXT", "");
        facade.SendMessageCommand("UpdateMessage", "正在更新资源 Updating resources,600 K/651 K,100 K/S,42 %");
        facade.SendMessageCommand("UpdateProgress", 42);
        if (TipsWindow) facade.SendMessageCommand("TRY_LOAD_CONFIG", "网络连接失败 Network error");
    }

    [Benchmark]
    public void Frame() => m_engine.Step(1f / 60f);
}
