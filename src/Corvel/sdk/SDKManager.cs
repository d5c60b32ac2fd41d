using Corvel.Engine;
using Corvel.Lua;

namespace Corvel;

/// <summary>
/// The Lua end of the channel SDK: Lua sends request texts (JSON) to the native host and registers one
/// callback that hears every event text coming back. On phones the host is the activity; elsewhere it
/// is <see cref="PellarBridge"/>. Without <see cref="AppConst.SupportSDKMode"/> requests are ignored.
/// Logged texts have their tokens and payment details masked.
/// </summary>
[LuaExport]
public class SDKManager : Manager
{
    /// <summary>The low-memory state follows the fourth memory warning.</summary>
    public const int MemoryWarningsBeforeLowMemory = 3;

    [LuaHide] public object? jo;
    private static LuaFunction? m_callback_func;
    [LuaHide] public static bool m_is_android;
    [LuaHide] public static bool m_is_ios;
    [LuaHide] public uint receive_memory_warning_count;

    /// <summary>Events handed to Lua so far (for hosts that watch the bridge).</summary>
    [LuaHide] public event Action<string>? GameFuncCalled;

    protected override void Start()
    {
        m_is_android = AppPlatform.IsAndroid;
        m_is_ios = AppPlatform.IsIOS;
        if (m_is_android && SdkContext.Current.SupportSDKMode) SdkContext.Current.KeepAndroidObject(jo);
    }

    /// <summary>Sends a request text to the host.</summary>
    public void CallSDKFunc(string data)
    {
        if (!SdkContext.Current.SupportSDKMode) return;
        Logs.Sdk.Info("CallSDKFunc:" + SdkLogText.Redact(data));
        if (AppPlatform.IsMobile) return;  // the phone host's "GameCallInto" is not part of this build
        PellarBridge.EnsureInstance().ReceiveGameCall(data);
    }

    public int CallIntFunc(string data) =>
        int.TryParse(Query(data), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : 0;

    public bool CallBoolFunc(string data) => Query(data) is "1" or "true" or "True";

    public string CallStringFunc(string data) => Query(data);

    /// <summary>
    /// The Lua function that hears every event text. Kept with or without the SDK: the framework's own
    /// texts (the end of a recorded voice message) reach Lua in both modes.
    /// </summary>
    public void RegisterCallbackFunc(LuaFunction? func)
    {
        var old = m_callback_func;
        m_callback_func = func;
        if (old != null && !ReferenceEquals(old, func)) old.Dispose();
    }

    /// <summary>Where the host and the bridge deliver event texts.</summary>
    public void EngineCallGameFunc(string func_data) => CallGameFunc(func_data);

    public void CallGameFunc(string func_data)
    {
        Logs.Sdk.Info("CallGameFunc:" + SdkLogText.Redact(func_data));
        GameFuncCalled?.Invoke(func_data);
        var callback = m_callback_func;
        if (callback != null)
        {
            try { callback.Call(func_data); }
            catch (LuaException ex) { Util.ThrowLuaException(ex.Message); }
        }
        if (func_data.Contains("ReceiveMemoryWarning", StringComparison.Ordinal))
        {
            receive_memory_warning_count++;
            if (receive_memory_warning_count > MemoryWarningsBeforeLowMemory
                && SdkContext.Current.ShowMemoryWarning)
                SdkContext.Current.EnterLowMemoryState();
        }
    }

    /// <summary>Forgets the Lua callback; for hosts that restart in one process.</summary>
    [LuaHide]
    public static void ResetCallback() => m_callback_func = null;

    // The host's answer to a query: on this build the bridge answers for the phone's host.
    private static string Query(string data)
    {
        if (!SdkContext.Current.SupportSDKMode || AppPlatform.IsMobile) return "";
        return PellarBridge.TryGetString(data, out var value) ? value : "";
    }
}
