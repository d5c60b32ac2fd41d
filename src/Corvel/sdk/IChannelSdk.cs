namespace Corvel;

/// <summary>
/// The channel SDK as the bridge uses it. Operations may answer later: results come back through the
/// <see cref="IChannelSdkListener"/> given to <see cref="SetListener"/>, on any thread.
/// </summary>
public interface IChannelSdk
{
    void SetListener(IChannelSdkListener listener);
    void Login();
    void Logout();
    void ShowUserCenter();
    void Exit();
    void Pay(SdkOrder order, SdkRole role);
    void ReportRoleCreated(SdkRole role);
    void ReportGameEntered(SdkRole role);
    void ReportRoleUpdated(SdkRole role);
    string UserId { get; }
    string ChannelName { get; }
    int ChannelType { get; }
    string SdkVersion { get; }
}

/// <summary>A user the channel SDK logged in.</summary>
public sealed record ChannelUser(string? Id, string? Name, string? Token);

/// <summary>The channel SDK's answer to a payment.</summary>
public sealed record ChannelPayResult(string? GameOrderNumber, string? SdkOrderNumber);

/// <summary>The channel SDK's events.</summary>
public interface IChannelSdkListener
{
    void OnInitSuccess();
    void OnInitFailed(string? message);
    void OnLoginSuccess(ChannelUser? user);
    void OnSwitchAccount(ChannelUser? user);
    void OnLoginFailed(string? message);
    void OnLogoutSuccess();
    void OnPaySuccess(ChannelPayResult? result);
    void OnPayFailed(ChannelPayResult? result);
    void OnPayCancel(ChannelPayResult? result);
    void OnExitSuccess();
    void OnSuccess(string? text);
    void OnFailed(string? text);
    void OnPrivacyAgreed();
    void OnPrivacyRefused();
    void OnCallbackSuccess(string? text);
    void OnCallbackFailed(string? text);
}
