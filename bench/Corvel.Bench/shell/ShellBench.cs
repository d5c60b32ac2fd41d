/*
 * Measures single shell operations against state that Setup builds once: a command and eight views
 * registered with the singletons, a machine with two states that name each other as exits, and a
 * value for AppConst.UseAssetBundlePre. The benchmarks register nothing themselves, so they depend
 * on Setup having run.
 */
using BenchmarkDotNet.Attributes;

namespace Corvel.Bench;

/// <summary>Per-frame costs of the shell: facade dispatch to a command and to views, state changes, stored bundle names.</summary>
[MemoryDiagnoser]
public class ShellBench
{
    private sealed class NoOpCommand : ControllerCommand { }
    private sealed class NoOpView : IView { public int Heard; public void OnMessage(IMessage m) => Heard++; }

    private GameStateMachine m_machine = null!;
    private uint m_a, m_b;
    private int m_flip;

    [GlobalSetup]
    public void Setup()
    {
        var facade = AppFacade.Instance;
        facade.RegisterCommand("Bench.Command", typeof(NoOpCommand));
        // Each view listens to the shared Bench.View and to a name of its own, Other0 to Other7.
        for (int i = 0; i < 8; i++) Controller.Instance.RegisterViewCommand(new NoOpView(), ["Bench.View", "Other" + i]);

        m_machine = new GameStateMachine();
        m_machine.CreateSink("main");
        var a = m_machine.CreateNormalState("A", "main")!;
        var b = m_machine.CreateNormalState("B", "main")!;
        a.AddOutStateName("B");
        b.AddOutStateId(a.GetId());
        m_a = a.GetId();
        m_b = b.GetId();
        // Starting in A makes the first call, with m_flip at 0, a real move to B.
        m_machine.ChangeState(m_a);
        AppConst.UseAssetBundlePre = "1,3";
    }

    [Benchmark]
    public void SendToCommand() => AppFacade.Instance.SendMessageCommand("Bench.Command", null);

    [Benchmark]
    public void SendToEightViews() => AppFacade.Instance.SendMessageCommand("Bench.View", null);

    /// <summary>
    /// Even counts ask for B and odd ones for A, and the lowest bit keeps alternating when the int
    /// wraps round.
    /// </summary>
    [Benchmark]
    public bool ChangeStateBackAndForth() => m_machine.ChangeState((m_flip++ & 1) == 0 ? m_b : m_a);

    [Benchmark]
    public string? CachedBase64BundleName() => Util.GetAssetsBundlePath("rdata/ui/icons/hero_portrait_01.png");

    [Benchmark]
    public string StoredBundleName() => Util.GetPreAssetBundle("rdata/ui/hero_portrait_01.qvrd");
}
