-- Entry script: run after the init list; the host then calls Main().
function Main()
end

function OnApplicationPause(paused)
end

function OnApplicationQuit()
end
