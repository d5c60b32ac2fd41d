/*
 * Stands in for a channel SDK and notes each action by name in Calls, in order, so tests can
 * compare the exact sequence. It never answers by itself: a test raises results through Listener,
 * which SetListener fills. The identity properties return fixed values that the bridge tests
 * expect back.
 */
namespace Corvel.Tests.Sdk;

/// <summary>A channel SDK that records what the bridge asked of it.</summary>
internal sealed class RecordingChannelSdk : IChannelSdk
{
    public IChannelSdkListener? Listener { get; private set; }
    public List<string> Calls { get; } = new();
    public SdkOrder? LastOrder { get; private set; }
    public SdkRole? LastRole { get; private set; }

    public void SetListener(IChannelSdkListener listener) => Listener = listener;
    public void Login() => Calls.Add("Login");
    public void Logout() => Calls.Add("Logout");
    public void ShowUserCenter() => Calls.Add("ShowUserCenter");
    public void Exit() => Calls.Add("Exit");
    /// <summary>
    /// Payments and role reports share LastRole, so it holds the role of whichever call came last.
    /// </summary>
    public void Pay(SdkOrder order, SdkRole role) { Calls.Add("Pay"); LastOrder = order; LastRole = role; }
    public void ReportRoleCreated(SdkRole role) { Calls.Add("RoleCreated"); LastRole = role; }
    public void ReportGameEntered(SdkRole role) { Calls.Add("GameEntered"); LastRole = role; }
    public void ReportRoleUpdated(SdkRole role) { Calls.Add("RoleUpdated"); LastRole = role; }
    public string UserId => "u42";
    public string ChannelName => "test-channel";
    public int ChannelType => 7;
    public string SdkVersion => "9.1";
}
