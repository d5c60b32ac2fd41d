using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Corvel.Engine;

namespace Corvel;

/// <summary>
/// The adapter between the game's JSON requests of the module "SDKPlatform" and the channel SDK: it
/// turns requests into SDK calls and the SDK's events into JSON event texts for Lua, delivered through
/// <see cref="SDKManager.EngineCallGameFunc"/>. The SDK may report from any thread; its events are
/// queued and handled on the main thread, in this component's per-frame step.
/// </summary>
public sealed partial class PellarBridge : Component, IChannelSdkListener
{
    public const string Module = "SDKPlatform";
    public const string ObjectName = "PellarBridge";

    public static PellarBridge? instance;
    public static SDKManager? sdkManager;

    /// <summary>The channel SDK the bridge drives; set before the bridge is made (null: none on this host).</summary>
    public static IChannelSdk? Sdk { get; set; }

    public bool initialized;
    public bool pendingLogin;

    private readonly ConcurrentQueue<Action> m_events = new();

    /// <summary>Starts the bridge for the given SDK manager (from the start task).</summary>
    public static void Bootstrap(SDKManager? manager)
    {
        SetManager(manager);
        var bridge = EnsureInstance();
        Logs.Sdk.Info("[Pellar] bridge ready initialized_wait=" + (bridge != null && !bridge.initialized ? "True" : "False"));
    }

    public static void SetManager(SDKManager? manager) => sdkManager = manager;

    /// <summary>The one bridge, made on a persistent object "PellarBridge" and registered as the SDK's listener.</summary>
    public static PellarBridge EnsureInstance()
    {
        if (instance != null && EngineObject.IsAlive(instance)) return instance;
        var go = new GameObject(ObjectName);
        EngineObject.DontDestroyOnLoad(go);
        instance = go.AddComponent<PellarBridge>();
        Sdk?.SetListener(instance);
        return instance;
    }

    /// <summary>Forgets the bridge, its manager and its SDK; for hosts that restart in one process.</summary>
    public static void Reset()
    {
        if (instance != null && EngineObject.IsAlive(instance)) EngineObject.Destroy(instance.gameObject);
        instance = null;
        sdkManager = null;
        (Sdk as IDisposable)?.Dispose();
        Sdk = null;
    }

    /// <summary>Where the host delivers requests.</summary>
    public void ReceiveGameCall(string json)
    {
        Logs.Sdk.Info("[Pellar] ReceiveGameCall " + SdkLogText.Redact(json));
        Handle(json);
    }

    /// <summary>Carries out one "SDKPlatform" request; false for a malformed request, another module or an unknown function.</summary>
    public static bool Handle(string json)
    {
        var request = SdkJson.Parse(json, out var error);
        if (request == null)
        {
            Logs.Sdk.Error("Pellar: invalid SDKPlatform request: " + error);
            return false;
        }
        if (SdkJson.Text(request, "module") != Module) return false;
        var bridge = EnsureInstance();
        return SdkJson.Text(request, "func") switch
        {
            "InitSDK" => true,
            "LoginRequest" => bridge.Login(request),
            "LoginOut" => bridge.Logout(),
            "PayRequest" => bridge.Pay(request),
            "SubmitExtendData" => bridge.SubmitRole(request),
            "ShowUserCenter" => Run(sdk => sdk.ShowUserCenter()),
            "SDKExit" => Run(sdk => sdk.Exit()),
            _ => false,
        };
    }

    /// <summary>Answers the host's text queries; false for modules it does not know or a malformed request.</summary>
    public static bool TryGetString(string json, out string value)
    {
        value = "";
        var request = SdkJson.Parse(json, out _);
        if (request == null) return false;
        switch (SdkJson.Text(request, "module"))
        {
            case "SystemData":
            case "SystemBright":
            case "IosSystem":
                value = "0";
                return true;
            case "SDKSystem":
                value = InstallId.Get();
                return true;
            case Module:
                var sdk = Sdk;
                value = SdkJson.Text(request, "func") switch
                {
                    "GetSdkUserID" => sdk?.UserId ?? "",
                    "GetChannelName" => sdk?.ChannelName ?? "",
                    "GetChannelType" => (sdk?.ChannelType ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture),
                    "GetSDKVersion" => sdk?.SdkVersion ?? "",
                    _ => "0",
                };
                return true;
            default:
                return false;
        }
    }

    private bool Login(JsonObject request)
    {
        // The desktop SDK's log-in screen is the game's own name field.
        if (Sdk is DesktopChannelSdk desktop && SdkJson.Text(request, "account") is { } account) desktop.AccountName = account;
        if (Sdk == null)
        {
            Callback("LoginRequest", SdkJson.Fields(("error", "no channel SDK is configured")));
            Logs.Sdk.Error("Pellar login failed: no channel SDK is configured");
            return true;
        }
        if (initialized) Sdk.Login();
        else pendingLogin = true;
        return true;
    }

    private bool Logout()
    {
        pendingLogin = false;
        Sdk?.Logout();
        return true;
    }

    private bool Pay(JsonObject request)
    {
        var order = SdkOrder.From(request, out var error);
        if (order == null)
        {
            Logs.Sdk.Error("Pellar: payment refused: " + error);
            Callback("PayRequest", SdkJson.Fields(("error", error)));
            return false;
        }
        var role = SdkRole.From(request);
        if (Sdk == null)
        {
            Callback("PayRequest", SdkJson.Fields(("error", "no channel SDK is configured")));
            return true;
        }
        Sdk.Pay(order, role);
        return true;
    }

    private bool SubmitRole(JsonObject request)
    {
        var role = SdkRole.From(request);
        switch (SdkJson.Int(request, "type"))
        {
            case (int)SubmitExtendDataType.CreateRole: Sdk?.ReportRoleCreated(role); break;
            case (int)SubmitExtendDataType.EnterGame: Sdk?.ReportGameEntered(role); break;
            case (int)SubmitExtendDataType.LevelUp: Sdk?.ReportRoleUpdated(role); break;
        }
        return true;
    }

    private static bool Run(Action<IChannelSdk> call)
    {
        if (Sdk != null) call(Sdk);
        return true;
    }

    /// <summary>Hands an event to Lua as {"module":"SDKPlatform","func":func,"data":data}; nothing without a manager.</summary>
    private static void Callback(string func, JsonObject? data)
    {
        var manager = sdkManager;
        if (manager == null || !EngineObject.IsAlive(manager)) return;
        manager.EngineCallGameFunc(SdkJson.Event(func, data));
    }

    /// <summary>Handles the SDK events queued since the last frame.</summary>
    protected override void Update() => Pump();

    /// <summary>Handles every SDK event queued so far, on the calling (main) thread.</summary>
    public void Pump()
    {
        while (m_events.TryDequeue(out var e)) e();
    }
}
