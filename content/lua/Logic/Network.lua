-- The network scripts: the socket link calls Network.Start at boot, Network.OnSocket for every
-- event (101 connected, 102 failed, 103 closed, otherwise a message id) and Network.Unload at exit.

Network = Network or {}

function Network.Start()
    if AppConst.SocketAddress == "" then
        AppConst.SocketAddress = "127.0.0.1"
        AppConst.SocketPort = 18090
    end
    Log.Info("[boot] Network.Start: game server " .. AppConst.SocketAddress .. ":" .. AppConst.SocketPort)
end

function Network.OnSocket(code, buffer)
    Log.Info("[net] Network.OnSocket " .. tostring(code))
end

function Network.Unload()
    Log.Info("[boot] Network.Unload")
end
