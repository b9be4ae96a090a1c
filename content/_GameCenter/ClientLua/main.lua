-- The hall's entry module: required by the host's bootstrap chunk, which calls Init and then Start.
-- The loader tells which module was just compiled: a hall script or one of the current game module's.
function _vLualoadedFinish(name) end
function _vModuleLualoadedFinish(name) HallCore.Util.Log("module script " .. name) end

local Lobby = require("lobby")

local Main = {}

function Main.Init()
	HallCore.Util.Log("Main.Init: " .. AppInfo.GameName .. " " .. AppInfo.version)
end

function Main.Start()
	Lobby.Build()

	-- Events from the host.
	NotificationToLua.OnPause = function() Lobby.SetStatus("游戏已暂停") end
	NotificationToLua.OnResume = function() Lobby.SetStatus("欢迎回来") end
	NotificationToLua.OnMenuBack = function() Lobby.OnBack() end

	-- A message through the message centre: delivered on the main thread in the next frame.
	MessageCenter.Register("LobbyNotice", MessageFunc.New(function(text)
		Lobby.SetStatus(text)
	end))
	MessageCenter.Post("LobbyNotice", "大厅已就绪", 4)
end

return Main
