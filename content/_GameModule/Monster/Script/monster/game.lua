-- The Monster module: the monster game's host on its fixed hierarchy ("Desktop" with the UI cameras
-- and canvases, "Root" with the main camera, the containers and the pool). Entering builds the
-- hierarchy and lets the host start, then opens the 3D room through the empty scene "DGS_Empty"
-- with a progress bar. In the room (our own models, monster.glb and room.glb from the module's art
-- script) one monster walks a closed Catmull-Rom loop looking ahead along it, two more wait by the
-- pillars, and each carries a name label that the UI places over it every frame through the
-- scene-to-UI conversion. Music and steps play through the monster game's sound manager; I (or the
-- button) opens the guide panel from the module's template InfoPanel; B (or the button) enters the
-- battle when the module has one (monster/battle.lua), once: B in the battle does not enter it again;
-- Esc in the battle goes back to the room, not to the hall; H or Backspace goes back to the hall (from a
-- battle too, which closes first).
local Monster = {}

local SceneObject, Image, Canvas, Camera = Engine.SceneObject, Engine.Image, Engine.Canvas, Engine.Camera
local Input, KeyCode = Engine.Input, Engine.KeyCode
local SceneManager, Screen = Engine.SceneManager, Engine.Screen
local Res = HallCore.ResourceManager
local PathType, PathMode, Ease = Motion.Tweening.PathType, Motion.Tweening.PathMode, Motion.Tweening.Ease
local UiKit = require("uikit")
local ui, label, fill = UiKit.ui, UiKit.label, UiKit.fill

local RoomScene = "MonsterRoom"
-- the loop the walker follows, closed, on the floor
local Loop = {
	Vector3.New(-4, 0, -3), Vector3.New(0, 0, -4.5), Vector3.New(4, 0, -3),
	Vector3.New(5, 0, 2), Vector3.New(0, 0, 4), Vector3.New(-5, 0, 2),
}

local onLeave, desktop, root, uiMain, status, loading, loadingFill, loadingText, panel
local monsters, labels = {}, {}
local restedCameras = {}
local refit, walker, inRoom, elapsed, lastWaypoint = nil, nil, false, 0, -1
local savedAmbient, savedLight, hallMusic, battle
-- the room's battle button: hidden while the battle is on (B there does not enter it again)
local battleButton
-- Esc went down while the battle was open: the hall's back key that comes with the same press (on its
-- release) is the battle's, a way back to the room and not out of it, even when the battle has
-- closed by itself on the press
local battleEsc = false

-- the battle's objects are still there (it closes on its own key without telling the room)
local function battleOpen()
	return SceneObject.Find("BattleRig") ~= nil
end

local function setStatus(text)
	if status ~= nil then status.Text = text end
end

local function child(name, parent, rect)
	local o = SceneObject.New(name, rect == true)
	o.Transform:SetParent(parent.Transform, false)
	return o
end

-- The hierarchy a monster-game scene carries; the host on "Root" finds it when it starts.
local function buildHierarchy()
	desktop = SceneObject.New("Desktop")
	local ui2d = child("2DUICamera", desktop):AddComponent(Camera)
	ui2d.PixelSpace = true
	ui2d.ClearFlags = Engine.CameraClear.Depth
	ui2d.Depth = 1
	local ui3d = child("3DUICamera", desktop):AddComponent(Camera)
	ui3d.ClearFlags = Engine.CameraClear.Depth
	ui3d.Depth = 2
	ui3d.CullingMask = 0
	local canvasObj = child("2DCanvas", desktop, true)
	local canvas = canvasObj:AddComponent(Canvas)
	canvas.RenderMode = Engine.CanvasMode.Camera
	canvas.WorldCamera = ui2d
	canvas.SortingOrder = 10
	-- the canvas hangs under "Desktop", so it is fitted to the screen here (the engine fits root canvases only)
	local rt = canvasObj.Transform
	refit = function()
		local w, h = Screen.Width, Screen.Height
		local k = math.min(w / 1280, h / 720)
		rt.pivot = Vector2.New(0.5, 0.5)
		rt.sizeDelta = Vector2.New(w / k, h / k)
		rt.localScale = Vector3.New(k, k, k)
		rt.position = Vector3.New(w / 2, h / 2, 0)
	end
	refit()
	UiKit.stretch("2DUIMain", canvasObj.Transform)
	UiKit.stretch("2DUIFX", canvasObj.Transform)
	child("3DCanvas", desktop, true):AddComponent(Canvas).Enabled = false

	root = SceneObject.New("Root")
	child("GameMain", root)
	local cam = child("MainCamera", root):AddComponent(Camera)
	cam.Orthographic = false
	cam.Transform.position = Vector3.New(0, 9, -14)
	cam.Transform.rotation = Quaternion.Euler(33, 0, 0)
	child("Pool", root):AddComponent(DGS_SpawnPool)
	root:AddComponent(DGS_GlobalMgr)
end

-- The hall's cameras rest while the module draws; its objects stay through the module's scene loads.
local function takeScreen()
	-- the hall's music, to start again on the way back (the monster game plays through the same source)
	local music = SceneObject.Find("musicAudio")
	local source = music ~= nil and music:GetComponent(Engine.AudioSource) or nil
	hallMusic = (source ~= nil and source.IsPlaying and source.Clip ~= nil) and source.Clip.Name or nil
	local roots = SceneManager.ActiveScene:GetRootObjects()
	for i = 0, roots.Length - 1 do roots[i]:KeepAcrossLoads() end
	local cams = Camera.AllCameras
	for i = 0, cams.Count - 1 do
		local c = cams:get_Item(i)
		c.Enabled = false
		restedCameras[#restedCameras + 1] = c
	end
end

local function giveScreenBack()
	for _, c in ipairs(restedCameras) do
		if not Engine.EngineObject.IsNullOrDestroyed(c) then c.Enabled = true end
	end
	restedCameras = {}
end

-- The loading cover over the UI: a bar that follows the scene switcher's progress.
local function buildLoading(parent)
	loading = UiKit.stretch("Loading", parent)
	fill(loading, Color.New(0.05, 0.04, 0.1, 1))
	label(loading.Transform, "怪物乐园", 56, Color.New(1, 0.85, 0.35, 1), 0, 90, 600, 80)
	local bar = ui("Bar", loading.Transform, 0.5, 0.5, 0, -20, 640, 28)
	fill(bar, Color.New(0.2, 0.18, 0.3, 1))
	loadingFill = UiKit.stretch("Fill", bar.Transform, 3, 3, 3, 3)
	fill(loadingFill, Color.New(0.45, 0.78, 0.32, 1))
	loadingFill.Transform.anchorMax = Vector2.New(0, 1)
	loadingText = label(loading.Transform, "正在载入…… 0%", 24, Color.New(0.9, 0.9, 1, 1), 0, -64, 400, 36)
end

-- The switcher's reports set where the bar heads; the bar moves there at its own pace, and the
-- cover goes once the room is in and the bar is full.
local target, shown, roomReady = 0, 0, false
local function onProgress(p)
	target = p
end

local function stepLoading(dt)
	if loading == nil or not loading.ActiveSelf then return end
	shown = math.min(target, shown + dt * 160)
	loadingFill.Transform.anchorMax = Vector2.New(shown / 100, 1)
	loadingText.Text = string.format("正在载入…… %d%%", math.floor(shown + 0.5))
	if roomReady and shown >= 100 then loading:SetActive(false) end
end

local function monsterModel()
	local m = Res.LoadAsset("common", "monster")
	if m == nil then return nil end
	return m:Instantiate(nil)
end

-- The room scene's content, built while the scene loads (its objects belong to the room).
function Monster.BuildRoom()
	local R = Engine.RenderSettings
	savedAmbient, savedLight = R.AmbientLight, R.LightDirection
	R.AmbientLight = Color.New(0.45, 0.42, 0.5, 1)
	R.LightDirection = Vector3.New(0.4, -0.8, 0.45)
	local room = Res.LoadAsset("common", "room")
	if room ~= nil then room:Instantiate(nil).Name = "Room" end
	monsters = {}
	local places = {
		{ name = "绿绿（巡逻中）", at = Loop[1] },
		{ name = "小角", at = Vector3.New(-2.6, 0, 5.8), scale = 1.2, turn = 160 },
		{ name = "大角", at = Vector3.New(2.8, 0, 6), scale = 1.7, turn = 200 },
	}
	for i, p in ipairs(places) do
		local o = monsterModel()
		if o == nil then break end
		o.Name = "Monster" .. i
		local t = o.Transform
		t.position = p.at
		local s = p.scale or 1.5
		t.localScale = Vector3.New(s, s, s)
		t.rotation = Quaternion.Euler(0, p.turn or 0, 0)
		monsters[i] = { transform = t, name = p.name, height = s * 1.15 }
	end
end

-- After the room is in: the walker starts its loop, each monster gets its label, the music starts.
local function enterRoom()
	inRoom, roomReady = true, true
	for i, m in ipairs(monsters) do
		local plate = ui("Label" .. i, uiMain.Transform, 0, 0, 0, 0, 200, 36)
		fill(plate, Color.New(0, 0, 0, 0.55)).RaycastTarget = false
		label(plate.Transform, m.name, 22, i == 1 and Color.New(0.6, 1, 0.5, 1) or Color.New(1, 0.9, 0.6, 1), 0, 0, 200, 36)
		labels[i] = plate
	end
	Monster.PlaceLabels()
	if monsters[1] ~= nil then
		walker = DGS_DoPath.DOPath(monsters[1].transform, Loop, 12, PathType.CatmullRom, PathMode.Full3D)
			:SetOptions(true):SetLookAt(0.02):SetEase(Ease.Linear):SetLoops(-1)
			:OnWaypointChange(function(i)
				if i ~= lastWaypoint then DGS_SoundManager.PlaySound("monster_step", 0.8) end
				lastWaypoint = i
			end)
		-- the two by the pillars breathe
		for i = 2, #monsters do
			local t = monsters[i].transform
			local s = t.localScale.x
			DGS_Kinevo.ScaleTo(t, Vector3.New(s, s * 1.08, s), 0.9):Loop(-1, 1)
		end
	end
	DGS_SoundManager.PlayBacksound("monster_music", true)
	setStatus("怪物乐园：绿绿在巡逻  [I] 图鉴  [B] 战斗  [H] 返回大厅")
end

local function onRoomCamera()
	setStatus("进入房间")
end

function Monster.TogglePanel()
	if panel ~= nil then
		Engine.EngineObject.Destroy(panel.SceneObject)
		panel = nil
		return
	end
	panel = DGS_ResMgr.LoadUIPrefab("common", "InfoPanel")
	local body = panel:Find("Body"):GetComponent(Engine.Label)
	local lines = {}
	for _, m in ipairs(monsters) do lines[#lines + 1] = m.name end
	body.Text = "这里住着 " .. #monsters .. " 只怪物：\n" .. table.concat(lines, "、")
	DGS_SoundManager.PlaySound("click")
end

-- The battle lives in its own script; until the module has one the button says so.
function Monster.EnterBattle()
	if battle ~= nil then return end
	local ok, Battle = pcall(require, "monster.battle")
	if not ok or type(Battle) ~= "table" or Battle.Enter == nil then
		setStatus("战斗即将开放")
		return
	end
	battle = Battle
	setStatus("")
	if battleButton ~= nil then battleButton:SetActive(false) end
	Battle.Enter(Monster)
end

-- Builds the module's hierarchy; leave is called once the player goes back to the hall.
function Monster.Enter(leave)
	onLeave = leave
	elapsed, lastWaypoint, inRoom = 0, -1, false
	target, shown, roomReady = 0, 0, false
	takeScreen()
	buildHierarchy()
	uiMain = SceneObject.Find("Desktop/2DCanvas/2DUIMain")
	status = label(uiMain.Transform, "", 22, Color.New(0.95, 0.95, 1, 1), 0, 24, 1000, 30, 0.5, 0)
	UiKit.button(uiMain.Transform, "Back", "返回大厅 [H]", 0, 1, 110, -50, 180, 50, function() Monster.Leave() end, Color.New(0.95, 0.55, 0.1, 1))
	UiKit.button(uiMain.Transform, "Guide", "图鉴 [I]", 0, 1, 300, -50, 150, 50, function() Monster.TogglePanel() end, Color.New(0.2, 0.4, 0.7, 1))
	battleButton = UiKit.button(uiMain.Transform, "Battle", "战斗 [B]", 0, 1, 470, -50, 150, 50, function() Monster.EnterBattle() end, Color.New(0.8, 0.2, 0.3, 1))
	buildLoading(SceneObject.Find("Desktop/2DCanvas/2DUIFX").Transform)
	DGS_NotificationToLua.OnChangeToRoomCamera = onRoomCamera
	-- registered again by each entry: the builder is this copy of the module's
	SceneManager.Register(RoomScene, function() Monster.BuildRoom() end)
	UpdateBeat:Add(Monster.Update, Monster)
end

function Monster:Update()
	local dt = Engine.Time.DeltaTime
	elapsed = elapsed + dt
	stepLoading(dt)
	local ui2d = DGS_GlobalMgr.Instance ~= nil and DGS_GlobalMgr.Instance.UICamra2D or nil
	if refit ~= nil then refit() end
	if ui2d ~= nil then ui2d.Transform.position = Vector3.New(Screen.Width / 2, Screen.Height / 2, -10) end
	-- the host starts a frame after the hierarchy: then the room is opened once
	if not inRoom and DGS_SceneMgr.Instance ~= nil and DGS_SceneMgr.Instance.SceneName ~= RoomScene then
		DGS_SceneMgr.Instance:OpenScene(RoomScene, 1, onProgress, enterRoom)
	end
	Monster.PlaceLabels()
	if battle ~= nil and Input.GetKeyDown(KeyCode.Escape) then battleEsc = true end
	if battle ~= nil and not battleEsc and not battleOpen() then Monster.BattleLeft() end
	if Input.GetKeyDown(KeyCode.H) or Input.GetKeyDown(KeyCode.Backspace) then Monster.Leave()
	elseif Input.GetKeyDown(KeyCode.I) then Monster.TogglePanel()
	elseif battle == nil and Input.GetKeyDown(KeyCode.B) then Monster.EnterBattle()
	end
end

-- The battle closed by itself (it may say so when it does).
function Monster.BattleLeft()
	battle, battleEsc = nil, false
	if battleButton ~= nil and not Engine.EngineObject.IsNullOrDestroyed(battleButton) then battleButton:SetActive(true) end
end

-- The hall's back key while the module runs: true when it was the battle's (which goes back to the
-- room), false to let the hall take the player out of the module.
function Monster.OnBack()
	if battle == nil and not battleEsc then return false end
	if battle ~= nil and battleOpen() then
		local ok, err = pcall(battle.Leave)
		if not ok then HallCore.Util.LogError("monster.battle: " .. tostring(err)) end
	end
	Monster.BattleLeft()
	setStatus("回到房间")
	return true
end

-- Each label over its monster's head: the head's scene point converted to the UI camera's world.
function Monster.PlaceLabels()
	for i, m in ipairs(monsters) do
		local plate = labels[i]
		if plate ~= nil and not Engine.EngineObject.IsNullOrDestroyed(m.transform) then
			-- a monster resting (while the battle is on) shows no label
			local shown = m.transform.SceneObject.ActiveInHierarchy
			if plate.ActiveSelf ~= shown then plate:SetActive(shown) end
			local head = m.transform.position + Vector3.New(0, m.height + 0.35, 0)
			plate.Transform.position = DGS_Util.GetUIPosByScenePos(head)
		end
	end
end

function Monster.Leave()
	if root == nil then return end
	UpdateBeat:Remove(Monster.Update, Monster)
	-- a battle still open goes first (the hall's back key reaches the module while it runs)
	if battle ~= nil then
		local ok, err = pcall(battle.Leave)
		if not ok then HallCore.Util.LogError("monster.battle: " .. tostring(err)) end
		battle = nil
	end
	battleEsc = false
	if walker ~= nil and monsters[1] ~= nil then DGS_DoPath.DOKill(monsters[1].transform) end
	for i = 2, #monsters do DGS_Kinevo.DOKill(monsters[i].transform) end
	DGS_SoundManager.PlayBacksound("", false)
	DGS_NotificationToLua.OnChangeToRoomCamera = nil
	Engine.EngineObject.Destroy(desktop)
	Engine.EngineObject.Destroy(root)
	-- the room goes with the empty scene; the hall's objects were kept
	SceneManager.LoadScene("DGS_Empty")
	if savedAmbient ~= nil then
		Engine.RenderSettings.AmbientLight, Engine.RenderSettings.LightDirection = savedAmbient, savedLight
	end
	giveScreenBack()
	desktop, root, uiMain, status, loading, panel, walker, refit = nil, nil, nil, nil, nil, nil, nil, nil
	monsters, labels, inRoom = {}, {}, false
	if hallMusic ~= nil then HallCore.SoundManager.PlayBacksound(hallMusic, true) end
	local leave = onLeave
	onLeave = nil
	if leave ~= nil then leave() end
end

return Monster
