using Corvel.Engine;

namespace Corvel;

/// <summary>
/// The log categories of the framework's subsystems: the log file shows each one's name before its
/// lines, and its level can be set on its own (<c>CORVEL_LOG_LEVELS=net=Warning</c>).
/// </summary>
internal static class Logs
{
    public static readonly LogCategory Net = EngineLog.Category("net");
    public static readonly LogCategory Ui = EngineLog.Category("ui");
    public static readonly LogCategory Sdk = EngineLog.Category("sdk");
    public static readonly LogCategory Util = EngineLog.Category("util");
    public static readonly LogCategory Loading = EngineLog.Category("loading");
    public static readonly LogCategory Effects = EngineLog.Category("effects");
}
