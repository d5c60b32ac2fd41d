/*
 * Drives the desktop SDK, an SdkServer with its own accounts and orders and, in the last test, a
 * demo game server as one chain: log in, verify the token, pay, redeem. The test framework calls
 * InitializeAsync before each case, so m_url is set by the time Connected, LoggedIn or ServerCall
 * use it. Connected and LoggedIn bring the SDK to a known state, and its callbacks arrive as text
 * in a queue that tests read with Next. Events have to be read in order, because one left unread
 * is returned in place of the next. ServerCall plays the game studio's side, which holds the
 * server key.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Corvel.Tests.Net;
using Corvel.Tests.Shell;
using Corvel.Tools.GameServer;
using Corvel.Tools.Sdk;

namespace Corvel.Tests.Sdk;

/// <summary>The desktop channel SDK against the real SDK service on loopback, and the game server checking its tokens.</summary>
public sealed class SdkServiceTests : IAsyncLifetime
{
    private const string Key = "test-server-key-0123456789";
    private readonly ShellSandbox m_box = new();
    private readonly SdkServer m_server = new(new SdkServerOptions { ServerKey = Key });
    /// <summary>
    /// The list doubles as its own lock: the log callback appends under it and the token check
    /// reads under it.
    /// </summary>
    private readonly List<string> m_requests = new();
    private Uri m_url = null!;

    public async Task InitializeAsync()
    {
        // The log hook is set before the server starts, so even the first request is recorded.
        m_server.RequestLog = line => { lock (m_requests) m_requests.Add(line); };
        m_url = await m_server.StartAsync();
    }

    public async Task DisposeAsync()
    {
        await m_server.DisposeAsync();
        m_box.Dispose();
    }

    /// <summary>Listener events as text, in arrival order.</summary>
    private sealed class Events : IChannelSdkListener
    {
        /// <summary>
        /// A blocking queue, first in first out, so callbacks may arrive on another thread while
        /// the test waits.
        /// </summary>
        public BlockingCollection<string> Seen { get; } = new();
        public ChannelUser? User;
        public ChannelPayResult? Paid;
        /// <summary>
        /// Waits at most ten seconds, so a callback that never comes fails the comparison with
        /// "(nothing)" and does not hang the run.
        /// </summary>
        public string Next() => Seen.TryTake(out var e, TimeSpan.FromSeconds(10)) ? e : "(nothing)";
        public void OnInitSuccess() => Seen.Add("init");
        public void OnInitFailed(string? m) => Seen.Add("init-failed " + m);
        /// <summary>
        /// The user is stored before the event is queued; a test that has read "login" can
        /// therefore rely on User being set. OnPaySuccess keeps the same order for Paid.
        /// </summary>
        public void OnLoginSuccess(ChannelUser? u) { User = u; Seen.Add("login"); }
        public void OnSwitchAccount(ChannelUser? u) => Seen.Add("switch");
        public void OnLoginFailed(string? m) => Seen.Add("login-failed " + m);
        public void OnLogoutSuccess() => Seen.Add("logout");
        public void OnPaySuccess(ChannelPayResult? r) { Paid = r; Seen.Add("paid"); }
        public void OnPayFailed(ChannelPayResult? r) => Seen.Add("pay-failed");
        public void OnPayCancel(ChannelPayResult? r) => Seen.Add("pay-cancel");
        public void OnExitSuccess() => Seen.Add("exit");
        public void OnSuccess(string? t) => Seen.Add("success " + t);
        public void OnFailed(string? t) => Seen.Add("failed " + t);
        /// <summary>
        /// The privacy callbacks queue nothing, so they cannot shift the sequence the tests read.
        /// </summary>
        public void OnPrivacyAgreed() { }
        public void OnPrivacyRefused() { }
        public void OnCallbackSuccess(string? t) => Seen.Add("callback " + t);
        public void OnCallbackFailed(string? t) => Seen.Add("callback-failed " + t);
    }

    /// <summary>
    /// Setting the listener is enough to start initialisation, and its "init" event is consumed
    /// here. The account name is not judged at this point: a bad one gets through and fails in
    /// Login.
    /// </summary>
    private (DesktopChannelSdk sdk, Events events) Connected(string account = "ann")
    {
        var sdk = new DesktopChannelSdk(m_url) { AccountName = account };
        var events = new Events();
        sdk.SetListener(events);
        Assert.Equal("init", events.Next());
        return (sdk, events);
    }

    private (DesktopChannelSdk sdk, Events events) LoggedIn(string account = "ann")
    {
        var (sdk, events) = Connected(account);
        sdk.Login();
        Assert.Equal("login", events.Next());
        return (sdk, events);
    }

    /// <summary>
    /// The HTTP status is not looked at; the answer is parsed as a JSON object whatever the status,
    /// and callers read "ok" from it. A null key sends no key header, which differs from sending a
    /// wrong one.
    /// </summary>
    private async Task<JsonObject> ServerCall(HttpMethod method, string path, object? body = null, string? key = Key)
    {
        using var http = new HttpClient();
        using var req = new HttpRequestMessage(method, new Uri(m_url, path));
        if (body != null) req.Content = new StringContent(SdkJson.Compact(JsonNode.Parse(System.Text.Json.JsonSerializer.Serialize(body))!), Encoding.UTF8, "application/json");
        if (key != null) req.Headers.Add(SdkServer.ServerKeyHeader, key);
        using var resp = await http.SendAsync(req);
        return (JsonObject)JsonNode.Parse(await resp.Content.ReadAsStringAsync())!;
    }

    [Fact]
    public async Task LogInGivesATokenTheServiceVerifiesAndLogOutRevokesIt()
    {
        var (sdk, events) = LoggedIn("ann");
        var user = events.User!;
        Assert.Equal(("ann", 7, "corvel-desktop"), (user.Name, sdk.ChannelType, sdk.ChannelName));
        Assert.Matches("^u[0-9a-f]{15}$", user.Id!);
        Assert.Equal(user.Id, sdk.UserId);
        Assert.True(user.Token!.Length >= 40);

        var ok = await ServerCall(HttpMethod.Post, "v1/verify", new { uid = user.Id, token = user.Token });
        Assert.Equal((true, "ann"), (ok["ok"]!.GetValue<bool>(), ok["name"]!.GetValue<string>()));
        // Each refusal changes one thing against the accepted call: here the uid, next the server
        // key. Both run before the logout, while the token is still valid.
        Assert.False((await ServerCall(HttpMethod.Post, "v1/verify", new { uid = "u000000000000000", token = user.Token }))["ok"]!.GetValue<bool>());
        Assert.False((await ServerCall(HttpMethod.Post, "v1/verify", new { uid = user.Id, token = user.Token }, key: "wrong-key-wrong-key"))["ok"]!.GetValue<bool>());

        sdk.Logout();
        Assert.Equal("logout", events.Next());
        // The very pair that was verified above is refused now, so the change can only come from
        // the logout.
        Assert.False((await ServerCall(HttpMethod.Post, "v1/verify", new { uid = user.Id, token = user.Token }))["ok"]!.GetValue<bool>());
        // The token has been posted several times by now, yet no logged request line may contain
        // it.
        lock (m_requests) Assert.DoesNotContain(m_requests, l => l.Contains(user.Token));
    }

    /// <summary>
    /// Both names pass Connected and are refused by Login through the listener, not by an
    /// exception. The empty one is below the minimum length; the other has a space and an
    /// exclamation mark.
    /// </summary>
    [Theory]
    [InlineData("", "an account name has 1 to 24 letters, digits, '_' or '-'")]
    [InlineData("bad name!", "an account name has 1 to 24 letters, digits, '_' or '-'")]
    public void ABadAccountNameIsRefused(string account, string error)
    {
        var (sdk, events) = Connected(account);
        sdk.Login();
        Assert.Equal("login-failed " + error, events.Next());
    }

    [Fact]
    public void ATicketIsExchangedOnceAndAnUnreachableServiceFailsInitialisation()
    {
        var ticket = m_server.Accounts.IssueTicket("bob");
        Assert.NotNull(m_server.Accounts.Redeem(ticket));
        Assert.Null(m_server.Accounts.Redeem(ticket));

        // Port 0 lets the system pick a free port. Once the listener stops, nothing is expected to
        // answer there, so the SDK meets a refused connection.
        var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var closed = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        var offline = new DesktopChannelSdk(new Uri($"http://127.0.0.1:{closed}/"));
        var events = new Events();
        offline.SetListener(events);
        Assert.StartsWith("init-failed ", events.Next());
    }

    [Fact]
    public async Task APaymentIsConfirmedNotifiedWithASignatureAndRedeemedOnce()
    {
        // Completed from the receiver's request handler. TrySetResult keeps the first notification
        // and ignores a repeated one, where SetResult would throw.
        var notified = new TaskCompletionSource<(string body, string? sig)>();
        using var receiver = new LoopbackHttpServer((ctx, body) =>
        {
            notified.TrySetResult((Encoding.UTF8.GetString(body), ctx.Request.Headers[SdkServer.SignatureHeader]));
            ctx.Response.StatusCode = 200;
            return Task.CompletedTask;
        });
        var (sdk, events) = LoggedIn("cara");
        // The doubled dollar sign leaves single braces as JSON text and fills in double ones. The
        // pay_money of 60 comes back below as an amount of 6, so ten units make one unit of the
        // amount.
        var order = SdkOrder.From((JsonObject)JsonNode.Parse($$"""{"pay_money":60,"product_id":"gems","order_num":"cp-1","pellar_notify_url":"{{receiver.Url("/paid")}}"}""")!, out _)!;
        sdk.Pay(order, new SdkRole());
        Assert.Equal("paid", events.Next());
        Assert.Equal("cp-1", events.Paid!.GameOrderNumber);
        var orderId = events.Paid.SdkOrderNumber!;

        // The notification travels apart from the "paid" event and may come later, so it is
        // awaited with its own limit.
        var (text, sig) = await notified.Task.WaitAsync(TimeSpan.FromSeconds(10));
        // The signature covers the body text exactly as received, so it is checked before parsing;
        // JSON written out again could differ in spacing or order.
        Assert.Equal(SdkServer.Sign(Key, text), sig);
        var note = (JsonObject)JsonNode.Parse(text)!;
        Assert.Equal((orderId, "cp-1", "paid", 6m), (note["order_id"]!.GetValue<string>(), note["cp_order_id"]!.GetValue<string>(), note["status"]!.GetValue<string>(), note["amount"]!.GetValue<decimal>()));

        // The first redeem returns the amount and the uid to credit; the second finds the order
        // already used.
        var first = await ServerCall(HttpMethod.Post, $"v1/orders/{orderId}/redeem");
        Assert.Equal((true, 6m, events.User!.Id), (first["ok"]!.GetValue<bool>(), first["amount"]!.GetValue<decimal>(), first["uid"]!.GetValue<string>()));
        var second = await ServerCall(HttpMethod.Post, $"v1/orders/{orderId}/redeem");
        Assert.Equal((false, "already redeemed"), (second["ok"]!.GetValue<bool>(), second["error"]!.GetValue<string>()));
        Assert.False((await ServerCall(HttpMethod.Get, $"v1/orders/{orderId}", key: null))["ok"]!.GetValue<bool>());
    }

    /// <summary>
    /// One address names another host, the other is not HTTP at all. In both cases the payment
    /// fails and no order is left in the server's store.
    /// </summary>
    [Theory]
    [InlineData("http://example.com/notify")]
    [InlineData("file:///etc/passwd")]
    public void AnOrderNotifyingAnotherMachineIsRefused(string notify)
    {
        var (sdk, events) = LoggedIn("dan");
        var order = SdkOrder.From((JsonObject)JsonNode.Parse($$"""{"pay_money":10,"order_num":"cp-2","pellar_notify_url":"{{notify}}"}""")!, out _)!;
        sdk.Pay(order, new SdkRole());
        Assert.Equal("pay-failed", events.Next());
        Assert.Equal(0, m_server.Orders.Count);
    }

    /// <summary>
    /// A report sent before login is answered through the failure callback and does not throw, and
    /// the same SDK object can still log in afterwards.
    /// </summary>
    [Fact]
    public void RoleReportsAndCallsWithoutALogInAreAnswered()
    {
        var (sdk, events) = Connected("eve");
        sdk.ReportGameEntered(new SdkRole());
        Assert.Equal("callback-failed role entered: not logged in", events.Next());
        sdk.Login();
        Assert.Equal("login", events.Next());
        sdk.ReportRoleCreated(new SdkRole { RoleName = "Eve" });
        Assert.Equal("callback role created", events.Next());
    }

    [Fact]
    public async Task TheGameServerAcceptsOnlyTokensTheServiceVerifiesAndCreditsAPaidOrderOnce()
    {
        // Declared before the game server that uses it, so it is disposed after that server.
        using var client = new SdkServiceClient(m_url, Key);
        await using var game = new DemoGameServer(new DemoServerOptions { Sdk = client });
        var end = game.Start();
        var (sdk, events) = LoggedIn("fay");
        var user = events.User!;

        using (var forged = new RawDemoClient(end))
        {
            // The credential has the form sdk:uid:token. The uid is real here, so the token alone
            // causes the refusal.
            forged.Login("fay", "sdk:" + user.Id + ":not-the-token");
            Assert.Equal(LoginCode.SdkRefused, forged.Expect(DemoProtocol.Login).ReadShort());
        }
        using var player = new RawDemoClient(end);
        // The account name does not match fay's, yet the login succeeds: the uid and token decide.
        player.Login("someone-else", "sdk:" + user.Id + ":" + user.Token);
        var login = player.Expect(DemoProtocol.Login);
        Assert.Equal(LoginCode.Ok, login.ReadShort());

        sdk.Pay(SdkOrder.From((JsonObject)JsonNode.Parse("""{"pay_money":60,"order_num":"cp-3"}""")!, out _)!, new SdkRole());
        Assert.Equal("paid", events.Next());
        // Pairs of expected answer code and gem balance. The repeated redeem answers 1 and the
        // balance stays at 60; a second credit would make it 120.
        foreach (var (code, gems) in new[] { (0, 60), (1, 60) })
        {
            player.Send(DemoCommand.Redeem, b => b.WriteString(events.Paid!.SdkOrderNumber));
            var answer = player.Expect(DemoCommand.Redeem);
            Assert.Equal(((short)code, gems), (answer.ReadShort(), answer.ReadInt()));
        }
    }
}
