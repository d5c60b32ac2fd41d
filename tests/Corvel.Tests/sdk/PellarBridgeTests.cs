/*
 * Tests the bridge between the game's JSON requests and a channel SDK, in both directions.
 * Requests enter through Handle, TryGetString or the SDKManager and show up as calls on the
 * recording SDK. SDK results enter through its Listener, wait in the bridge until Pump runs, and
 * then leave as JSON through GameFuncCalled, which fills m_events. The constructor wires all of
 * this up, and log lines are collected to check errors and the masking of secrets.
 */
using Corvel.Engine;
using Corvel.Tests.Shell;

namespace Corvel.Tests.Sdk;

public sealed class PellarBridgeTests : IDisposable
{
    private readonly ShellSandbox m_box = new();
    private readonly RecordingChannelSdk m_sdk = new();
    private readonly SDKManager m_manager;
    private readonly List<string> m_events = new();
    private readonly List<string> m_errors = new();
    private readonly List<string> m_log = new();

    public PellarBridgeTests()
    {
        m_manager = AppFacade.Instance.AddManager<SDKManager>("SDKManager");
        m_manager.GameFuncCalled += m_events.Add;
        // The SDK must be in place before Bootstrap, which registers the bridge as its listener.
        // The log handler is attached before it too, so that the ready line is captured.
        PellarBridge.Sdk = m_sdk;
        EngineLog.Message += OnLog;
        PellarBridge.Bootstrap(m_manager);
    }

    public void Dispose()
    {
        // The event is static and outlives the test, so the handler has to be taken off here.
        EngineLog.Message -= OnLog;
        m_box.Dispose();
    }

    /// <summary>
    /// Each line lands in m_log and errors also in m_errors, so masking is checked across all
    /// levels while error counts stay exact.
    /// </summary>
    private void OnLog(LogLevel level, string text)
    {
        m_log.Add(text);
        if (level == LogLevel.Error) m_errors.Add(text);
    }

    private static PellarBridge Bridge => PellarBridge.instance!;

    /// <summary>
    /// Delivers the queued SDK events directly, without stepping a whole engine frame.
    /// </summary>
    private void Pump() => Bridge.Pump();

    /// <summary>
    /// The fields are raw JSON pasted after func, so string values must bring their own quotes:
    /// "pay_money":0 gives {"module":"SDKPlatform","func":"PayRequest","pay_money":0}.
    /// </summary>
    private static string Request(string func, string fields = "") =>
        "{\"module\":\"SDKPlatform\",\"func\":\"" + func + "\"" + (fields.Length > 0 ? "," + fields : "") + "}";

    [Fact]
    public void BootstrapMakesOnePersistentBridgeListeningToTheSdk()
    {
        Assert.NotNull(GameObject.Find(PellarBridge.ObjectName));
        Assert.Same(Bridge, m_sdk.Listener);
        // Asking again returns the existing bridge, so the SDK keeps a single listener.
        Assert.Same(Bridge, PellarBridge.EnsureInstance());
        Assert.Contains("[Pellar] bridge ready initialized_wait=True", m_log);
    }

    [Fact]
    public void ALoginBeforeInitialisationStartsExactlyOnceWhenInitialisationSucceeds()
    {
        // Both requests are accepted but only remembered as one pending flag, which is why a
        // single Login follows once initialisation succeeds.
        Assert.True(PellarBridge.Handle(Request("LoginRequest")));
        Assert.True(PellarBridge.Handle(Request("LoginRequest")));
        Assert.Empty(m_sdk.Calls);
        m_sdk.Listener!.OnInitSuccess();
        Assert.Empty(m_sdk.Calls);  // events wait for the main thread's step
        Pump();
        Assert.Equal(["Login"], m_sdk.Calls);
        Assert.True(Bridge.initialized);
        Assert.False(Bridge.pendingLogin);
        // Once initialised, a request goes straight to the SDK without a Pump, and the cleared
        // flag no longer holds it back.
        PellarBridge.Handle(Request("LoginRequest"));
        Assert.Equal(["Login", "Login"], m_sdk.Calls);
    }

    [Fact]
    public void ALogOutClearsAPendingLogin()
    {
        PellarBridge.Handle(Request("LoginRequest"));
        // Logout reaches the SDK even before initialisation. It also drops the remembered login,
        // so the later success event starts nothing.
        Assert.True(PellarBridge.Handle(Request("LoginOut")));
        m_sdk.Listener!.OnInitSuccess();
        Pump();
        Assert.Equal(["Logout"], m_sdk.Calls);
    }

    /// <summary>
    /// Each user is written as uid, name and token. An empty name falls back to the uid, while an
    /// empty uid, an empty token or no user at all gives the error event. In the result, uid holds
    /// the name and sdkUid the id; paramstr is JSON inside a JSON string, hence its escaped quotes.
    /// Channel 7 comes from the recording SDK.
    /// </summary>
    public static TheoryData<string, string?> LoginResults => new()
    {
        { "u1|Ann|tok", """{"module":"SDKPlatform","func":"LoginRequest","data":{"uid":"Ann","sdkUid":"u1","token":"tok","sdk_channel":"7","paramstr":"{\"uid\":\"u1\",\"username\":\"Ann\",\"accname\":\"Ann\",\"token\":\"tok\",\"channel\":\"7\"}"}}""" },
        { "u1||tok", """{"module":"SDKPlatform","func":"LoginRequest","data":{"uid":"u1","sdkUid":"u1","token":"tok","sdk_channel":"7","paramstr":"{\"uid\":\"u1\",\"username\":\"u1\",\"accname\":\"u1\",\"token\":\"tok\",\"channel\":\"7\"}"}}""" },
        { "u1|Ann|", """{"module":"SDKPlatform","func":"LoginRequest","data":{"error":"Pellar returned incomplete login data"}}""" },
        { "|Ann|tok", """{"module":"SDKPlatform","func":"LoginRequest","data":{"error":"Pellar returned incomplete login data"}}""" },
        { "none", """{"module":"SDKPlatform","func":"LoginRequest","data":{"error":"Pellar returned incomplete login data"}}""" },
    };

    [ExpectsEngineErrors]
    [Theory]
    [MemberData(nameof(LoginResults))]
    public void LoginResultsBecomeLoginRequestEvents(string user, string? expected)
    {
        var p = user.Split('|');
        var u = user == "none" ? null : new ChannelUser(p[0], p[1], p[2]);
        m_sdk.Listener!.OnLoginSuccess(u);
        Pump();
        Assert.Equal([expected!], m_events);
        // Checked in both directions: the error is logged when the event carries one, and not
        // logged for a good login.
        Assert.Equal(expected!.Contains("error"), m_errors.Contains("Pellar login failed: Pellar returned incomplete login data"));
    }

    /// <summary>
    /// The last value is the expected log error, or null when none may be logged. Failed
    /// initialisation is reported as a failed LoginRequest, and empty messages get a default text.
    /// An empty payment result sends the game an error but logs none, and a missing SDK order
    /// number stays in the event as null.
    /// </summary>
    public static TheoryData<string, string, string?> SdkEvents => new()
    {
        { "init-failed", """{"module":"SDKPlatform","func":"LoginRequest","data":{"error":"no network"}}""", "Pellar init failed: no network" },
        { "init-failed-empty", """{"module":"SDKPlatform","func":"LoginRequest","data":{"error":"Pellar initialization failed"}}""", "Pellar init failed: Pellar initialization failed" },
        { "login-failed-empty", """{"module":"SDKPlatform","func":"LoginRequest","data":{"error":"Pellar login failed"}}""", "Pellar login failed: Pellar login failed" },
        { "logout", """{"module":"SDKPlatform","func":"LoginOut","data":{}}""", null },
        { "paid", """{"module":"SDKPlatform","func":"PayRequest","data":{"cpOrderId":"cp-1","orderId":"o-9"}}""", null },
        { "paid-missing-sdk-order", """{"module":"SDKPlatform","func":"PayRequest","data":{"cpOrderId":"cp-1","orderId":null}}""", null },
        { "paid-empty", """{"module":"SDKPlatform","func":"PayRequest","data":{"error":"Pellar returned an empty payment result"}}""", null },
    };

    [ExpectsEngineErrors]
    [Theory]
    [MemberData(nameof(SdkEvents))]
    public void SdkEventsBecomeCompactJsonEvents(string e, string expected, string? error)
    {
        var l = m_sdk.Listener!;
        switch (e)
        {
            case "init-failed": l.OnInitFailed("no network"); break;
            case "init-failed-empty": l.OnInitFailed(""); break;
            case "login-failed-empty": l.OnLoginFailed(null); break;
            case "logout": l.OnLogoutSuccess(); break;
            case "paid": l.OnPaySuccess(new ChannelPayResult("cp-1", "o-9")); break;
            case "paid-missing-sdk-order": l.OnPaySuccess(new ChannelPayResult("cp-1", null)); break;
            case "paid-empty": l.OnPaySuccess(null); break;
        }
        Pump();
        // The whole text is compared, so key order and the absence of spaces are part of what is
        // checked.
        Assert.Equal([expected], m_events);
        if (error != null) Assert.Contains(error, m_errors);
        else Assert.Empty(m_errors);
    }

    /// <summary>
    /// The game gets no event for these two outcomes. A failure is logged as an error, a
    /// cancellation is not, and only the last four characters of the order number stay visible:
    /// cp-000123 becomes ***0123.
    /// </summary>
    [ExpectsEngineErrors]
    [Fact]
    public void FailedAndCancelledPaymentsAreOnlyLoggedWithTheOrderNumberMasked()
    {
        m_sdk.Listener!.OnPayFailed(new ChannelPayResult("cp-000123", "o-1"));
        m_sdk.Listener!.OnPayCancel(new ChannelPayResult("cp-000456", "o-2"));
        Pump();
        Assert.Empty(m_events);
        Assert.Contains("Pellar payment failed: ***0123", m_errors);
        Assert.Contains("Pellar payment cancelled: ***0456", m_log);
        Assert.DoesNotContain(m_log, l => l.Contains("cp-000"));
    }

    /// <summary>
    /// The amount may be a number or a numeric string, exponents included: "1.5e2" is 150 and is
    /// paid as 15. Decimal keeps 5 as exactly 0.5.
    /// </summary>
    [Theory]
    [InlineData("60", 6)]
    [InlineData("\"60\"", 6)]
    [InlineData("\"1.5e2\"", 15)]
    [InlineData("5", 0.5)]
    public void APaymentPaysATenthOfPayMoney(string money, decimal price)
    {
        Assert.True(PellarBridge.Handle(Request("PayRequest",
            "\"pay_money\":" + money + ",\"product_id\":\"gem60\",\"order_num\":\"cp-7\",\"pellar_notify_url\":\"http://127.0.0.1/n\",\"role_name\":\"Ann\",\"vip\":3")));
        var o = m_sdk.LastOrder!;
        Assert.Equal((price, price, 1), (o.Price, o.Amount, o.Count));
        // The request has no goods name, description or unit, so defaults fill them. The order
        // number is passed twice, as GameOrderNumber and as Extra.
        Assert.Equal(("gem60", "商品", "商品", "个", "cp-7", "cp-7", "http://127.0.0.1/n"), (o.GoodsId, o.GoodsName, o.GoodsDesc, o.Unit, o.GameOrderNumber, o.Extra, o.NotifyUrl));
        // The number 3 arrives as text, and the absent server id and name become "0" and
        // "default".
        Assert.Equal(("Ann", "3", "0", "default"), (m_sdk.LastRole!.RoleName, m_sdk.LastRole.Vip, m_sdk.LastRole.ServerId, m_sdk.LastRole.ServerName));
    }

    /// <summary>
    /// Text, null, zero, negative and empty amounts all take the same path: Handle returns false,
    /// the SDK is never called, and the game hears the error at once, without a Pump.
    /// </summary>
    [ExpectsEngineErrors]
    [Theory]
    [InlineData("\"sixty\"")]
    [InlineData("null")]
    [InlineData("0")]
    [InlineData("-10")]
    [InlineData("\"\"")]
    public void APaymentWithoutAPositiveNumberIsRefusedNotPaidAtZero(string money)
    {
        Assert.False(PellarBridge.Handle(Request("PayRequest", "\"pay_money\":" + money)));
        Assert.Empty(m_sdk.Calls);
        Assert.Equal(["""{"module":"SDKPlatform","func":"PayRequest","data":{"error":"pay_money is not a positive number"}}"""], m_events);
        Assert.Single(m_errors);
    }

    /// <summary>
    /// 102, 103 and 104 each choose one report, and the type may be a number or a string. An
    /// unknown or absent type still counts as handled but reports nothing.
    /// </summary>
    [Theory]
    [InlineData("\"type\":102", "RoleCreated")]
    [InlineData("\"type\":103", "GameEntered")]
    [InlineData("\"type\":\"104\"", "RoleUpdated")]
    [InlineData("\"type\":105", null)]
    [InlineData("", null)]
    public void SubmitExtendDataReportsTheRoleByType(string type, string? call)
    {
        // The numeric role id is turned into text, and both an empty and a null name are replaced
        // by "default".
        Assert.True(PellarBridge.Handle(Request("SubmitExtendData", (type.Length > 0 ? type + "," : "") + "\"role_id\":77,\"server_name\":\"\",\"party_name\":null")));
        Assert.Equal(call == null ? [] : [call], m_sdk.Calls);
        if (call != null) Assert.Equal(("77", "default", "default"), (m_sdk.LastRole!.RoleId, m_sdk.LastRole.ServerName, m_sdk.LastRole.PartyName));
    }

    /// <summary>
    /// Module names are matched with case, so "sdkplatform" is refused. InitSDK is accepted without
    /// any SDK call, whereas an unknown function is refused.
    /// </summary>
    [Theory]
    [InlineData("""{"module":"SDKPlatform","func":"InitSDK"}""", true, null)]
    [InlineData("""{"module":"SDKPlatform","func":"ShowUserCenter"}""", true, "ShowUserCenter")]
    [InlineData("""{"module":"SDKPlatform","func":"SDKExit"}""", true, "Exit")]
    [InlineData("""{"module":"SDKPlatform","func":"Dance"}""", false, null)]
    [InlineData("""{"module":"SDKSystem","func":"LoginRequest"}""", false, null)]
    [InlineData("""{"module":"sdkplatform","func":"LoginRequest"}""", false, null)]
    public void HandleAnswersByModuleAndFunction(string json, bool handled, string? call)
    {
        Assert.Equal(handled, PellarBridge.Handle(json));
        Assert.Equal(call == null ? [] : [call], m_sdk.Calls);
    }

    /// <summary>
    /// "[1,2]" is valid JSON but not an object, so it is refused in the same way as broken or empty
    /// text.
    /// </summary>
    [ExpectsEngineErrors]
    [Theory]
    [InlineData("{not json")]
    [InlineData("[1,2]")]
    [InlineData("")]
    public void AMalformedRequestIsLoggedAndRefused(string json)
    {
        Assert.False(PellarBridge.Handle(json));
        Assert.Single(m_errors);
        Assert.StartsWith("Pellar: invalid SDKPlatform request: ", m_errors[0]);
    }

    /// <summary>
    /// An unknown function in a known module still answers "0", whereas an unknown module or
    /// unreadable JSON returns false with an empty string.
    /// </summary>
    [Theory]
    [InlineData("""{"module":"SystemData"}""", true, "0")]
    [InlineData("""{"module":"IosSystem"}""", true, "0")]
    [InlineData("""{"module":"SDKPlatform","func":"GetSdkUserID"}""", true, "u42")]
    [InlineData("""{"module":"SDKPlatform","func":"GetChannelName"}""", true, "test-channel")]
    [InlineData("""{"module":"SDKPlatform","func":"GetChannelType"}""", true, "7")]
    [InlineData("""{"module":"SDKPlatform","func":"GetSDKVersion"}""", true, "9.1")]
    [InlineData("""{"module":"SDKPlatform","func":"Other"}""", true, "0")]
    [InlineData("""{"module":"Elsewhere"}""", false, "")]
    [InlineData("nope", false, "")]
    public void TryGetStringAnswersTheHostsQueries(string json, bool known, string value)
    {
        Assert.Equal((known, value), (PellarBridge.TryGetString(json, out var v), v));
    }

    [Fact]
    public void TheDeviceIdIsARandomPerInstallIdKeptInTheDataFolder()
    {
        Assert.True(PellarBridge.TryGetString("""{"module":"SDKSystem"}""", out var id));
        Assert.Matches("^[0-9a-f]{32}$", id);
        // The answer equals the stored file's content, and the second query returns the same id,
        // so it is created once and then reused.
        Assert.Equal(id, File.ReadAllText(m_box.Data(InstallId.FileName)));
        Assert.True(PellarBridge.TryGetString("""{"module":"SDKSystem"}""", out var again));
        Assert.Equal(id, again);
    }

    /// <summary>
    /// The first three warnings only raise the counter; the fourth sets the state. The
    /// configuration value is cleared at the end because GameConfig is a shared instance.
    /// </summary>
    [Fact]
    public void TheFourthMemoryWarningSetsTheLowMemoryStateWhenTheConfigurationAsks()
    {
        GameConfig.Instance.SetValue("ShowMemoryWarning", "1");
        for (int i = 1; i <= 3; i++)
        {
            m_manager.CallGameFunc("""{"module":"SDKSystem","func":"ReceiveMemoryWarning"}""");
            Assert.False(AppConst.IsLowMemoryState);
        }
        m_manager.CallGameFunc("""{"module":"SDKSystem","func":"ReceiveMemoryWarning"}""");
        Assert.True(AppConst.IsLowMemoryState);
        Assert.Equal(4u, m_manager.receive_memory_warning_count);
        GameConfig.Instance.SetValue("ShowMemoryWarning", "");
    }

    [Fact]
    public void WithoutSdkModeRequestsAreIgnoredAndQueriesAnswerNothing()
    {
        AppConst.SupportSDKMode = false;
        m_manager.CallSDKFunc(Request("SDKExit"));
        Assert.Empty(m_sdk.Calls);
        // With the mode off, each query gives the empty value of its type. The same queries answer
        // 7 and "u42" once it is back on, which shows that the switch alone silenced them.
        Assert.Equal((0, false, ""), (m_manager.CallIntFunc(Request("GetChannelType")), m_manager.CallBoolFunc("""{"module":"SystemData"}"""), m_manager.CallStringFunc(Request("GetSdkUserID"))));
        AppConst.SupportSDKMode = true;
        Assert.Equal((7, "u42"), (m_manager.CallIntFunc(Request("GetChannelType")), m_manager.CallStringFunc(Request("GetSdkUserID"))));
    }

    [Fact]
    public void LuaRequestsReachTheBridgeAndEventsReachTheLuaCallbackWithSecretsMaskedInTheLog()
    {
        var lua = AppFacade.Instance.AddManager<LuaManager>("LuaManager");
        lua.BindAll();
        lua.DoString("got = {} local sdk = LuaHelper.GetSDKManager() sdk:RegisterCallbackFunc(function(text) got[#got + 1] = text end)"
            + " sdk:CallSDKFunc('{\"module\":\"SDKPlatform\",\"func\":\"PayRequest\",\"pay_money\":60,\"order_num\":\"cp-secret-1\"}')");
        Assert.Equal(["Pay"], m_sdk.Calls);
        // The request above reached the SDK at once, but this login result needs the Pump before
        // Lua hears it.
        m_sdk.Listener!.OnLoginSuccess(new ChannelUser("u1", "Ann", "tok-SECRET"));
        Pump();
        // Lua receives the real token, since the game needs it to log in; masking applies only to
        // the log lines checked below.
        Assert.Contains("tok-SECRET", (string)lua.DoString("return got[1]")[0]!);
        Assert.Contains(m_log, l => l.StartsWith("CallSDKFunc:") && l.Contains("\"order_num\":\"***\""));
        Assert.Contains(m_log, l => l.StartsWith("CallGameFunc:") && l.Contains("\"token\":\"***\""));
        Assert.DoesNotContain(m_log, l => l.Contains("tok-SECRET") || l.Contains("cp-secret-1"));
    }
}
