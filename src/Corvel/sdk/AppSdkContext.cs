namespace Corvel;

/// <summary>The running client's SDK context: the data folder, the switches and the configuration.</summary>
public sealed class AppSdkContext : SdkContext
{
    public override string DataPath => Util.DataPath;
    public override bool SupportSDKMode => AppConst.SupportSDKMode;
    public override bool IOSAlphaState => AppConst.IOSAlphaState;
    public override bool ShowMemoryWarning => GameConfig.Instance.Get(ConfigKeys.ShowMemoryWarning);
    public override void EnterLowMemoryState() => AppConst.IsLowMemoryState = true;
    public override void KeepAndroidObject(object? host) => AppConst.androidObj = host;
}
