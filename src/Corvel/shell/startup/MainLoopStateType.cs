namespace Corvel;

/// <summary>The start-up states, in id order; their names are the state names of the start-up machine.</summary>
public enum MainLoopStateType
{
    Init = 0,
    UpdateConfig = 1,
    CheckAppUpdate = 2,
    LoadBg = 3,
    ExtractRes = 4,
    VersionFile = 5,
    UpdateRes = 6,
    PreRes = 7,
    IntoGame = 8,
}

/// <summary>Which address the remote configuration is fetched from.</summary>
public enum BackUpUrlState
{
    /// <summary>The primary address ("ResUrl").</summary>
    None = 0,
    /// <summary>The backup address ("BackUpUrl").</summary>
    RUN = 1,
    END = 2,
    /// <summary>A redirect address ("NewCdnUrl") given by the last configuration.</summary>
    NEW = 3,
}
