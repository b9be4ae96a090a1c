-- The lobby screen: a top bar with the player's name and coins, the game tiles in a scroll view,
-- a settings panel (nickname, music, volume), a status line and a turning coin.
-- Clicking a tile enters its game (the Fish tile the Fish module, F or 2 too; the slot tile the Slot
-- module, 3 too; the baccarat tile the Baccarat module, 4 too; the monster tile the Monster module, 5 too;
-- the mole tile the Mole module, 6 too); every key
-- has a button too. The screen is laid out for 1280 x 720 and scaled so that all of it stays inside
-- the window at any shape, its parts anchored to the edges they belong to.
local Lobby = {}

local SceneObject, Image, Canvas = Engine.SceneObject, Engine.Image, Engine.Canvas
local Sprite, Texture = Engine.Sprite, Engine.Texture
local Input, KeyCode = Engine.Input, Engine.KeyCode
local Controls, Layout = Engine.Controls, Engine.Layout
local SoundManager = HallCore.SoundManager

local art = Engine.Application.DataPath .. "/art/"
-- name, picture, module (nil: not in this build yet)
local games = {
	{ name = "斗地主", picture = "game_cards.png" },
	{ name = "捕鱼达人", picture = "game_fish.png", module = "Fish", script = "fish.game" },
	{ name = "水果老虎机", picture = "game_slot.png", module = "Slot", script = "slot.game" },
	{ name = "百家乐", picture = "game_baccarat.png", module = "Baccarat", script = "baccarat.game" },
	{ name = "怪物乐园", picture = "game_monster.png", module = "Monster", script = "monster.game" },
	{ name = "打地鼠", picture = "game_mole.png", module = "Mole", script = "mole.game" },
}

local status, coin, backPressedAt, lobbyCanvas
local elapsed = 0
local inModule, switching = false, false
-- the player as the lobby shows them; the nickname is kept in the preferences
local player = { name = "游客", coins = 1288888 }
local title, gamesContent
local nameLabel, coinLabel, nameField, musicToggle, volumeSlider, settingsPanel, coinRoller
-- music on or off and its volume, kept in the preferences like the nickname
local musicOn, volume, savedVolume = true, 0.8, 0.8
local refitLobby, chatField, currentModule

-- A picture from the hall's archive hall_ui, or from the art folder when the archive is not loaded.
local function sprite(file)
	local fromArchive = HallCore.ResourceManager.LoadAssetSprite("hall_ui", file)
	if fromArchive ~= nil then return fromArchive end
	local bytes = HallCore.Util.ReadBytes(art .. file)
	if bytes == nil then return nil end
	return Sprite.Create(Texture.FromEncoded(bytes, file))
end

local UiKit = require("uikit")
local ui, label, stretch, fill, uibutton = UiKit.ui, UiKit.label, UiKit.stretch, UiKit.fill, UiKit.button

-- Thousands apart with commas: 12880 -> "12,880".
local function grouped(n)
	local s = tostring(math.floor(n))
	local out = s:reverse():gsub("(%d%d%d)", "%1,"):reverse()
	return (out:gsub("^,", ""))
end

local function showPlayer()
	nameLabel.Text = "玩家：" .. player.name
end

-- The band across the top: coin, name, title, balance.
local function buildTopBar(root)
	local bar = ui("TopBar", root, 0.5, 1, 0, 0, 0, 84)
	local rt = bar.Transform
	rt.anchorMin = Vector2.New(0, 1)
	rt.anchorMax = Vector2.New(1, 1)
	rt.pivot = Vector2.New(0.5, 1)
	fill(bar, Color.New(0.03, 0.05, 0.1, 0.85))
	local line = ui("Line", rt, 0.5, 0, 0, 0, 0, 3)
	line.Transform.anchorMin = Vector2.New(0, 0)
	line.Transform.anchorMax = Vector2.New(1, 0)
	fill(line, Color.New(1, 0.78, 0.3, 0.8))

	coin = ui("Coin", rt, 0, 0.5, 52, 0, 64, 64)
	coin:AddComponent(Image).Sprite = sprite("coin.png")
	nameLabel = label(rt, "", 26, Color.New(1, 1, 1, 1), 250, 0, 280, 40, 0, 0.5)
	nameLabel.Alignment = Engine.TextAlignment.MiddleLeft
	nameLabel.SceneObject.Name = "PlayerName"
	title = label(rt, "欢迎来到游戏大厅", 40, Color.New(1, 0.86, 0.35, 1), 0, 0, 480, 60).SceneObject
	title.Name = "Title"

	local purse = ui("Purse", rt, 1, 0.5, -150, 0, 230, 48)
	fill(purse, Color.New(0, 0, 0, 0.45))
	local icon = ui("Icon", purse.Transform, 0, 0.5, 26, 0, 36, 36)
	icon:AddComponent(Image).Sprite = sprite("coin.png")
	coinLabel = label(purse.Transform, grouped(player.coins), 28, Color.New(1, 0.86, 0.35, 1), 24, 0, 170, 44)
	coinLabel.SceneObject.Name = "CoinCount"
	showPlayer()
end

-- One game tile: a button with the game's picture, its name and what a click does. The row lays
-- out the tile; what it shows is its card, which can move (slide in) inside it.
local function buildTile(content, i, game)
	local tile = ui("Game" .. i, content, 0, 0.5, 0, 0, 210, 290)
	local card = stretch("Card", tile.Transform)
	local bg = fill(card, Color.New(0.16, 0.3, 0.46, 1))
	local button = tile:AddComponent(Controls.Button)
	button.TargetGraphic = bg
	local t = card.Transform
	local frame = ui("Frame", t, 0.5, 1, 0, -82, 190, 140)
	fill(frame, Color.New(1, 0.82, 0.35, 1))
	local pic = ui("Picture", t, 0.5, 1, 0, -82, 180, 130)
	pic:AddComponent(Image).Sprite = sprite(game.picture)
	label(t, game.name, 30, Color.New(1, 1, 1, 1), 0, -20, 200, 44).SceneObject.Name = "Name"
	local badge = ui("Badge", t, 0.5, 0, 0, 36, 150, 40)
	fill(badge, game.module and Color.New(0.95, 0.55, 0.1, 1) or Color.New(0.35, 0.4, 0.5, 1))
	label(badge.Transform, "", 22, Color.New(1, 1, 1, 1), 0, 0, 150, 40)
	t:SetText("Badge/Label", game.module and "进入游戏" or "敬请期待")
	tile.Transform.onClick = function() Lobby.OnTile(i) end
	return tile
end

-- The tiles in a row inside a horizontal scroll view clipped to its panel.
local function buildGames(root)
	-- it takes the width that the settings panel leaves: wider windows show more of the row
	local panel = ui("GamesPanel", root, 0, 0.5, 40, -45, 860, 336)
	panel.Transform.pivot = Vector2.New(0, 0.5)
	panel.Transform.anchorMax = Vector2.New(1, 0.5)
	panel.Transform.offsetMin = Vector2.New(40, -213)
	panel.Transform.offsetMax = Vector2.New(-380, 123)
	fill(panel, Color.New(0.1, 0.16, 0.27, 0.92))
	local viewport = stretch("Viewport", panel.Transform, 12, 12, 12, 12)
	fill(viewport, Color.New(0, 0, 0, 0.25))
	viewport:AddComponent(Engine.Masks.RectMask)
	local content = SceneObject.New("Content", true)
	local ct = content.Transform
	ct:SetParent(viewport.Transform, false)
	ct.anchorMin = Vector2.New(0, 0)
	ct.anchorMax = Vector2.New(0, 1)
	ct.pivot = Vector2.New(0, 0.5)
	local row = content:AddComponent(Layout.RowLayout)
	row.Spacing = 24
	row.ChildAlignment = Layout.ChildAlignment.MiddleLeft
	row.ControlChildWidth = false
	row.ControlChildHeight = false
	row.ExpandChildWidth = false
	row.ExpandChildHeight = false
	local pad = 18
	ct.offsetMin = Vector2.New(pad, 0)
	ct.offsetMax = Vector2.New(pad + #games * 210 + (#games - 1) * 24, 0)
	for i, game in ipairs(games) do buildTile(ct, i, game) end
	gamesContent = ct
	local scroll = panel:AddComponent(Controls.ScrollView)
	scroll.Content = ct
	scroll.Viewport = viewport.Transform
	scroll.Vertical = false
	scroll.Horizontal = true
end

-- A row of the settings panel: its caption on the left.
local function caption(parent, text, y)
	local l = label(parent, text, 24, Color.New(0.85, 0.9, 1, 1), 24, y, 90, 40, 0, 1)
	l.Alignment = Engine.TextAlignment.MiddleLeft
	l.Transform.pivot = Vector2.New(0, 0.5)
	return l
end

-- Nickname, music on or off, volume.
local function buildSettings(root)
	local panel = ui("Settings", root, 1, 0.5, -40, -45, 320, 336)
	panel.Transform.pivot = Vector2.New(1, 0.5)
	fill(panel, Color.New(0.1, 0.16, 0.27, 0.92))
	local p = panel.Transform
	settingsPanel = p
	label(p, "设置", 30, Color.New(1, 0.86, 0.35, 1), 0, -34, 280, 44, 0.5, 1)

	caption(p, "昵称", -100)
	local box = ui("Nickname", p, 1, 1, -110, -100, 180, 44)
	fill(box, Color.New(0.95, 0.96, 1, 1))
	nameField = box:AddComponent(Controls.InputField)
	local text = label(box.Transform, "", 24, Color.New(0.1, 0.12, 0.2, 1), 0, 0, 164, 40)
	text.Alignment = Engine.TextAlignment.MiddleLeft
	local hint = label(box.Transform, "输入昵称", 24, Color.New(0.5, 0.55, 0.65, 1), 0, 0, 164, 40)
	hint.Alignment = Engine.TextAlignment.MiddleLeft
	nameField.TextGraphic = text
	nameField.Placeholder = hint
	nameField.CharacterLimit = 8
	nameField.Text = player.name

	caption(p, "音乐", -170)
	local tg = ui("Music", p, 1, 1, -176, -170, 48, 48)
	local tbg = fill(tg, Color.New(0.95, 0.96, 1, 1))
	local check = ui("Check", tg.Transform, 0.5, 0.5, 0, 0, 30, 30)
	local mark = fill(check, Color.New(0.2, 0.75, 0.35, 1))
	musicToggle = tg:AddComponent(Controls.Toggle)
	musicToggle.TargetGraphic = tbg
	musicToggle.Checkmark = mark
	musicToggle.IsOn = musicOn
	local onOff = label(p, "", 22, Color.New(0.85, 0.9, 1, 1), -70, -170, 80, 40, 1, 1)
	onOff.SceneObject.Name = "MusicState"
	tg.Transform.onClick = function() Lobby.SetMusic(musicToggle.IsOn) end

	caption(p, "音量", -240)
	local track = ui("Volume", p, 1, 1, -110, -240, 180, 14)
	fill(track, Color.New(0.25, 0.3, 0.42, 1))
	volumeSlider = track:AddComponent(Controls.Slider)
	local fillArea = stretch("Fill Area", track.Transform, 0, 0, 0, 0)
	local fillRect = stretch("Fill", fillArea.Transform, 0, 0, 0, 0)
	fill(fillRect, Color.New(1, 0.7, 0.2, 1))
	local handleArea = stretch("Handle Area", track.Transform, 0, 0, 0, 0)
	local handle = ui("Handle", handleArea.Transform, 0, 0.5, 0, 0, 26, 26)
	local knob = fill(handle, Color.New(1, 1, 1, 1))
	volumeSlider.FillRect = fillRect.Transform
	volumeSlider.HandleRect = handle.Transform
	volumeSlider.TargetGraphic = knob
	volumeSlider.Value = volume
	handle.Transform.sizeDelta = Vector2.New(26, 12)

	local tip = label(p, "点击游戏进入 · 拖动列表查看更多", 18, Color.New(0.6, 0.68, 0.8, 1), 0, 40, 290, 30, 0.5, 0)
	tip.SceneObject.Name = "Tip"
	Lobby.ShowMusic()
end

-- The buttons at the bottom left do what the B, R and C keys do.
local function buildActions(root)
	uibutton(root, "DialogButton", "签到 [B]", 0, 0, 81, 40, 130, 48, function() Lobby.ToggleDialog() end)
	uibutton(root, "ResultsButton", "战绩 [R]", 0, 0, 221, 40, 130, 48, function() Lobby.ToggleResults() end)
	uibutton(root, "CoinsButton", "金币 [C]", 0, 0, 361, 40, 130, 48, function() Lobby.TileEffects(1) end)
end

function Lobby.Build()
	local Preferences = Engine.Preferences
	local saved = Preferences.GetString("nickname", "")
	if saved ~= "" then player.name = saved end
	musicOn = Preferences.GetInt("music_on", 1) ~= 0
	volume = math.max(0, math.min(1, Preferences.GetFloat("music_volume", 0.8)))
	savedVolume = volume

	SceneObject.New("EventRouter"):AddComponent(Engine.Events.EventRouter)
	local canvas = SceneObject.New("LobbyCanvas", true)
	canvas:AddComponent(Canvas)
	refitLobby = UiKit.scaleToScreen(canvas)
	lobbyCanvas = canvas
	local root = canvas.Transform

	fill(stretch("Background", root), Color.New(0.06, 0.09, 0.17, 1))
	buildTopBar(root)
	buildGames(root)
	buildSettings(root)
	buildActions(root)

	-- between the buttons at the bottom: long lines shrink to fit
	status = label(root, "正在进入大厅……", 26, Color.New(0.8, 0.9, 1, 1), 0, 60, 420, 40, 0.5, 0)
	status.BestFit = true
	status.MinSize = 14
	status.MaxSize = 26
	status.SceneObject.Name = "Status"
	label(root, "按 F 键进入捕鱼达人", 20, Color.New(0.6, 0.7, 0.82, 1), 0, 22, 420, 28, 0.5, 0).SceneObject.Name = "KeyHint"

	UpdateBeat:Add(Lobby.Update, Lobby)
	Lobby.StartNet(root)
	Lobby.StartSound()
	Lobby.StartTweens(root, title)
	Lobby.BuildPlatform(root)
	Lobby.StartNotice(root)
	Lobby.StartRichText(root, title)
	Lobby.StartEffects(root)
	Lobby.BuildResults(root)
	-- last, so that it lies over everything else until it is done
	if Engine.Preferences.GetInt("lobby_guide_done", 0) == 0 then Lobby.ShowGuide(root) end
end

-- While the nickname is typed, letters and digits are text, not the lobby's keys.
function Lobby.Typing()
	return (nameField ~= nil and nameField.IsEditing) or (chatField ~= nil and chatField.IsEditing)
end

-- A tile was clicked: a click sound, then its game (or word that it is coming).
function Lobby.OnTile(i)
	if inModule then return end
	Lobby.EndGuide()
	SoundManager.PlaySound("click", volume)
	Lobby.TileEffects(i)
	local game = games[i]
	if game.module == nil then
		Lobby.SetStatus(game.name .. " 敬请期待")
	elseif not switching then
		Lobby.EnterModule(game)
	end
end

function Lobby.ShowMusic()
	settingsPanel:SetText("MusicState", musicOn and "开" or "关")
end

function Lobby.SetMusic(on)
	musicOn = on
	SoundManager.SetBackMusicVolume(musicOn and volume or 0)
	Engine.Preferences.SetInt("music_on", musicOn and 1 or 0)
	Lobby.ShowMusic()
end

-- The settings follow their controls: a new nickname shows in the top bar and is kept, and so is
-- the volume once the slider is let go.
function Lobby.SettingsUpdate()
	local v = volumeSlider.Value
	if v ~= volume then
		volume = v
		SoundManager.SetBackMusicVolume(musicOn and volume or 0)
		SoundManager.SetSoundVolume(volume)
	end
	if volume ~= savedVolume and not Input.GetMouseButton(0) then
		savedVolume = volume
		Engine.Preferences.SetFloat("music_volume", volume)
	end
	local name = nameField.Text
	if name ~= "" and name ~= player.name then
		player.name = name
		Engine.Preferences.SetString("nickname", name)
		showPlayer()
	end
end

-- The update beat: the coin turns and breathes; F or 2 enters the Fish module.
function Lobby:Update(dt, unscaled)
	elapsed = elapsed + dt
	refitLobby()
	if not switching and Lobby.KeysTo() == "lobby" and (Input.GetKeyDown(KeyCode.F) or Input.GetKeyDown(KeyCode.Alpha2)) then
		Lobby.EnterFish()
	elseif not switching and Lobby.KeysTo() == "lobby" and Input.GetKeyDown(KeyCode.Alpha3) then
		Lobby.EnterModule(games[3])
	elseif not switching and Lobby.KeysTo() == "lobby" and Input.GetKeyDown(KeyCode.Alpha4) then
		Lobby.EnterModule(games[4])
	elseif not switching and Lobby.KeysTo() == "lobby" and Input.GetKeyDown(KeyCode.Alpha5) then
		Lobby.EnterModule(games[5])
	elseif not switching and Lobby.KeysTo() == "lobby" and Input.GetKeyDown(KeyCode.Alpha6) then
		Lobby.EnterModule(games[6])
	end
	Lobby.DebugKeys()
	Lobby.SettingsUpdate()
	local t = coin.Transform
	t:SetLocalEulerAngles(0, 0, -elapsed * 60)
	local s = 1 + 0.08 * math.sin(elapsed * 3)
	t:SetLocalScale(s, s, 1)
end

-- Debug overlays: F12 shows or hides the debug window, F10 the memory window.
-- The first F12 subscribes the console to the log; later ones only show or hide it.
local consoleSubscribed = false
function Lobby.DebugKeys()
	local detail = DGS_DetailDebugger.Instance
	if detail ~= nil and Input.GetKeyDown(KeyCode.F12) then
		if consoleSubscribed then
			detail._allowDebugging = not detail._allowDebugging
		else
			detail.allowDebugging = true
			consoleSubscribed = true
		end
	end
	local memory = DGS_SimpleDebugger.Instance
	if memory ~= nil and Input.GetKeyDown(KeyCode.F10) then
		memory.OnMemoryGUI = true
		memory.Enabled = not memory.Enabled
	end
end

function Lobby.SetStatus(text)
	status.Text = text
end

-- The module switch: a game module's archives and scripts come in, its screen covers the lobby.
function Lobby.EnterFish()
	Lobby.EnterModule(games[2])
end

function Lobby.EnterModule(game)
	switching = true
	Lobby.SetStatus("正在进入" .. game.name .. "……")
	HallCore.GameManager.LoadGameModule(game.module, game.module, function(result) Lobby.OnModuleLoaded(result, game) end)
end

-- The module's answer, some frames later: its screen replaces the lobby, and whatever the lobby
-- had open over itself goes with it.
function Lobby.OnModuleLoaded(result, game)
	game = game or games[2]
	switching = false
	if result ~= "ok" then
		HallCore.Util.Log(game.module .. " module: " .. tostring(result))
		Lobby.SetStatus("没有找到游戏：" .. game.name)
		return
	end
	-- the module's scripts were just replaced: load its screen afresh
	package.loaded[game.script] = nil
	local ok, Module = pcall(require, game.script)
	if not ok then
		Lobby.SetStatus(game.name .. "无法启动")
		HallCore.Util.LogError(game.script .. ": " .. tostring(Module))
		return
	end
	Lobby.CloseOverlays()
	inModule, currentModule = true, Module
	lobbyCanvas:SetActive(false)
	Module.Enter(Lobby.LeaveModule, Lobby)
end

-- Back from a module: its archives go, and the hall becomes the current module again.
function Lobby.LeaveModule()
	HallCore.GameManager.UnloadGameAssetBundles()
	AppInfo.moduleName = AppInfo.buildMenuName
	HallCore.AppConst.Reset()
	inModule, currentModule = false, nil
	lobbyCanvas:SetActive(true)
	Lobby.SetStatus("欢迎回到大厅")
end

-- The back key: in a game it goes back to the lobby (unless the game takes it itself: its OnBack
-- answers true); in the lobby it first closes the panel on top, else the first press asks and a
-- second one within two seconds leaves the hall.
function Lobby.OnBack()
	if inModule then
		if currentModule ~= nil and currentModule.OnBack ~= nil and currentModule.OnBack() then return end
		if currentModule ~= nil and currentModule.Leave ~= nil then currentModule.Leave() end
		return
	end
	if Lobby.CloseTop() then return end
	local now = Engine.Time.RealTimeSinceStartup
	if backPressedAt ~= nil and now - backPressedAt < 2 then
		Engine.Application.Quit()
		return
	end
	backPressedAt = now
	Lobby.SetStatus("再按一次返回键退出大厅")
end

-- ---- The game-server connection ------------------------------------------------------------
-- The lobby connects to the server of the "lobby.server" setting (platform.cfg; shipped as the
-- test peer's, `dotnet run --project tests/TestPeer -- --port 9000`) and shows the connection
-- state, the measured lag and the last pushed message; without a server it says that it is
-- reconnecting. Results and events arrive on the main thread through IO.UiLoop.
local NetTag = "hall"
local netState, netPush, netServer
local netOpen, lagWait = false, 0
-- Each connection counts one up; a replaced connection's late events (its "Stop" close) carry
-- an older number and are not shown as the state of the one that replaced it.
local netConnection = 0

-- Whether the game server's connection is open (the slot asks it before a spin).
function Lobby.Online()
	return netOpen
end

local function showNet(text)
	netState.Text = "服务器 " .. netServer .. "：" .. text
end

local function onNet(evt, arg, bytes)
	if evt == "OnOpen" then
		netOpen = true
		lagWait = 0
		showNet("已连接")
	elseif evt == "OnPush" then
		netPush.Text = "公告：" .. bytes
	elseif evt == "OnClose" then
		netOpen = false
		showNet(arg == "Stop" and "已断开" or "连接断开，正在重连……")
	elseif evt == "OnError" then
		netOpen = false
		showNet("未连接，正在重连……")
		HallCore.Util.Log("server: " .. arg)
	end
end

-- (Re)connects the lobby to a server given as "host:port".
function Lobby.ConnectServer(conn)
	if netServer ~= nil then IO.Launcher.Stop(NetTag) end
	netServer, netOpen = conn, false
	showNet("连接中……")
	local args = IO.LauncherArgs.New()
	args.ConnectionStr = conn
	args.ReconnectDelay = 2000
	netConnection = netConnection + 1
	local mine = netConnection
	IO.Launcher.Start(NetTag, args, function(evt, arg, bytes)
		if mine == netConnection then onNet(evt, arg, bytes) end
	end)
end

function Lobby.StartNet(root)
	SceneObject.New("UiLoop"):AddComponent(IO.UiLoop)
	netState = label(root, "", 20, Color.New(0.75, 0.95, 0.75, 1), 0, -150, 1100, 26, 0.5, 1)
	netState.SceneObject.Name = "NetState"
	netPush = label(root, "", 20, Color.New(1, 0.9, 0.6, 1), 0, -177, 1100, 26, 0.5, 1)
	netPush.SceneObject.Name = "NetPush"
	netServer = nil
	Lobby.ConnectServer(LobbySettings.Get("lobby.server", "127.0.0.1:9000"))
	UpdateBeat:Add(Lobby.NetUpdate, Lobby)
end

-- The lag's answer: one function for every measurement (the host keeps the callback it made for it).
local function onLag(ms)
	if netOpen and ms < 2147483647 then showNet("已连接 · 延迟 " .. ms .. " ms") end
end

-- Every two seconds of a live connection: measure the lag.
function Lobby:NetUpdate(dt)
	if not netOpen then return end
	lagWait = lagWait - dt
	if lagWait > 0 then return end
	lagWait = 2
	IO.Launcher.Lag(NetTag, onLag)
end

-- Sound: the lobby's music loop from the "sound" archive, and a click when a tile is clicked
-- (Lobby.OnTile; the Fish tile also enters the module).
function Lobby.StartSound()
	SoundManager.PlayBacksound("lobby_music", true)
	SoundManager.SetBackMusicVolume(musicOn and volume or 0)
	SoundManager.SetSoundVolume(volume)
end

-- ---- Tweens ----------------------------------------------------------------------------------
-- On start the game tiles' cards slide up into place one after another (one sequence), the coin
-- counter in the top bar rolls up to the player's coins, and a curve tween pulses the title.
function Lobby.StartTweens(root, band)
	Kinevo.Init()
	local slide = Kinevo.Sequence()
	for i = 1, #games do
		local tile = gamesContent:Find("Game" .. i .. "/Card")
		local home = tile.localPosition
		tile.localPosition = Vector3.New(home.x, home.y - 560, home.z)
		-- 27: out-back, so each tile overshoots a little and settles
		slide:InsertTime((i - 1) * 0.15, Kinevo.LocalMoveTo(tile, home, 0.6):Ease(27))
	end
	slide:Delay(0.2):Play()

	local roller = coinLabel.SceneObject:AddComponent(NumberRoller)
	roller.text = "0"
	roller:RollTo(player.coins, 2.5)
	coinRoller = roller

	local pulse = band:AddComponent(Corvane.UITweenScale)
	pulse.TargetObj = band.Transform
	pulse.tagetScale = Vector3.New(1.04, 1.12, 1)
	pulse.playType = Corvane.TweenType.pingPang
	pulse.delay = 0.5
	pulse.Speed = 1.25
end

-- ---- Platform services -----------------------------------------------------------------------
-- Two buttons at the bottom right, clicked or by their keys: S shares an invitation (on the desktop
-- the share sheet copies it to the clipboard) and W opens the hall's website in the browser. In a
-- debug build E raises a deliberate script error inside a message handler; the crash agent records
-- it and the line under the buttons shows its report.
local platformLine, crashWait
local Website = "https://www.example.com/hall"

local function button(root, name, text, x, onClick)
	return uibutton(root, name, text, 1, 0, x, 40, 150, 48, onClick)
end

function Lobby.OpenWebsite()
	-- the outcome comes back as a message: the address, whether the browser took it, why not
	MessageCenter.Register("OpenURLResult", MessageFunc.New(function(url, opened, why)
		if url ~= Website then return end
		platformLine.Text = opened and "已在浏览器中打开官网" or ("无法打开浏览器：" .. tostring(why))
	end))
	platformLine.Text = "正在打开浏览器……"
	Client.OpenURL(Website)
end

function Lobby.BuildPlatform(root)
	button(root, "ShareButton", "分享好友 [S]", -251, function() Lobby.Share() end)
	button(root, "WebsiteLink", "打开官网 [W]", -91, function() Lobby.OpenWebsite() end)
	local hint = PlatformDebug.IsDebugBuild and "调试版：按 E 触发一个脚本错误" or ""
	platformLine = label(root, hint, 18, Color.New(0.85, 0.85, 0.7, 1), -210, 84, 400, 26, 1, 0)
	platformLine.SceneObject.Name = "PlatformLine"
	MessageCenter.Register("DeliberateError", MessageFunc.New(function()
		error("deliberate script error for the crash agent")
	end))
	UpdateBeat:Add(Lobby.PlatformUpdate, Lobby)
end

function Lobby.Share()
	NativeShareUtil.ShareText('{"title":"邀请好友","text":"来游戏大厅一起玩吧！' .. Website .. '"}', function(outcome, app)
		platformLine.Text = outcome == 1 and "邀请已复制到剪贴板" or "没有分享"
	end)
end

function Lobby:PlatformUpdate(dt)
	if Lobby.KeysTo() == "lobby" then
		if Input.GetKeyDown(KeyCode.S) then Lobby.Share() end
		if Input.GetKeyDown(KeyCode.W) then Lobby.OpenWebsite() end
	end
	if PlatformDebug.IsDebugBuild and not Lobby.Typing() and Input.GetKeyDown(KeyCode.E) then
		MessageCenter.Post("DeliberateError")
		crashWait = 2
	end
	if crashWait then
		crashWait = crashWait - 1
		if crashWait <= 0 then
			crashWait = nil
			local report = PlatformDebug.LastCrashReport
			platformLine.Text = report ~= "" and ("崩溃代理已记录：" .. string.sub(report, 1, 90)) or "崩溃代理没有记录"
		end
	end
end

-- ---- The notice board, fetched over HTTP ----------------------------------------------------
-- The lobby asks the address of the "lobby.noticeUrl" setting (shipped as the test peer's web
-- side, `dotnet run --project tests/TestPeer`, port 9001) for the day's notice and shows it under
-- the server line; until it arrives, or when no server answers, the board shows a built-in text.
Lobby.NoticeUrl = LobbySettings.Get("lobby.noticeUrl", "http://127.0.0.1:9001/notice")
Lobby.DefaultNotice = "公告栏：欢迎来到游戏大厅，祝您游戏愉快！"
local noticeBoard

-- Fetches the notice from url; the board keeps its text when the request fails.
function Lobby.FetchNotice(url)
	noticeBoard.Text = Lobby.DefaultNotice
	local www = ZorvaHttpWWW.New(url)
	www.ConnectTimeout = 2
	www.timeout = 5
	www.Callback = function(request, response)
		local text = www.error == nil and www.text or ""
		if text ~= "" then
			noticeBoard.Text = "公告栏：" .. text
		else
			HallCore.Util.Log("notice: " .. tostring(www.error))
		end
		www:Dispose()
	end
	www:Send()
end

function Lobby.StartNotice(root)
	noticeBoard = label(root, Lobby.DefaultNotice, 20, Color.New(0.85, 0.85, 1, 1), 0, -204, 1100, 26, 0.5, 1)
	noticeBoard.SceneObject.Name = "Notice"
	Lobby.FetchNotice(Lobby.NoticeUrl)
end

-- ---- Effects: sparkles, the coin burst, the tutorial mask and the blurred dialog -------------
-- The lobby draws through a camera (world units are screen pixels) so that particle effects sort
-- with its canvas: a click on a tile plays the "sparkle" effect from hall_ui over it (the status
-- line reports its end) and sends a burst of coins from the tile to the coin at the top left. On
-- the first start a guide mask darkens everything but the first tile until it is pressed. B opens
-- a dialog over the blurred lobby; C plays the first tile's effects without a click.
local Fx = {}
local AnimatorManager, Preferences = AnimatorManager, Engine.Preferences

function Lobby.StartEffects(root)
	local cam = SceneObject.New("LobbyCamera"):AddComponent(Engine.Camera)
	cam.PixelSpace = true
	cam.BackgroundColor = Color.New(0.08, 0.12, 0.2, 1)
	Fx.camera = cam
	local canvas = lobbyCanvas:GetComponent(Canvas)
	canvas.RenderMode = Engine.CanvasMode.Camera
	canvas.WorldCamera = cam
	Fx.blur = cam.SceneObject:AddComponent(GaussBlur)
	Fx.blur._Material = Engine.UI.UiMaterial.New("effects/gauss-blur")
	Fx.blur.BlurRadius = 1.5
	Fx.blur.Enabled = false

	-- the coin burst flies inside the canvas, from a tile to the coin
	local burst = ui("CoinBurst", root, 0.5, 0.5, 0, 0, 10, 10)
	local model = ui("FlyingCoin", burst.Transform, 0.5, 0.5, 0, 0, 48, 48)
	model:AddComponent(Image).Sprite = sprite("coin.png")
	model:SetActive(false)
	Fx.coins = burst:AddComponent(HallCoinEffect)
	Fx.coins.coinPrefab = model
	Fx.coins.aimNode = coin.Transform

	Lobby.StartCoin3D()
	UpdateBeat:Add(Lobby.EffectsUpdate, Lobby)
end

-- The top bar's coin is a lit 3D model (art/coin.glb, made by content/art/make_models.py) that a
-- perspective camera of its own draws over the lobby's camera, on a layer only that camera sees.
-- The UI node "Coin" stays the coin's place in the bar (the burst flies to it); the model follows
-- it, at its size on the screen, and turns about its upright axis.
local Coin3D = {}
local CoinLayer = 30

function Lobby.StartCoin3D()
	local bytes = HallCore.Util.ReadBytes(art .. "coin.glb")
	if bytes == nil then return end
	local ok, model = pcall(Engine.Model.Read, bytes, "coin.glb")
	if not ok then
		HallCore.Util.Log("coin.glb: " .. tostring(model))
		return
	end
	local root = model:Instantiate(nil)
	root.Name = "Coin3D"
	UiKit.setLayer(root.Transform, CoinLayer)
	local cam = SceneObject.New("CoinCamera"):AddComponent(Engine.Camera)
	cam.Orthographic = false
	cam.FieldOfView = 30
	cam.ClearFlags = Engine.CameraClear.Depth
	cam.Depth = Fx.camera.Depth + 1
	cam.CullingMask = bit.lshift(1, CoinLayer)
	Fx.camera.CullingMask = bit.bnot(bit.lshift(1, CoinLayer))
	coin:GetComponent(Image).Enabled = false
	-- lit from the front, a little from the top left
	Engine.RenderSettings.AmbientLight = Color.New(0.5, 0.5, 0.5, 1)
	Engine.RenderSettings.LightDirection = Vector3.New(0.3, -0.4, 1)
	Coin3D.root, Coin3D.camera = root, cam
	-- a star glinting at the coin's upper right: a sprite in the coin camera's scene, drawn there
	-- with its own material, whose tint twinkles
	local star = sprite("star.png")
	if star ~= nil then
		local glint = SceneObject.New("CoinGlint")
		glint.Layer = CoinLayer
		local r = glint:AddComponent(Engine.SpriteRenderer)
		r.Sprite = star
		r.SharedMaterial = Engine.Material.New("mesh/unlit")
		Coin3D.glint = r
	end
end

function Lobby.PlaceCoin3D()
	local cam = Coin3D.camera
	if cam == nil then return end
	local at = Fx.camera:WorldToScreenPoint(coin.Transform.position)
	local distance = 10
	local t = Coin3D.root.Transform
	t.position = cam:ScreenToWorldPoint(Vector3.New(at.x, at.y, distance))
	-- the node's height on the screen, in world units at the coin's distance
	local pixels = coin.Transform.rect.height * coin.Transform.lossyScale.y
	local s = pixels * 2 * cam:HalfHeightAt(distance) / cam.PixelRect.height
	t.localScale = Vector3.New(s, s, s)
	t.rotation = Quaternion.Euler(0, elapsed * 90, 0)
	local glint = Coin3D.glint
	if glint ~= nil then
		-- on the coin's rim, a little in front of it so that the turning coin never hides it
		local g = glint.Transform
		g.position = t.position + Vector3.New(s * 0.32, s * 0.26, -s * 0.3)
		local size = s * 0.75 / (glint.Sprite.Rect.height / glint.Sprite.PixelsPerUnit)
		g.localScale = Vector3.New(size, size, size)
		g.rotation = Quaternion.Euler(0, 0, elapsed * 40)
		glint.Material:SetColor("_TintColor", Color.New(1, 0.95, 0.7, 0.7 + 0.3 * math.sin(elapsed * 3)))
	end
end

function Lobby:EffectsUpdate()
	local cam = Fx.camera.Transform
	cam.position = Vector3.New(Engine.Screen.Width / 2, Engine.Screen.Height / 2, -10)
	if Fx.refitDialog ~= nil then Fx.refitDialog() end
	if Fx.guide ~= nil then Lobby.PlaceGuide() end
	Lobby.PlaceCoin3D()
	local keys = Lobby.KeysTo()
	if (keys == "lobby" or keys == "dialog") and Input.GetKeyDown(KeyCode.B) then Lobby.ToggleDialog() end
	if keys == "lobby" and Input.GetKeyDown(KeyCode.C) then Lobby.TileEffects(1) end
end

-- The guide mask: a covering image with a circular hole over the first tile, and its hint beside
-- the hole, over the darkened tiles.
function Lobby.ShowGuide(root)
	local mask = ui("GuideMask", root, 0.5, 0.5, 0, 0, 4000, 4000)
	mask:AddComponent(Image).Color = Color.New(0, 0, 0, 0.72)
	Fx.guide = mask:AddComponent(GuideLayer)
	local plate = ui("GuideHint", root, 0.5, 0.5, 0, 0, 420, 60)
	plate.Transform.pivot = Vector2.New(0, 0.5)
	fill(plate, Color.New(0.05, 0.07, 0.13, 0.95)).RaycastTarget = false
	label(plate.Transform, "← 点击第一个游戏开始吧", 30, Color.New(1, 0.9, 0.5, 1), 0, 0, 400, 44).RaycastTarget = false
	Fx.guideHint = plate
	Lobby.PlaceGuide()
end

-- The hole sits on the first tile, in screen points (world units are screen pixels), wherever the
-- list is scrolled and whatever the window's size; outside it the mask takes the pointer.
function Lobby.PlaceGuide()
	local t = gamesContent:Find("Game1")
	local r = t.rect
	local at = t:TransformPoint(Vector3.New(r.x + r.width / 2, r.y + r.height / 2, 0))
	local scale = t.lossyScale.x
	Fx.guide:SetCircleShape(at.x, at.y, 170)   -- the radius is in the mask's own (canvas) units
	Fx.guideHint.Transform.position = Vector3.New(at.x + 190 * scale, at.y + 50 * scale, 0)
end

-- A click through the hole (on the first tile) ends the guide.
function Lobby.EndGuide()
	if Fx.guide == nil then return end
	Fx.guide.SceneObject:Destroy()
	Fx.guideHint:Destroy()
	Fx.guide = nil
	Fx.guideHint = nil
	Preferences.SetInt("lobby_guide_done", 1)
end

-- A tile was clicked: sparkles over it and coins from it.
function Lobby.TileEffects(tile)
	local t = gamesContent:Find("Game" .. tile)
	local at = t.position
	AnimatorManager.inst:PlayEffect("hall_ui", "sparkle", function(go)
		go.Transform.position = Vector3.New(at.x, at.y + 40, 0)
	end, function()
		Lobby.SetStatus("特效播放完毕")
	end)
	Fx.coins.baseNode = t
	Fx.coins:ActiveEffect(8, 0.06, function() Lobby.CoinsArrived(100) end)
end

-- The burst's first coin reached the coin in the top bar: the balance rolls up by the amount.
function Lobby.CoinsArrived(amount)
	player.coins = player.coins + amount
	coinRoller:RollTo(player.coins, 0.6)
	Lobby.SetStatus("金币到账 +" .. amount)
end

-- B (or the sign-in button): a modal dialog over the lobby, which blurs behind it. Its shade takes
-- every press beside the panel; its close button, B or the back key close it.
function Lobby.ToggleDialog()
	if Fx.dialog ~= nil then
		Lobby.CloseDialog()
		return
	end
	Fx.blur.Enabled = true
	local d = SceneObject.New("Dialog", true)
	local c = d:AddComponent(Canvas)
	c.SortingOrder = 100
	Fx.refitDialog = UiKit.scaleToScreen(d)
	UiKit.shade("Shade", d.Transform, 0.25)
	local panel = ui("Panel", d.Transform, 0.5, 0.5, 0, 0, 560, 300)
	panel:AddComponent(Image).Color = Color.New(0.1, 0.16, 0.26, 0.95)
	label(panel.Transform, "每日签到", 40, Color.New(1, 0.86, 0.35, 1), 0, 70, 460, 60)
	label(panel.Transform, "点击 × 或按 B 键关闭", 26, Color.New(0.85, 0.9, 1, 1), 0, -60, 500, 40)
	UiKit.closeButton(panel.Transform, Lobby.CloseDialog)
	Fx.dialog = d
end

function Lobby.CloseDialog()
	if Fx.dialog == nil then return end
	Fx.dialog:Destroy()
	Fx.dialog, Fx.refitDialog = nil, nil
	Fx.blur.Enabled = false
end

-- ---- Rich text, emoji and the chat line -------------------------------------------------------
-- A rich-text notice (colours, sizes, a gradient word, a picture from hall_ui and an underlined
-- link whose click reports to the status line), a chat line with emoji from hall_ui's sheet and a
-- room link (its click names the room on the status line), a chat input that drops emoji, and a
-- gradient over the title.
local RichNotice = "<color=FFD24AFF><size=28>【活动】</size></color>今晚八点"
	.. "<color=FF6A4AFFFFD040FF><b>双倍金币</b></color><res=hall_ui:star.png size=0.8> 全场开启，"
	.. "<d>限时</d><i>不限次数</i>！<u><url=activity>点此查看详情</url></u>"
local ChatLine = "[smile] <color=#1E2438FF>小明：今天手气真好</color> [coin][coin][star] <a href=room8>来8号房一起玩</a> [love]"
-- what a link shows, as the player reads it
local LinkTexts = { activity = "活动详情：今晚八点起双倍金币，全场不限次数" }
local rich = {}

function Lobby.StartRichText(root, titleObject)
	local notice = ui("RichNotice", root, 0.5, 1, 0, -114, 1200, 36):AddComponent(RichText)
	notice.offCharX = 1
	notice.fontSize = 22
	notice.lineHeght = 30
	notice.color = Color.New(0.92, 0.94, 1, 1)
	notice.alignment = 4
	notice.text = RichNotice
	notice.onLinkClick = function(arg) Lobby.SetStatus(LinkTexts[arg] or "该活动已结束") end
	rich.notice = notice

	local sheet = sprite("emoji.png")
	-- a pale bubble behind the chat line, so that its blue link reads as well as its dark words
	fill(ui("ChatBubble", root, 0, 0, 340, 118, 664, 42), Color.New(0.93, 0.95, 1, 0.96))
	local chat = ui("ChatLine", root, 0, 0, 340, 118, 640, 36):AddComponent(EmojiText)
	chat.FontSize = 22
	chat.Color = Color.New(1, 1, 1, 1)   -- the emoji keep their own colours; the words are dark
	chat.Alignment = Engine.TextAlignment.MiddleLeft
	chat.Emoji = HallCore.ResourceManager.LoadAsset("hall_ui", "emoji_index.txt")
	if sheet ~= nil then
		local m = Engine.UI.UiMaterial.New("ui/default")
		m:SetTexture("_EmojiTex", sheet.Texture)
		chat.Material = m
	end
	chat.Text = ChatLine
	-- the link names a room ("room8"): the status line says which one, as the player reads it
	chat.onLinkClick = function(name)
		local room = string.match(name, "^room(%d+)$")
		Lobby.SetStatus(room and ("已选择" .. room .. "号房，小明在等你一起玩") or "这个房间已经关闭")
	end
	rich.chat = chat

	-- the input keeps to the right edge; its hint is a placeholder, shown only while it is empty
	local box = ui("ChatInput", root, 1, 0, -20, 118, 560, 36)
	box.Transform.pivot = Vector2.New(1, 0.5)
	box:AddComponent(Image).Color = Color.New(1, 1, 1, 0.12)
	local typed = label(box.Transform, "", 22, Color.New(1, 1, 1, 1), 0, 0, 540, 36)
	typed.Alignment = Engine.TextAlignment.MiddleLeft
	local hint = label(box.Transform, "聊天输入（表情会被过滤）", 22, Color.New(0.62, 0.66, 0.75, 1), 0, 0, 540, 36)
	hint.Alignment = Engine.TextAlignment.MiddleLeft
	hint.SceneObject.Name = "Placeholder"
	local field = box:AddComponent(Engine.Controls.InputField)
	field.TextGraphic = typed
	field.Placeholder = hint
	local filter = box:AddComponent(InputEmojiFilter)
	filter.input = field
	filter:Hook()
	rich.field = field
	chatField = field

	if titleObject ~= nil then
		local g = titleObject:AddComponent(Gradient)
		g.topColor = Color.New(1, 0.97, 0.7, 1)
		g.bottomColor = Color.New(1, 0.55, 0.1, 1)
	end
	UpdateBeat:Add(Lobby.RichTextUpdate, Lobby)
end

-- Link clicks: an event router hands them to the texts; without one the lobby passes the
-- mouse's clicks on itself.
function Lobby:RichTextUpdate()
	local events = Engine.Events
	if events.EventRouter ~= nil and events.EventRouter.Current ~= nil then return end
	if inModule or not Input.GetMouseButtonDown(0) then return end
	local p = Input.MousePosition
	local e = events.PointerEvent.New()
	e.position = Vector2.New(p.x, p.y)
	rich.notice:OnPointerClick(e)
	rich.chat:OnPointerClick(e)
end

-- ---- Results: the recent-results list, the banner and the room picker (R) -------------------
-- R shows or hides a panel over the lobby: a looping list of the last 1,000 results whose rows come
-- from a pool and are filled as they scroll in, a banner of three pages that snaps to the nearest
-- one (the status line says which), page buttons greyed at the ends, and a dropdown to pick a room.
local Results = { count = 1000, pages = 3, rooms = { "初级场", "中级场", "高级场", "富豪场" } }
local UIEvent, DropdownUI = UIEvent, DropdownUI

-- Result i (0-based), the same on every run.
function Lobby.ResultText(i)
	local game = games[i % #games + 1].name
	local won = (i * 7919) % 5 ~= 0
	local amount = ((i * 104729) % 9000 + 100)
	return string.format("#%d  %s  %s %s", i + 1, game, won and "赢" or "输", grouped(amount))
end

-- The row every list item is a copy of: kept out of sight, cached under the hall's archive for the pool.
local function resultRowTemplate()
	local row = SceneObject.New("result_row", true)
	-- the list stretches its rows across itself: the width here is what the row leaves free
	row.Transform.sizeDelta = Vector2.New(-8, 44)
	fill(stretch("Bg", row.Transform, 0, 2, 0, 2), Color.New(0.16, 0.24, 0.38, 1))
	local l = label(row.Transform, "", 22, Color.New(1, 1, 1, 1), 14, 0, 380, 40, 0, 0.5)
	l.Transform.pivot = Vector2.New(0, 0.5)
	l.Alignment = Engine.TextAlignment.MiddleLeft
	row:SetActive(false)
	HallCore.ResourceManager.AddObjToAssets("hall_ui", "result_row", row)
	return row
end

local function buildResultList(p)
	local view = ui("ResultList", p, 0, 1, 24, -70, 400, 396)
	view.Transform.pivot = Vector2.New(0, 1)
	fill(view, Color.New(0, 0, 0, 0.3))
	view:AddComponent(Engine.Masks.RectMask)
	local ct = UiKit.topContent(view)
	local scroll = view:AddComponent(Controls.ScrollView)
	scroll.Content = ct
	scroll.Viewport = view.Transform
	scroll.Horizontal = false
	scroll.Vertical = true
	resultRowTemplate()
	local list = view:AddComponent(Engine.UI.LoopVerticalListView)
	list.content = ct
	list.BundleName = "hall_ui"
	list.prefabSource.prefabName = "result_row"
	list.prefabSource.poolSize = 12
	list.totalCount = Results.count
	Results.filled = 0
	list:AddChangeItemListener(function(item, i)
		item.SceneObject.Name = tostring(i)
		item:SetText("Label", Lobby.ResultText(i))
		Results.filled = Results.filled + 1
	end)
	Results.list = list
	Results.listView = view.Transform
end

local function buildBanner(p)
	local w, h = 400, 150
	local view = ui("Banner", p, 1, 1, -24, -70, w, h)
	view.Transform.pivot = Vector2.New(1, 1)
	view:AddComponent(Engine.Masks.RectMask)
	local content = SceneObject.New("Content", true)
	local ct = content.Transform
	ct:SetParent(view.Transform, false)
	ct.anchorMin = Vector2.New(0, 0)
	ct.anchorMax = Vector2.New(0, 1)
	ct.pivot = Vector2.New(0, 0.5)
	ct.offsetMin = Vector2.New(0, 0)
	ct.offsetMax = Vector2.New(w * Results.pages, 0)
	local colours = { Color.New(0.85, 0.35, 0.2, 1), Color.New(0.25, 0.55, 0.3, 1), Color.New(0.3, 0.35, 0.75, 1) }
	local texts = { "新人礼包 登录就送", "周末双倍 金币狂欢", "邀请好友 一起赢奖" }
	for i = 1, Results.pages do
		local page = ui("Page" .. i, ct, 0, 0.5, w * (i - 1) + w / 2, 0, w, h)
		fill(page, colours[i])
		label(page.Transform, texts[i], 30, Color.New(1, 1, 1, 1), 0, 0, w - 20, 60)
	end
	local scroll = view:AddComponent(Controls.ScrollView)
	scroll.Content = ct
	scroll.Viewport = view.Transform
	scroll.Vertical = false
	scroll.Horizontal = true
	scroll.Inertia = false
	local pager = view:AddComponent(PageView)
	pager.sensitivity = 0.5
	pager:AddItemEventListener(function(i) Lobby.OnBannerPage(i) end)
	Results.pager = pager

	local prev = ui("PrevPage", p, 1, 1, -324, -240, 120, 40)
	prev:AddComponent(Image).Color = Color.New(0.2, 0.45, 0.6, 1)
	prev:AddComponent(Controls.Button)
	label(prev.Transform, "上一页", 22, Color.New(1, 1, 1, 1), 0, 0, 120, 40)
	prev.Transform.onClick = function() Lobby.BannerStep(-1) end
	local nxt = ui("NextPage", p, 1, 1, -104, -240, 120, 40)
	nxt:AddComponent(Image).Color = Color.New(0.2, 0.45, 0.6, 1)
	nxt:AddComponent(Controls.Button)
	label(nxt.Transform, "下一页", 22, Color.New(1, 1, 1, 1), 0, 0, 120, 40)
	nxt.Transform.onClick = function() Lobby.BannerStep(1) end
	Results.prev, Results.next = prev.Transform, nxt.Transform
	Results.page = 0
	Results.pageLabel = label(p, "", 20, Color.New(0.85, 0.9, 1, 1), -214, -240, 100, 40, 1, 1)
	Results.pageLabel.SceneObject.Name = "PageNumber"
end

-- The room picker: a caption showing the chosen room and a list opened below it.
local function buildRooms(p)
	local box = ui("Rooms", p, 1, 1, -124, -300, 200, 44)
	local bg = fill(box, Color.New(0.95, 0.96, 1, 1))
	local dd = box:AddComponent(CustomDropdown)
	dd.TargetGraphic = bg
	local shown = label(box.Transform, "", 22, Color.New(0.1, 0.12, 0.2, 1), 0, 0, 180, 40)
	shown.SceneObject.Name = "Caption"
	dd.CaptionText = shown
	-- the list opens right under the caption and ends inside the panel
	local template = ui("Template", box.Transform, 0.5, 0, 0, 0, 200, 44 * #Results.rooms)
	template.Transform.pivot = Vector2.New(0.5, 1)
	fill(template, Color.New(0.95, 0.96, 1, 1))
	local viewport = stretch("Viewport", template.Transform)
	viewport:AddComponent(Engine.Masks.RectMask)
	local content = ui("Content", viewport.Transform, 0.5, 1, 0, 0, 200, 44 * #Results.rooms)
	content.Transform.pivot = Vector2.New(0.5, 1)
	local item = ui("Item", content.Transform, 0.5, 1, 0, -22, 200, 44)
	item:AddComponent(Controls.Toggle).TargetGraphic = fill(item, Color.New(0.85, 0.88, 0.95, 1))
	local itemLabel = label(item.Transform, "", 22, Color.New(0.1, 0.12, 0.2, 1), 0, 0, 180, 40)
	itemLabel.SceneObject.Name = "Item Label"
	dd.ItemText = itemLabel
	template:SetActive(false)
	dd.Template = template.Transform
	label(p, "房间", 24, Color.New(0.85, 0.9, 1, 1), -270, -300, 70, 40, 1, 1)
	Results.rooms.picker = dd
	DropdownUI.AddDropdownOnValueChange(box.Transform, function(i) Lobby.OnRoom(i) end)
	DropdownUI.SetDropdown(box.Transform, 0, { unpack(Results.rooms) }, nil)
end

function Lobby.BuildResults(root)
	-- the shade under the panel takes the presses that miss it: the panel is modal
	local shade = UiKit.shade("ResultsShade", root, 0.45)
	local panel = ui("Results", root, 0.5, 0.5, 0, -20, 900, 500)
	fill(panel, Color.New(0.08, 0.12, 0.22, 0.97))
	local p = panel.Transform
	label(p, "最近战绩 · 活动 · 房间 [R]", 30, Color.New(1, 0.86, 0.35, 1), 0, -34, 600, 44, 0.5, 1)
	buildResultList(p)
	buildBanner(p)
	buildRooms(p)
	UiKit.closeButton(p, function() Lobby.ToggleResults() end)
	Results.panel, Results.shade = panel, shade
	panel:SetActive(false)
	shade:SetActive(false)
	UpdateBeat:Add(Lobby.ResultsUpdate, Lobby)
end

-- R: the panel shows (its list filled from the top the first time) or hides.
function Lobby.ToggleResults()
	local show = not Results.panel.ActiveSelf
	Results.panel:SetActive(show)
	Results.shade:SetActive(show)
	if show and not Results.shown then
		Results.shown = true
		Results.list:RefillCells()
		Lobby.ShowBannerButtons()
	end
end

function Lobby:ResultsUpdate()
	local keys = Lobby.KeysTo()
	if (keys == "lobby" or keys == "results") and Input.GetKeyDown(KeyCode.R) then Lobby.ToggleResults() end
end

function Lobby.ShowBannerButtons()
	UIEvent.BtnInteractable(Results.prev, Results.page > 0)
	UIEvent.BtnInteractable(Results.next, Results.page < Results.pages - 1)
	Results.pageLabel.Text = (Results.page + 1) .. " / " .. Results.pages
end

-- The banner settled on page i (0-based), by a drag or a button.
function Lobby.OnBannerPage(i)
	Results.page = i
	Lobby.ShowBannerButtons()
	Lobby.SetStatus("横幅第 " .. (i + 1) .. " 页")
end

function Lobby.BannerStep(d)
	local i = math.max(0, math.min(Results.pages - 1, Results.page + d))
	Results.pager:pageTo(i)
end

function Lobby.OnRoom(i)
	Results.room = i
	Lobby.SetStatus("已选择房间：" .. Results.rooms[i + 1])
end

Lobby.Results = Results

-- ---- Who takes the keys ----------------------------------------------------------------------
-- The first-start guide until it is done, else the panel on top (the dialog, then the results),
-- else the lobby; none in a module or while a field is typed in.
function Lobby.KeysTo()
	if inModule or Lobby.Typing() then return nil end
	if Fx.guide ~= nil then return "guide" end
	if Fx.dialog ~= nil then return "dialog" end
	if Results.panel ~= nil and Results.panel.ActiveSelf then return "results" end
	return "lobby"
end

-- Closes the panel on top; false when none is open.
function Lobby.CloseTop()
	if Fx.dialog ~= nil then
		Lobby.CloseDialog()
		return true
	end
	if Results.panel ~= nil and Results.panel.ActiveSelf then
		Lobby.ToggleResults()
		return true
	end
	return false
end

-- Leaving the lobby: nothing it had open stays over the next screen.
function Lobby.CloseOverlays()
	while Lobby.CloseTop() do end
end

return Lobby
