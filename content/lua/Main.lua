-- Entry script. The shell runs this file once the resources are ready, then calls Main().

function Main()
    Log.Info("[boot] Main: scripts running, data at " .. Util.DataPath)
end

-- Called every frame by the shell's frame driver.
function Update(deltaTime, unscaledDeltaTime)
end
