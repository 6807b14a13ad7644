-- Entry script: run after the init list; the host then calls Main(), then UIManager.Init().
function Main()
  GameFlow.Boot()
end

function OnApplicationPause(paused)
end

function OnApplicationQuit()
end
