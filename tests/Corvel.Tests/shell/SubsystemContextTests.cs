/*
 * Checks the contexts through which each subsystem reads the application's settings. Current is
 * process-wide and can be replaced, and ProcessState.Reset must put a fresh client context back.
 * The other tests make sure that client contexts pass reads and writes straight on to the AppConst
 * switches. The tables hold delegates, so one test body serves all subsystems, and each test runs
 * in its own ShellSandbox.
 */
namespace Corvel.Tests.Shell;

public class SubsystemContextTests
{
    // Each subsystem's context: how to read the current one, how to put a stand-in in, the client's type.
    public static TheoryData<string, Func<object>, Action, Type> Contexts => new()
    {
        { "shell", () => ShellContext.Current, () => ShellContext.Current = new ShellContext(), typeof(ShellContext) },
        { "packs", () => PackContext.Current, () => PackContext.Current = new PackContext(), typeof(AppPackContext) },
        { "net", () => NetContext.Current, () => NetContext.Current = new NetContext(), typeof(AppNetContext) },
        { "ui", () => UiContext.Current, () => UiContext.Current = new UiContext(), typeof(AppUiContext) },
        { "luautil", () => LuaUtilContext.Current, () => LuaUtilContext.Current = new LuaUtilContext(), typeof(AppLuaUtilContext) },
        { "audio", () => AudioContext.Current, () => AudioContext.Current = new AudioContext(), typeof(AppAudioContext) },
        { "sdk", () => SdkContext.Current, () => SdkContext.Current = new SdkContext(), typeof(AppSdkContext) },
    };

    /// <summary>
    /// The rows carry lambdas, not context objects, so Current is looked up anew at each call and
    /// shows replacements made in between.
    /// </summary>
    [Theory]
    [MemberData(nameof(Contexts))]
    public void ProcessResetPutsBackTheClientsContext(string subsystem, Func<object> current, Action substitute, Type client)
    {
        using var _ = new ShellSandbox();
        var before = current();
        substitute();
        Assert.NotSame(before, current());
        ProcessState.Reset();
        // The exact class is compared: a plain PackContext left in place would not match
        // AppPackContext. The subsystem name goes into the message because the delegates say
        // little in a failure report.
        Assert.True(current().GetType() == client, subsystem + " runs with " + current().GetType().Name);
        // Reset does not bring back the earlier instance; it installs another one.
        Assert.NotSame(before, current());
    }

    // A switch Lua or a start-up state writes in AppConst, and how each client context reads it.
    public static TheoryData<string, Action<bool>, Func<bool>> LiveSwitches => new()
    {
        { "shell DebugMode", v => AppConst.DebugMode = v, () => ShellContext.Current.DebugMode },
        { "shell UpdateMode", v => AppConst.UpdateMode = v, () => ShellContext.Current.UpdateMode },
        { "ui IsLowMemoryState", v => AppConst.IsLowMemoryState = v, () => UiContext.Current.IsLowMemoryState },
        { "ui IgnoreShowVersion", v => AppConst.IgnoreShowVersion = v, () => UiContext.Current.IgnoreShowVersion },
        { "luautil IOSAlphaState", v => AppConst.IOSAlphaState = v, () => LuaUtilContext.Current.IOSAlphaState },
        { "luautil OpenDownloadLog", v => AppConst.OpenDownloadLog = v, () => LuaUtilContext.Current.OpenDownloadLog },
        { "net OpenSocketLog", v => AppConst.OpenSocketLog = v, () => NetContext.Current.OpenSocketLog },
        { "sdk SupportSDKMode", v => AppConst.SupportSDKMode = v, () => SdkContext.Current.SupportSDKMode },
        { "sdk IOSAlphaState", v => AppConst.IOSAlphaState = v, () => SdkContext.Current.IOSAlphaState },
    };

    [Theory]
    [MemberData(nameof(LiveSwitches))]
    public void ClientContextsSeeASwitchTheMomentItIsWritten(string name, Action<bool> write, Func<bool> read)
    {
        using var _ = new ShellSandbox();
        // The default differs from switch to switch, so the test starts from whatever is read and
        // flips it. A switch that starts false is written true, then false again.
        var start = read();
        write(!start);
        // A context that had copied the value when it was built would still answer with the old
        // one here.
        Assert.True(read() == !start, name + " kept its old value");
        // Going back proves the other direction too and leaves the switch as it was found.
        write(start);
        Assert.True(read() == start, name + " kept its old value");
    }

    [Fact]
    public void WritesThroughAClientContextReachTheSwitchesLuaReads()
    {
        using var _ = new ShellSandbox();
        ShellContext.Current.UseAssetBundlePre = "2,_x";
        UiContext.Current.IsLowMemoryState = true;
        LuaUtilContext.Current.SystemMemoryType = SystemMemoryLevel.LOW;
        // The object is handed over by a method but must land in a field under another name,
        // androidObj.
        SdkContext.Current.KeepAndroidObject("host");
        Assert.Equal("2,_x", AppConst.UseAssetBundlePre);
        Assert.True(AppConst.IsLowMemoryState);
        Assert.Equal(SystemMemoryLevel.LOW, AppConst.SystemMemoryType);
        Assert.Equal("host", AppConst.androidObj);
    }
}
