-- The network scripts: the socket link calls Network.Start at boot, Network.OnSocket for every
-- event (101 connected, 102 failed, 103 closed, otherwise a message id) and Network.Unload at exit.

Network = Network or {}

function Network.Start()
    Log.Info("[boot] Network.Start")
end

function Network.OnSocket(code, buffer)
    Log.Info("[net] Network.OnSocket " .. tostring(code))
end

function Network.Unload()
    Log.Info("[boot] Network.Unload")
end
