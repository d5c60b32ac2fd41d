/*
 * Copies the flat keys of a JSON request into an immutable record made up wholly of strings. From
 * reads each property through SdkJson.Text and passes the same fallback that the property's
 * initializer holds, so an empty request gives a record equal to new SdkRole(). A fallback
 * therefore stands in two places, and both must change together.
 */
using System.Text.Json.Nodes;

namespace Corvel;

/// <summary>The role record the channel SDK is given with payments and role reports.</summary>
public sealed record SdkRole
{
    /// <summary>
    /// Filled from the key "real_server", not from one named after the property.
    /// </summary>
    public string ServerId { get; init; } = "0";
    public string ServerName { get; init; } = "default";
    public string RoleName { get; init; } = "default";
    public string RoleId { get; init; } = "0";
    /// <summary>
    /// Stays text as the request gave it: unlike SdkOrder.Price, it is neither parsed nor scaled,
    /// so a balance that is not a number raises no error here.
    /// </summary>
    public string Balance { get; init; } = "0";
    public string Vip { get; init; } = "0";
    public string RoleLevel { get; init; } = "0";
    public string PartyName { get; init; } = "default";
    /// <summary>
    /// Comes from the key "reg_time"; "0" means the request gave no time.
    /// </summary>
    public string RoleCreateTime { get; init; } = "0";
    public string Profession { get; init; } = "default";
    public string ProfessionId { get; init; } = "0";
    public string Gender { get; init; } = "0";
    public string Power { get; init; } = "0";
    public string PartyId { get; init; } = "0";
    public string PartyRoleId { get; init; } = "0";
    public string PartyRoleName { get; init; } = "default";
    /// <summary>
    /// Its key is "friendlist", without the underscore that keys such as "party_role_name" have.
    /// </summary>
    public string FriendList { get; init; } = "default";

    /// <summary>The role from the keys at the top level of a request object; missing, null or empty keys take their fallback.</summary>
    public static SdkRole From(JsonObject request) => new()
    {
        ServerId = SdkJson.Text(request, "real_server", "0"),
        ServerName = SdkJson.Text(request, "server_name", "default"),
        RoleName = SdkJson.Text(request, "role_name", "default"),
        RoleId = SdkJson.Text(request, "role_id", "0"),
        Balance = SdkJson.Text(request, "balance", "0"),
        Vip = SdkJson.Text(request, "vip", "0"),
        RoleLevel = SdkJson.Text(request, "role_level", "0"),
        PartyName = SdkJson.Text(request, "party_name", "default"),
        RoleCreateTime = SdkJson.Text(request, "reg_time", "0"),
        Profession = SdkJson.Text(request, "profession", "default"),
        ProfessionId = SdkJson.Text(request, "profession_id", "0"),
        Gender = SdkJson.Text(request, "gender", "0"),
        Power = SdkJson.Text(request, "power", "0"),
        PartyId = SdkJson.Text(request, "party_id", "0"),
        PartyRoleId = SdkJson.Text(request, "party_role_id", "0"),
        PartyRoleName = SdkJson.Text(request, "party_role_name", "default"),
        FriendList = SdkJson.Text(request, "friendlist", "default"),
    };
}
