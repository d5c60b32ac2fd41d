using Corvel.Engine;

namespace Corvel;

/// <summary>
/// What the start-up states ask of the rest of the client: the single memory requester, the update
/// manager, the download history and the start of the game. <see cref="Current"/> serves the running
/// client; tests substitute their own to stage network answers.
/// </summary>
public class LoopServices
{
    public static LoopServices Current { get; set; } = new();

    /// <summary>Creates the single memory requester (first use of the remote configuration).</summary>
    public virtual void CreateResRequest() => _ = ResRequest.Instance;

    /// <summary>Fetches <paramref name="url"/> into memory; <paramref name="done"/> runs on the main thread.</summary>
    public virtual void RequestMemory(string url, Action<bool, byte[]?> done)
    {
        var quest = new MemoryQuest { RelativePath = url };
        ResRequest.Instance.RequestMemoryAsync(quest, (ok, bytes) => done(ok, bytes));
    }

    /// <summary>Creates the resource update manager singleton and returns its start-up face.</summary>
    public virtual ILoopUpdater? CreateUpdater() => new ResUpdateLoopAdapter(new ResUpdateManager());

    /// <summary>The update manager when it exists (shut-down closes its databases).</summary>
    public virtual ILoopUpdater? ExistingUpdater() =>
        ResUpdateManager.Instance is { } m ? new ResUpdateLoopAdapter(m) : null;

    /// <summary>Main-thread delivery of finished memory requests.</summary>
    public virtual void DeliverRequests() => ResRequest.Instance.Update();

    /// <summary>Reads the on-demand download history on the resource manager.</summary>
    public virtual void ReadDownloadHistory()
    {
        var resources = AppFacade.Instance.GetManager<ResourceManager>("ResourceManager");
        if (resources != null) resources.ReadDownloadHistory();
        else EngineLog.Warning("no resource manager: the download history is not read");
    }

    /// <summary>Hands control to the Lua game.</summary>
    public virtual void StartGame(GameManager? game)
    {
        if (game != null) game.OnInitialize();
        else EngineLog.Warning("no game manager: the game cannot start");
    }

    /// <summary>The player accepted a large update: the update manager goes on with its download list.</summary>
    public virtual void ConfirmUpdateList()
    {
        if (ResUpdateManager.Instance is { } m) m.SetUpdateState(UpdateState.Update_List);
        else EngineLog.Warning("no resource update manager to confirm the update list");
    }

    /// <summary>Whether the back key went down this frame (Android).</summary>
    public virtual bool BackKeyPressed() => Input.GetKeyDown(KeyCode.Escape);
}
