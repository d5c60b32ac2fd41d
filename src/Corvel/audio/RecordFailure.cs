namespace Corvel;

/// <summary>The game-channel message of a recording that could not start: module, function and reason.</summary>
internal sealed record RecordFailure(string module, string func, string data);

[System.Text.Json.Serialization.JsonSerializable(typeof(RecordFailure))]
internal sealed partial class RecordJson : System.Text.Json.Serialization.JsonSerializerContext;
