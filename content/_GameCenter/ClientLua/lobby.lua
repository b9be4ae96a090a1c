-- The lobby screen: a title, the game tiles, a status line and a turning coin.
-- The F key (or 2, the Fish tile) enters the Fish module through the game manager's module switch.
local Lobby = {}

local SceneObject, Image, Canvas = Engine.SceneObject, Engine.Image, Engine.Canvas
local Sprite, Texture = Engine.Sprite, Engine.Texture
local Input, KeyCode = Engine.Input, Engine.KeyCode

local art = Engine.Application.DataPath .. "/art/"
local games = { "斗地主", "捕鱼达人", "水果老虎机", "百家乐" }

local status, coin, backPressedAt, lobbyCanvas
local elapsed = 0
local inModule, switching = false, false

-- A picture from the hall's archive hall_ui, or from the art folder when the archive is not loaded.
local function sprite(file)
	local fromArchive = HallCore.ResourceManager.LoadAssetSprite("hall_ui", file)
	if fromArchive ~= nil then return fromArchive end
	local bytes = HallCore.Util.ReadBytes(art .. file)
	if bytes == nil then return nil end
	return Sprite.Create(Texture.FromEncoded(bytes, file))
end

-- A UI object under parent, anchored at (ax, ay), at (x, y) with size (w, h).
local UiKit = require("uikit")
local ui, label = UiKit.ui, UiKit.label

function Lobby.Build()
	local canvas = SceneObject.New("LobbyCanvas", true)
	canvas:AddComponent(Canvas)
	lobbyCanvas = canvas
	local root = canvas.Transform

	local band = ui("TitleBand", root, 0.5, 1, 0, -90, 1280, 110)
	band:AddComponent(Image).Color = Color.New(0, 0, 0, 0.35)
	label(band.Transform, "欢迎来到游戏大厅", 56, Color.New(1, 0.86, 0.35, 1), 0, 0, 900, 100)

	coin = ui("Coin", root, 0, 1, 90, -90, 96, 96)
	coin:AddComponent(Image).Sprite = sprite("coin.png")

	local card = sprite("card.png")
	for i, name in ipairs(games) do
		local x = (i - 2.5) * 270
		local tile = ui("Game" .. i, root, 0.5, 0.5, x, 10, 230, 300)
		tile:AddComponent(Image).Color = Color.New(0.16, 0.3, 0.42, 1)
		local pic = ui("Picture", tile.Transform, 0.5, 0.5, 0, 40, 120, 160)
		pic:AddComponent(Image).Sprite = card
		label(tile.Transform, name, 30, Color.New(1, 1, 1, 1), 0, -100, 220, 50)
	end

	status = label(root, "正在进入大厅……", 26, Color.New(0.8, 0.9, 1, 1), 0, 60, 900, 40, 0.5, 0)
	label(root, "按 F 键进入捕鱼达人", 22, Color.New(0.7, 0.8, 0.9, 1), 0, 24, 900, 32, 0.5, 0)
	status.SceneObject.Name = "Status"

	UpdateBeat:Add(Lobby.Update, Lobby)
	Lobby.StartNet(root)
	Lobby.StartSound()
	Lobby.StartTweens(root, band)
	Lobby.BuildPlatform(root)
	Lobby.StartNotice(root)
	Lobby.StartEffects(root)
end

-- The update beat: the coin turns and breathes; F or 2 enters the Fish module.
function Lobby:Update(dt, unscaled)
	elapsed = elapsed + dt
	if not inModule and not switching and (Input.GetKeyDown(KeyCode.F) or Input.GetKeyDown(KeyCode.Alpha2)) then
		Lobby.EnterFish()
	end
	Lobby.DebugKeys()
	Lobby.CheckTileClick()
	local t = coin.Transform
	t.localEulerAngles = Vector3.New(0, 0, -elapsed * 60)
	local s = 1 + 0.08 * math.sin(elapsed * 3)
	t.localScale = Vector3.New(s, s, 1)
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

-- The module switch: the Fish module's archives and scripts come in, its screen covers the lobby.
function Lobby.EnterFish()
	switching = true
	Lobby.SetStatus("正在进入捕鱼达人……")
	HallCore.GameManager.LoadGameModule("Fish", "Fish", function(result)
		switching = false
		if result ~= "ok" then
			Lobby.SetStatus("没有找到游戏：捕鱼达人 (" .. tostring(result) .. ")")
			return
		end
		-- the module's scripts were just replaced: load its screen afresh
		package.loaded["fish.game"] = nil
		local ok, Fish = pcall(require, "fish.game")
		if not ok then
			Lobby.SetStatus("捕鱼达人无法启动")
			HallCore.Util.LogError("fish.game: " .. tostring(Fish))
			return
		end
		inModule = true
		lobbyCanvas:SetActive(false)
		Fish.Enter(Lobby.LeaveModule)
	end)
end

-- Back from a module: its archives go, and the hall becomes the current module again.
function Lobby.LeaveModule()
	HallCore.GameManager.UnloadGameAssetBundles()
	AppInfo.moduleName = AppInfo.buildMenuName
	HallCore.AppConst.Reset()
	inModule = false
	lobbyCanvas:SetActive(true)
	Lobby.SetStatus("欢迎回到大厅")
end

-- The back key: the first press asks, a second one within two seconds leaves the hall.
function Lobby.OnBack()
	local now = Engine.Time.RealTimeSinceStartup
	if backPressedAt ~= nil and now - backPressedAt < 2 then
		Engine.Application.Quit()
		return
	end
	backPressedAt = now
	Lobby.SetStatus("再按一次返回键退出大厅")
end

-- ---- The game-server connection ------------------------------------------------------------
-- The lobby connects to the test peer (`dotnet run --project tests/TestPeer -- --port 9000`) and
-- shows the connection state, the measured lag and the last pushed message; without a server it
-- says that it is reconnecting. Results and events arrive on the main thread through IO.UiLoop.
local NetTag = "hall"
local netState, netPush, netServer
local netOpen, lagWait = false, 0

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
	IO.Launcher.Start(NetTag, args, onNet)
end

function Lobby.StartNet(root)
	SceneObject.New("UiLoop"):AddComponent(IO.UiLoop)
	netState = label(root, "", 20, Color.New(0.75, 0.95, 0.75, 1), 0, -156, 1100, 26, 0.5, 1)
	netState.SceneObject.Name = "NetState"
	netPush = label(root, "", 20, Color.New(1, 0.9, 0.6, 1), 0, -181, 1100, 26, 0.5, 1)
	netPush.SceneObject.Name = "NetPush"
	netServer = nil
	Lobby.ConnectServer("127.0.0.1:9000")
	UpdateBeat:Add(Lobby.NetUpdate, Lobby)
end

-- Every two seconds of a live connection: measure the lag.
function Lobby:NetUpdate(dt)
	if not netOpen then return end
	lagWait = lagWait - dt
	if lagWait > 0 then return end
	lagWait = 2
	IO.Launcher.Lag(NetTag, function(ms)
		if netOpen and ms < 2147483647 then showNet("已连接 · 延迟 " .. ms .. " ms") end
	end)
end

-- Sound: the lobby's music loop from the "sound" archive, and a click when a tile is pressed
-- (pressing the Fish tile also enters the module). The tiles sit around the screen's centre,
-- 270 apart, each 230 x 300.
local SoundManager = HallCore.SoundManager

function Lobby.StartSound()
	SoundManager.PlayBacksound("lobby_music", true)
end

-- The tile under a screen point (origin bottom-left), or nil.
function Lobby.TileAt(px, py)
	local cx, cy = Engine.Screen.Width / 2, Engine.Screen.Height / 2 + 10
	for i = 1, #games do
		local x = cx + (i - 2.5) * 270
		if math.abs(px - x) <= 115 and math.abs(py - cy) <= 150 then return i end
	end
	return nil
end

function Lobby.CheckTileClick()
	if inModule or not Input.GetMouseButtonDown(0) then return end
	local p = Input.MousePosition
	if Lobby.GuideSwallows(p.x, p.y) then return end
	local tile = Lobby.TileAt(p.x, p.y)
	if tile == nil then return end
	SoundManager.PlaySound("click", 1)
	Lobby.TileEffects(tile)
	if tile == 2 and not switching then Lobby.EnterFish() end
end

-- ---- Tweens ----------------------------------------------------------------------------------
-- On start the game tiles slide up into place one after another (one sequence), a coin counter
-- beside the coin rolls up to the player's coins, and a curve tween pulses the title band.
local coinCount = 1288888

function Lobby.StartTweens(root, band)
	Kinevo.Init()
	local slide = Kinevo.Sequence()
	for i = 1, #games do
		local tile = root:Find("Game" .. i)
		local home = tile.localPosition
		tile.localPosition = Vector3.New(home.x, home.y - 560, home.z)
		-- 27: out-back, so each tile overshoots a little and settles
		slide:InsertTime((i - 1) * 0.15, Kinevo.LocalMoveTo(tile, home, 0.6):Ease(27))
	end
	slide:Delay(0.2):Play()

	local counter = label(root, "0", 34, Color.New(1, 0.86, 0.35, 1), 270, -90, 260, 50, 0, 1)
	counter.SceneObject.Name = "CoinCount"
	local roller = counter.SceneObject:AddComponent(NumberRoller)
	roller.text = "0"
	roller:RollTo(coinCount, 2.5)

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

local function button(root, name, text, x)
	local b = ui(name, root, 1, 0, x, 40, 180, 48)
	b:AddComponent(Image).Color = Color.New(0.2, 0.45, 0.6, 1)
	label(b.Transform, text, 22, Color.New(1, 1, 1, 1), 0, 0, 180, 48)
	return b
end

function Lobby.BuildPlatform(root)
	button(root, "ShareButton", "分享好友 [S]", -320)
	button(root, "WebsiteLink", "打开官网 [W]", -120)
	local hint = PlatformDebug.IsDebugBuild and "调试版：按 E 触发一个脚本错误" or ""
	platformLine = label(root, hint, 18, Color.New(0.85, 0.85, 0.7, 1), -220, 86, 420, 26, 1, 0)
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

-- The platform button under a screen point (origin bottom-left), or nil: 1 share, 2 website.
function Lobby.PlatformButtonAt(px, py)
	local w = Engine.Screen.Width
	if math.abs(py - 40) > 24 then return nil end
	if math.abs(px - (w - 320)) <= 90 then return 1 end
	if math.abs(px - (w - 120)) <= 90 then return 2 end
	return nil
end

function Lobby:PlatformUpdate(dt)
	local clicked = nil
	if not inModule and Input.GetMouseButtonDown(0) then
		local p = Input.MousePosition
		clicked = Lobby.PlatformButtonAt(p.x, p.y)
	end
	if Input.GetKeyDown(KeyCode.S) or clicked == 1 then Lobby.Share() end
	if Input.GetKeyDown(KeyCode.W) or clicked == 2 then
		Client.OpenURL(Website)
		platformLine.Text = "已在浏览器中打开官网"
	end
	if PlatformDebug.IsDebugBuild and Input.GetKeyDown(KeyCode.E) then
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
-- The lobby asks the test peer's web side (`dotnet run --project tests/TestPeer`, port 9001) for
-- the day's notice and shows it under the server line; until it arrives, or when no server
-- answers, the board shows a built-in text.
Lobby.NoticeUrl = "http://127.0.0.1:9001/notice"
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
	noticeBoard = label(root, Lobby.DefaultNotice, 20, Color.New(0.85, 0.85, 1, 1), 0, -206, 1100, 26, 0.5, 1)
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

	if Preferences.GetInt("lobby_guide_done", 0) == 0 then Lobby.ShowGuide(root) end
	UpdateBeat:Add(Lobby.EffectsUpdate, Lobby)
end

function Lobby:EffectsUpdate()
	local cam = Fx.camera.Transform
	cam.position = Vector3.New(Engine.Screen.Width / 2, Engine.Screen.Height / 2, -10)
	if Fx.guide ~= nil then Lobby.PlaceGuide() end
	if not inModule and Input.GetKeyDown(KeyCode.B) then Lobby.ToggleDialog() end
	if not inModule and Input.GetKeyDown(KeyCode.C) then Lobby.TileEffects(1) end
end

-- The guide mask: a covering image with a circular hole over the first tile.
function Lobby.ShowGuide(root)
	local mask = ui("GuideMask", root, 0.5, 0.5, 0, 0, 4000, 4000)
	mask:AddComponent(Image).Color = Color.New(0, 0, 0, 0.72)
	Fx.guide = mask:AddComponent(GuideLayer)
	Lobby.PlaceGuide()
	Fx.guideHint = label(root, "点击第一个游戏开始吧", 30, Color.New(1, 0.9, 0.5, 1), -405, 210, 500, 40)
end

-- The hole sits on the first tile, in screen points like the tiles' own hit test (kept up with the window's size).
function Lobby.PlaceGuide()
	local x, y = Engine.Screen.Width / 2 - 1.5 * 270, Engine.Screen.Height / 2 + 10
	Fx.guide:SetCircleShape(x, y, 170)
end

-- True when a press at the point is swallowed by the guide mask; a press in its hole ends the guide.
function Lobby.GuideSwallows(px, py)
	if Fx.guide == nil then return false end
	if Fx.guide:IsRaycastLocationValid(Vector2.New(px, py), nil) then return true end
	Fx.guide.SceneObject:Destroy()
	Fx.guideHint.SceneObject:Destroy()
	Fx.guide = nil
	Preferences.SetInt("lobby_guide_done", 1)
	return false
end

-- A tile was clicked: sparkles over it and coins from it.
function Lobby.TileEffects(tile)
	local t = lobbyCanvas.Transform:Find("Game" .. tile)
	local at = t.position
	AnimatorManager.inst:PlayEffect("hall_ui", "sparkle", function(go)
		go.Transform.position = Vector3.New(at.x, at.y + 40, 0)
	end, function()
		Lobby.SetStatus("特效播放完毕")
	end)
	Fx.coins.baseNode = t
	Fx.coins:ActiveEffect(8, 0.06, function() Lobby.SetStatus("金币到账 +100") end)
end

-- B: a dialog over the lobby, which blurs behind it.
function Lobby.ToggleDialog()
	if Fx.dialog ~= nil then
		Fx.dialog:Destroy()
		Fx.dialog = nil
		Fx.blur.Enabled = false
		return
	end
	Fx.blur.Enabled = true
	local d = SceneObject.New("Dialog", true)
	local c = d:AddComponent(Canvas)
	c.SortingOrder = 100
	local panel = ui("Panel", d.Transform, 0.5, 0.5, 0, 0, 560, 300)
	panel:AddComponent(Image).Color = Color.New(0.1, 0.16, 0.26, 0.95)
	label(panel.Transform, "每日签到", 40, Color.New(1, 0.86, 0.35, 1), 0, 70, 500, 60)
	label(panel.Transform, "按 B 键关闭", 26, Color.New(0.85, 0.9, 1, 1), 0, -60, 500, 40)
	Fx.dialog = d
end

return Lobby
