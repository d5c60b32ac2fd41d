namespace Corvel;

/// <summary>The running client's bootstrap context: the development switch of <see cref="AppConst"/>.</summary>
public sealed class AppBootstrapContext : BootstrapContext
{
    public override bool DebugMode { get => AppConst.DebugMode; set => AppConst.DebugMode = value; }
}
