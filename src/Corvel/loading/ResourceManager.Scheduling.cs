using System.Collections;
using Corvel.Engine;

namespace Corvel;

public partial class ResourceManager
{
    /// <summary>Which dependency each loading bundle is waiting for, to find waits that go round in a circle.</summary>
    private readonly Dictionary<string, string> m_waiting_on = new(StringComparer.Ordinal);

    /// <summary>The names of <see cref="m_has_use_res_list"/>, for lookups; both grow together in <see cref="AddUsed"/>.</summary>
    private readonly HashSet<string> m_has_use_res_set = new(StringComparer.Ordinal);

    /// <summary>The end-of-frame wait the loads yield; it holds no state, so one serves every task.</summary>
    private static readonly WaitForEndOfFrame s_end_of_frame = new();

    /// <summary>What one bundle load task holds, so that a failed load gives back what it took.</summary>
    private sealed class LoadTaskState(ResourceManager owner, string name)
    {
        public readonly string Name = name;
        public readonly List<string> Acquired = new(2);
        public (string Dependency, LoadAssetRequest Request)? Pending;
        public bool Finished;

        public void End() => owner.EndLoad(Name, this);
    }

    private void InsertUpdateLoad(string name, Type type, uint level)
    {
        var entry = new UpdateLoadAssets { abName = name, abType = type };
        QueueFor(level).Add(entry);
    }

    private List<UpdateLoadAssets> QueueFor(uint level) => level switch
    {
        (uint)AssetsLoadLevel.LOW => m_updateLoadAssetsLow,
        (uint)AssetsLoadLevel.NORMAL => m_updateLoadAssetsNormal,
        _ => m_updateLoadAssetsHight,
    };

    private int RunningLoads => m_update_load_list.Count - (m_single_hight_load_res != null && m_update_load_list.Contains(m_single_hight_load_res) ? 1 : 0);

    /// <summary>Starts at most one queued bundle: by level within the load limit, or one extra HIGHT load beyond it.</summary>
    private void ScheduleLoads()
    {
        if (RunningLoads < m_max_load_ab_count)
        {
            var list = m_updateLoadAssetsHight.Count > 0 ? m_updateLoadAssetsHight
                : m_updateLoadAssetsNormal.Count > 0 ? m_updateLoadAssetsNormal
                : m_updateLoadAssetsLow.Count > 0 ? m_updateLoadAssetsLow : null;
            if (list == null) return;
            var entry = list[0];
            if (Context.UpdateMode && m_cur_download_count >= m_max_download_count && CheckUpdateState(entry.abName, true))
            {
                list.RemoveAt(0);
                list.Add(entry);
                return;
            }
            list.RemoveAt(0);
            StartLoad(entry);
        }
        else if (m_updateLoadAssetsHight.Count > 0 && m_single_hight_load_res == null)
        {
            var entry = m_updateLoadAssetsHight[0];
            m_updateLoadAssetsHight.RemoveAt(0);
            m_single_hight_load_res = entry.abName;
            StartLoad(entry);
        }
    }

    private void StartLoad(UpdateLoadAssets entry)
    {
        var name = entry.abName;
        if (!m_LoadRequests.ContainsKey(name) || m_update_load_list.Contains(name))
        {
            // Cancelled meanwhile, or already loading as another bundle's dependency (its end answers these requests).
            if (m_single_hight_load_res == name && !m_update_load_list.Contains(name)) m_single_hight_load_res = null;
            return;
        }
        m_update_load_list.Add(name);
        var loaded = GetLoadedAssetBundle(name);
        if (loaded != null) LoadedCompleteCallback(name, loaded);
        else StartCoroutine(OnLoadAssetBundle(name, entry.abType ?? typeof(object), null));
    }

    /// <summary>The bundle load task. However it ends, its load slot is freed; if the bundle did not load, every waiting callback hears nil.</summary>
    [Corvel.Lua.LuaHide]
    public IEnumerator OnLoadAssetBundle(string name, Type kind, AssetBundle? given)
    {
        var state = new LoadTaskState(this, name);
        return new GuardedTask(LoadBundleSteps(name, given, state), state.End, "bundle load ", name);
    }

    private IEnumerator LoadBundleSteps(string name, AssetBundle? given, LoadTaskState state)
    {
        var bundle = given;
        if (Context.UpdateMode && bundle == null)
        {
            if (CheckUpdateState(name, true))
            {
                yield return m_use_new_doanlod_mode ? RequestDownloadAssets(name) : DownloadAssets(name);
                if (!m_download_www.TryGetValue(name, out bundle)) yield break;
                if (!m_open_cache_download_mode && !m_download_byte.ContainsKey(name)) m_download_www.Remove(name);
                if (PauseAfterDownload() is { } pause) yield return pause;
            }
            else if (m_open_cache_download_mode && m_download_www.TryGetValue(name, out var held))
            {
                bundle = held;
            }
        }

        if (!m_Dependencies.TryGetValue(name, out var deps))
        {
            deps = m_AssetBundleManifest?.GetAllDependencies(name) ?? [];
            m_Dependencies[name] = deps;
        }
        foreach (var d in deps)
        {
            if (m_LoadedAssetBundles.TryGetValue(d, out var loadedDep))
            {
                loadedDep.m_ReferencedCount++;
                state.Acquired.Add(d);
                continue;
            }
            var hold = new LoadAssetRequest();
            if (m_LoadRequests.TryGetValue(d, out var waiting)) waiting.Add(hold);
            else m_LoadRequests[d] = [hold];
            state.Pending = (d, hold);
            m_waiting_on[name] = d;
            if (WaitsInCircle(name))
            {
                Util.ThrowLuaException("AssetBundle dependency cycle: " + name + " and " + d + " wait for each other");
                yield break;
            }
            // A dependency that is only queued starts now: a parent holding a load slot must not wait behind the limit.
            if (!m_update_load_list.Contains(d))
            {
                RemoveQueued(d);
                m_update_load_list.Add(d);
                StartCoroutine(OnLoadAssetBundle(d, typeof(object), null));
            }
            while (!m_LoadedAssetBundles.ContainsKey(d))
            {
                if (!m_LoadRequests.ContainsKey(d))
                {
                    Util.ThrowLuaException("AssetBundle dependency failed: " + d + " of " + name);
                    yield break;
                }
                yield return DependencyPoll();
            }
            m_waiting_on.Remove(name);
            state.Pending = null;
            state.Acquired.Add(d);
        }

        if (GetLoadedAssetBundle(name) is { } already)
        {
            state.Finished = true;
            LoadedCompleteCallback(name, already);
            AddUsed(name);
            yield break;
        }

        if (bundle == null)
        {
            var path = LocalPathOf(name);
            string? error = null;
            try { bundle = path == null ? null : AssetBundle.LoadFromFile(path); }
            catch (BundleFormatException ex) { error = ex.Message; }
            if (bundle == null)
                Util.ThrowLuaException("AssetBundle LoadFromFile Error:" + (error is { Length: > 0 } ? error : "no msg"));
            if (PauseAfterFileLoad() is { } pause) yield return pause;
            if (Context.OpenDownloadLog) Logs.Loading.Info(name + " loaded");
        }
        if (bundle == null) yield break;
        if (!m_LoadedAssetBundles.TryGetValue(name, out var info))
        {
            info = new AssetBundleInfo(new RealAssetBundle(bundle));
            m_LoadedAssetBundles[name] = info;
        }
        else if (!ReferenceEquals(info.m_AssetBundle.assetBundle, bundle))
        {
            bundle.Unload(false);
        }
        state.Finished = true;
        LoadedCompleteCallback(name, info);
        AddUsed(name);
    }

    private void AddUsed(string name)
    {
        if (m_has_use_res_set.Add(name)) m_has_use_res_list.Add(name);
    }


    /// <summary>End of a load task: a load that did not finish gives back what it took and fails its callbacks.</summary>
    private void EndLoad(string name, LoadTaskState state)
    {
        m_waiting_on.Remove(name);
        if (!state.Finished)
        {
            if (state.Pending is { } pending && m_LoadRequests.TryGetValue(pending.Dependency, out var list))
                list.Remove(pending.Request);
            foreach (var d in state.Acquired) ReleaseReference(d, false, 1);
            RemoveWhenDownloadError(name);
        }
        m_update_load_list.Remove(name);
        if (m_single_hight_load_res == name) m_single_hight_load_res = null;
    }

    private bool WaitsInCircle(string start)
    {
        var at = start;
        for (int steps = 0; steps <= m_waiting_on.Count; steps++)
        {
            if (!m_waiting_on.TryGetValue(at, out var next)) return false;
            if (next == start) return true;
            at = next;
        }
        return true;
    }

    private void RemoveQueued(string name)
    {
        m_updateLoadAssetsHight.RemoveAll(u => u.abName == name);
        m_updateLoadAssetsNormal.RemoveAll(u => u.abName == name);
        m_updateLoadAssetsLow.RemoveAll(u => u.abName == name);
    }

    /// <summary>The wait after a download: a tenth of a second on a low-memory device, else the end of the frame when asked for, else none.</summary>
    private static object? PauseAfterDownload() =>
        Context.LowSystemMode ? new WaitForSeconds(0.1f) : Context.LoadResWaitNextFrame ? s_end_of_frame : null;

    private static object? PauseAfterFileLoad() =>
        Context.LowSystemMode ? new WaitForSeconds(0.03f) : Context.LoadResWaitNextFrame ? s_end_of_frame : null;

    private static object? DependencyPoll() =>
        Context.LowSystemMode ? new WaitForSeconds(0.03f) : Context.LoadResWaitNextFrame ? s_end_of_frame : null;

    /// <summary>Answers every request of a loaded bundle; each holds one reference. The bundle leaves the loading list.</summary>
    [Corvel.Lua.LuaHide]
    public void LoadedCompleteCallback(string name, AssetBundleInfo info)
    {
        if (m_single_hight_load_res == name) m_single_hight_load_res = null;
        // Taken out first: a callback may ask for this bundle again and is then answered at once.
        if (m_LoadRequests.Remove(name, out var list))
        {
            foreach (var request in list)
            {
                info.m_ReferencedCount++;
                if (request.sharpFunc == null && request.luaFunc == null) continue;
                var assets = LoadAssets(name, info, request.assetNames ?? [], request.assetType ?? typeof(object));
                var native = request.sharpFunc;
                request.sharpFunc = null;
                LoaderCallbacks.Native(native, assets, "bundle load callback");
                var lua = request.luaFunc;
                request.luaFunc = null;
                if (lua != null) LoaderCallbacks.LuaOnce(lua, (object)assets);
            }
        }
        m_update_load_list.Remove(name);
    }

    /// <summary>Fails a bundle: every waiting callback hears nil (Lua functions are called without arguments).</summary>
    public void RemoveWhenDownloadError(string abName)
    {
        var name = abName;
        if (m_LoadRequests.Remove(name, out var list))
        {
            RemoveQueued(name);
            foreach (var request in list)
            {
                var native = request.sharpFunc;
                request.sharpFunc = null;
                LoaderCallbacks.Native<object?[]?>(native, null, "bundle load callback");
                var lua = request.luaFunc;
                request.luaFunc = null;
                LoaderCallbacks.LuaOnce(lua);
            }
        }
        m_update_load_list.Remove(name);
        if (m_single_hight_load_res == name) m_single_hight_load_res = null;
    }

    // ---- releasing ----

    /// <summary>Gives back <paramref name="ref_count"/> references; a bundle nobody holds and nobody waits for is deleted.</summary>
    public void UnloadAssetBundle(string abName, bool isThorough, int ref_count) =>
        ReleaseReference(LogicalName(abName), isThorough, ref_count);

    private void ReleaseReference(string name, bool isThorough, int ref_count)
    {
        if (m_LoadedAssetBundles.TryGetValue(name, out var info))
        {
            info.m_ReferencedCount -= ref_count;
            if (info.m_ReferencedCount <= 0 && !m_LoadRequests.ContainsKey(name)) DeleteAB(name, info, isThorough);
        }
        else if (m_LoadRequests.ContainsKey(name))
        {
            CancelLoadRes(name, null);
        }
        else
        {
            Logs.Loading.Warning("UnloadAssetBundle Error:>>" + name);
        }
    }

    private void DeleteAB(string name, AssetBundleInfo info, bool isThorough)
    {
        m_LoadedAssetBundles.Remove(name);
        if (!m_download_byte.ContainsKey(name))
        {
            info.m_AssetBundle.Unload(isThorough);
            m_download_www.Remove(name);
        }
        else info.m_AssetBundle.ClearCache();
        // The manifest answers again when the bundle loads next; kept, the lists would outlive every bundle.
        if (m_Dependencies.Remove(name, out var deps))
            foreach (var d in deps) ReleaseReference(d, isThorough, 1);
        if (Context.OpenDownloadLog) Logs.Loading.Info(name + " unloaded");
    }

    private void SweepUnused()
    {
        var now = Time.unscaledTime;
        if (now - m_last_check_bundle_time <= SweepInterval) return;
        m_last_check_bundle_time = now;
        foreach (var (name, info) in m_LoadedAssetBundles.ToArray())
        {
            if (info.m_ReferencedCount > 0 || m_LoadRequests.ContainsKey(name) || !m_LoadedAssetBundles.ContainsKey(name)) continue;
            Logs.Loading.Info("-------------auto unload assets:" + name);
            DeleteAB(name, info, true);
        }
        if (m_LoadedAssetBundles.Count == 0 && m_LoadRequests.Count == 0) GiveBackTableRoom();
    }

    /// <summary>With nothing loaded or asked for, the tables give back the room a busy time made them grow to.</summary>
    private void GiveBackTableRoom()
    {
        m_LoadedAssetBundles.TrimExcess();
        m_LoadRequests.TrimExcess();
        m_Dependencies.TrimExcess();
        m_waiting_on.TrimExcess();
        m_updateLoadAssetsHight.TrimExcess();
        m_updateLoadAssetsNormal.TrimExcess();
        m_updateLoadAssetsLow.TrimExcess();
        m_update_load_list.TrimExcess();
    }

    // ---- cancelling ----

    /// <summary>
    /// Withdraws waiting requests of a bundle that is not loading yet: the first whose asset names equal
    /// <paramref name="assetNames"/>, or all of them without names. Their callbacks are never called.
    /// </summary>
    public void CancelLoadRes(string abName, string[]? assetNames)
    {
        var name = m_LoadRequests.ContainsKey(abName) ? abName : LogicalName(abName);
        if (!m_LoadRequests.TryGetValue(name, out var list) || m_update_load_list.Contains(name)) return;
        if (assetNames != null)
        {
            var index = list.FindIndex(r => r.assetNames != null && r.assetNames.AsSpan().SequenceEqual(assetNames));
            if (index >= 0)
            {
                list[index].luaFunc?.Dispose();
                list.RemoveAt(index);
            }
        }
        else
        {
            foreach (var r in list) r.luaFunc?.Dispose();
            list.Clear();
        }
        if (list.Count > 0) return;
        m_LoadRequests.Remove(name);
        foreach (var queue in new[] { m_updateLoadAssetsLow, m_updateLoadAssetsNormal, m_updateLoadAssetsHight })
        {
            var at = queue.FindIndex(u => u.abName == name);
            if (at < 0) continue;
            queue.RemoveAt(at);
            break;
        }
    }

    /// <summary>A logical name stays as it is; anything else is turned into one.</summary>
    private string LogicalName(string abName) =>
        m_LoadedAssetBundles.ContainsKey(abName) || m_LoadRequests.ContainsKey(abName) ? abName : GetRealAssetPath(abName);
}
