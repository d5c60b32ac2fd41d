/*
 * Turns the channel SDK's reports into event texts for Lua and into log lines. A handler with work
 * to do wraps it in a closure for Post, so that state such as initialized and pendingLogin changes
 * only when Pump runs the closure, in queue order. Log-in results, good or bad, leave under the
 * one name "LoginRequest"; a failure is told by its "error" field.
 */
using System.Globalization;
using Corvel.Engine;

namespace Corvel;

// The channel SDK's events. They may arrive on any thread: each is queued and handled by Pump on the main thread.
public sealed partial class PellarBridge
{
    public void OnInitSuccess() => Post(() =>
    {
        initialized = true;
        // Login only sets pendingLogin while initialization is unfinished, and Logout clears it.
        // Clearing it before the call keeps a repeated success report from logging in twice.
        if (!pendingLogin) return;
        pendingLogin = false;
        Sdk?.Login();
    });

    public void OnInitFailed(string? message) => Post(() =>
    {
        var text = string.IsNullOrEmpty(message) ? "Pellar initialization failed" : message;
        Callback("LoginRequest", SdkJson.Fields(("error", text)));
        Logs.Sdk.Error("Pellar init failed: " + text);
    });

    public void OnLoginSuccess(ChannelUser? user) => Post(() => LoginSucceeded(user));

    public void OnSwitchAccount(ChannelUser? user) => Post(() => LoginSucceeded(user));

    public void OnLoginFailed(string? message) => Post(() => LoginFailed(message));

    /// <summary>
    /// The null data reaches Lua as an empty object, because SdkJson.Event replaces it.
    /// </summary>
    public void OnLogoutSuccess() => Post(() => Callback("LoginOut", null));

    public void OnPaySuccess(ChannelPayResult? result) => Post(() =>
        Callback("PayRequest", result == null
            ? SdkJson.Fields(("error", "Pellar returned an empty payment result"))
            : SdkJson.Fields(("cpOrderId", result.GameOrderNumber), ("orderId", result.SdkOrderNumber))));

    public void OnPayFailed(ChannelPayResult? result) => Post(() =>
        Logs.Sdk.Error("Pellar payment failed: " + Masked(result?.GameOrderNumber)));

    public void OnPayCancel(ChannelPayResult? result) => Post(() =>
        Logs.Sdk.Info("Pellar payment cancelled: " + Masked(result?.GameOrderNumber)));

    /// <summary>
    /// Quitting waits its turn in the queue, so events reported earlier are handled first.
    /// </summary>
    public void OnExitSuccess() => Post(Application.Quit);

    public void OnSuccess(string? text) { }

    public void OnFailed(string? text) => Post(() => Logs.Sdk.Error("Pellar: " + text));

    public void OnPrivacyAgreed() { }

    public void OnPrivacyRefused() { }

    public void OnCallbackSuccess(string? text) { }

    public void OnCallbackFailed(string? text) => Post(() => Logs.Sdk.Error("Pellar callback: " + text));

    private void Post(Action e) => m_events.Enqueue(e);

    private void LoginSucceeded(ChannelUser? user)
    {
        // The id and the token are required; a missing name is tolerated and replaced by the id
        // below.
        if (user == null || string.IsNullOrEmpty(user.Id) || string.IsNullOrEmpty(user.Token))
        {
            LoginFailed("Pellar returned incomplete login data");
            return;
        }
        var channel = (Sdk?.ChannelType ?? 0).ToString(CultureInfo.InvariantCulture);
        var name = string.IsNullOrEmpty(user.Name) ? user.Id : user.Name;
        // paramstr is JSON text inside a JSON string, so its reader must parse it separately. The
        // two "uid" fields differ: with Id "7" and Name "Ann", paramstr has uid "7", while the
        // event has uid "Ann" and sdkUid "7".
        var paramstr = SdkJson.Compact(SdkJson.Fields(
            ("uid", user.Id), ("username", name), ("accname", name), ("token", user.Token), ("channel", channel)));
        Callback("LoginRequest", SdkJson.Fields(
            ("uid", name), ("sdkUid", user.Id), ("token", user.Token), ("sdk_channel", channel), ("paramstr", paramstr)));
    }

    private static void LoginFailed(string? message)
    {
        var text = string.IsNullOrEmpty(message) ? "Pellar login failed" : message;
        Callback("LoginRequest", SdkJson.Fields(("error", text)));
        Logs.Sdk.Error("Pellar login failed: " + text);
    }

    // Order numbers are payment details: only their last characters go to the log.
    private static string Masked(string? order) =>
        string.IsNullOrEmpty(order) ? "(none)" : order.Length <= 4 ? "***" : "***" + order[^4..];
}
