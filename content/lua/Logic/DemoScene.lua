-- Level changes: the target goes into SceneLoading.sceneName, then the loading scene (from its
-- bundle "1/sen/loading") opens; its SceneLoading component loads the level and reports progress
-- to the global OnSceneProgress below until the level replaces it.

local DemoScene = {}

DemoScene.LoadingScene = "loading"
DemoScene.current = nil      -- the level the last change reached
DemoScene.target = nil       -- the level being loaded, nil when no change runs
DemoScene.progress = {}      -- the values reported for the running change, in order

local lastLogged = -1

-- Goes through the loading scene to `level` ("town", "field"), waiting at least `fadeTime` seconds.
function DemoScene.Change(level, fadeTime)
    if DemoScene.target ~= nil then
        Log.Warning("[scene] change to " .. level .. " ignored: already loading " .. DemoScene.target)
        return false
    end
    if not ResourceManager.SceneFileExist(level) then
        Log.Warning("[scene] no bundle for level " .. level .. "; staying in this scene")
        return false
    end
    local resMgr = LuaHelper.GetResManager()
    if resMgr == nil or not resMgr:LoadAssetBundle("sen/" .. DemoScene.LoadingScene) then
        Log.Error("[scene] the loading scene's bundle could not be loaded")
        return false
    end
    DemoScene.target = level
    DemoScene.progress = {}
    lastLogged = -1
    SceneLoading.sceneName = level
    SceneLoading.fadeTime = fadeTime or 1
    Log.Info("[scene] loading " .. level .. " through the loading scene")
    if not SceneLoader.Load(DemoScene.LoadingScene) then
        DemoScene.target = nil
        Log.Error("[scene] the loading scene could not be opened")
        return false
    end
    return true
end

-- Like Change, but a level of the second pass (the field) is downloaded first when it is not here yet.
function DemoScene.Enter(level, fadeTime)
    if ResourceManager.SceneFileExist(level) then
        return DemoScene.Change(level, fadeTime)
    end
    if DemoScene.fetching ~= nil then
        Log.Warning("[scene] " .. level .. " asked for while " .. DemoScene.fetching.level .. " is downloading")
        return false
    end
    local downloads = AppFacade.Instance:GetManager("DownloadManager")
    if downloads == nil then
        Log.Error("[scene] no download manager to fetch " .. level)
        return false
    end
    DemoScene.fetching = { level = level, fadeTime = fadeTime }
    Log.Info("[scene] downloading the second pass for " .. level)
    downloads:DownloadAssets(2)
    return true
end

ResMgr = ResMgr or {}

function ResMgr.OnDownload(ok)
    local wanted = DemoScene.fetching
    DemoScene.fetching = nil
    if wanted == nil then
        return
    end
    if not ok then
        Log.Warning("[scene] the second pass did not download; staying in this scene")
        return
    end
    DemoScene.Change(wanted.level, wanted.fadeTime)
end

function ResMgr.OnProgress(loaded, total, completed, count)
end

-- The loading scene's component calls this every frame; the level activates after the last report.
function OnSceneProgress(sceneName, progress)
    local list = DemoScene.progress
    list[#list + 1] = progress
    -- A line per tenth of the bar, not per frame.
    local step = math.floor(progress * 10)
    if step > lastLogged then
        lastLogged = step
        Log.Info(string.format("[scene] %s %.3f", sceneName, progress))
    end
    if progress >= 0.99 and DemoScene.target ~= nil and not DemoScene.waiting then
        DemoScene.waiting = true
        StartCoroutine(DemoScene.WaitForLevel)
    end
end

-- The level is in once the loading scene's object is gone.
function DemoScene.WaitForLevel()
    while SceneObject.Find("SceneLoading") ~= nil do
        Yield()
    end
    local level = DemoScene.target
    DemoScene.current = level
    DemoScene.target = nil
    DemoScene.waiting = false
    local list = DemoScene.progress
    Log.Info(string.format("[scene] arrived in %s after %d progress reports (%.3f to %.3f)",
        tostring(level), #list, list[1] or 0, list[#list] or 0))
    if DemoScene.OnArrived ~= nil then
        DemoScene.OnArrived(level)
    end
end

return DemoScene
