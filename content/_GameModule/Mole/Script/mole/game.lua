-- The Mole module's screen: whack-a-mole on a lawn of nine holes. The scene carries the game's
-- host (DDS_GlobalMgr on "Root", with "Desktop", its cameras and canvases, and the spawn pool on
-- "Root/Pool"); moles come from that pool, pop up and sink with tweens, and each hole's logic is a
-- script class attached through DGS_LuaComponent. A tap on a mole's 2D collider (seen through the
-- main camera) is a hit, reported by the mole's relay (DGS_EventTriggerUtility.onDown); a tap
-- anywhere else lands on the ground. The hammer is a skeleton whose "hit" event shows the stars
-- (a sprite-frame animation) or the dust of a miss; a carousel picks the hammer, P shows or hides
-- the frame rate, and the back button (or H) returns to the hall. The score is the player's own
-- (no money is won here).
local Mole = {}

local SceneObject, Image, Canvas = Engine.SceneObject, Engine.Image, Engine.Canvas
local Input, KeyCode, Screen = Engine.Input, Engine.KeyCode, Engine.Screen
local BoxCollider2D, Physics2DRaycaster = Engine.BoxCollider2D, Engine.Physics2DRaycaster
local Res = HallCore.ResourceManager
local Code = DGS_SkeletonCode

local UiKit = require("uikit")
local ui, label = UiKit.ui, UiKit.label

-- the hammers of the picker: name and tint
local hammers = {
	{ name = "木锤", color = Color.New(0.95, 0.8, 0.6, 1) },
	{ name = "金锤", color = Color.New(1, 0.82, 0.2, 1) },
	{ name = "冰锤", color = Color.New(0.6, 0.85, 1, 1) },
}

local desktop, root, host, battle, refit, onLeave
local scoreLabel, hammerLabel, hint
local holes = {}
local moleTemplate, poolObject, mainCamera, ground
local hammer, hammerSkeleton, strike
local score, misses, serial, elapsed = 0, 0, 0, 0
local starSprites, moleSprite, puffSprite

local function child(name, parent, rect)
	local o = SceneObject.New(name, rect == true)
	o.Transform:SetParent(parent.Transform, false)
	return o
end

-- ---- A hole: its own script class, attached to the hole's object -----------------------------

-- Each hole waits a while, takes a mole from the pool and pops it up; the mole stays up for a moment
-- and sinks again unless it is hit first. States: "empty", "up" (rising or waiting), "hit", "sinking".
local Hole = { name = "MoleHole" }
Hole.__index = Hole

function Hole.New(cls)
	return setmetatable({ name = cls.name, state = "empty", wait = 0 }, cls)
end

function Hole:Awake(go)
	self.go = go
end

function Hole:Start(go)
	-- the holes start one after another
	self.wait = 0.6 + (self.index or 0) * 0.37
end

function Hole:OnDestroy(go)
	self.go, self.mole = nil, nil
end

function Hole:Tick(dt)
	self.wait = self.wait - dt
	if self.wait > 0 then return end
	if self.state == "empty" then
		self:PopUp()
	elseif self.state == "up" then
		self:Sink(false)
	end
end

function Hole:PopUp()
	local mgr = poolObject:GetComponent(DDS_DPoolMgr)
	if mgr == nil or mgr.poolManager == nil then
		self.wait = 0.2
		return
	end
	local t = mgr.poolManager:SpawnMonster(moleTemplate.Transform, self.go.Transform)
	if t == nil then return end
	serial = serial + 1
	local m = t:GetComponent(DDS_DObjectMonster)
	m.id = 1 + serial % 3
	m.uid = serial
	m.holeID = self.index
	m.luaObject = self
	m:SetPosition(0, -30, 0)
	m:EnableCollider()
	t.localScale = Vector3.New(1, 0.2, 1)
	self.mole, self.moleTransform, self.uid = m, t, serial
	self.state = "up"
	DGS_Kinevo.LocalMoveY(t, 22, 0.22)
	DGS_Kinevo.ScaleTo(t, Vector3.New(1, 1, 1), 0.22)
	self.wait = 1.1 + (serial * 7 % 5) * 0.15
end

-- Down again: quickly and squashed after a hit, else slowly; then back to the pool.
function Hole:Sink(wasHit)
	local t, m = self.moleTransform, self.mole
	if t == nil then return end
	self.state = "sinking"
	m:DisableCollider()
	DGS_Kinevo.DOKill(t)
	if wasHit then DGS_Kinevo.ScaleTo(t, Vector3.New(1.25, 0.3, 1), 0.12) end
	DGS_Kinevo.LocalMoveY(t, -30, wasHit and 0.25 or 0.3):OnComplete(function()
		if self.moleTransform ~= t then return end
		m:Clear()
		local mgr = poolObject ~= nil and poolObject:GetComponent(DDS_DPoolMgr) or nil
		if mgr ~= nil and mgr.poolManager ~= nil then mgr.poolManager:DespawnMonster(t, self.go.Transform) end
		self.mole, self.moleTransform = nil, nil
		self.state = "empty"
		self.wait = 0.5 + (serial * 3 % 7) * 0.2
	end)
end

-- The mole of this hole was tapped while it was up: a hit.
function Hole:Hit(uid)
	if self.state ~= "up" or uid ~= self.uid then return false end
	self.state = "hit"
	self.mole:DisableCollider()
	return true
end

-- ---- The screen ----------------------------------------------------------------------------

-- The hierarchy the whack-a-mole host looks for: "Desktop" with the 2D UI camera, seven canvases and
-- "2DCanvas/2DUIFX"; "Root" with "GameMain", "MainCamera" and "Pool" (the spawn pool), the host on "Root".
local function buildHierarchy()
	desktop = SceneObject.New("Desktop", false)
	local ui2d = child("2DUICamera", desktop):AddComponent(Engine.Camera)
	-- the canvases draw over the screen by themselves: this camera draws nothing
	ui2d.ClearFlags = Engine.CameraClear.Nothing
	ui2d.CullingMask = 0
	local order = 10
	for _, n in ipairs({ "CanvasBG", "CanvasBattle", "CanvasHUD", "CanvasNormal", "CanvasTop", "CanvasPop", "CanvasLoading" }) do
		local c = child(n, desktop, true):AddComponent(Canvas)
		c.SortingOrder = order
		order = order + 1
	end
	local fx = child("2DCanvas", desktop, true)
	child("2DUIFX", fx, true):SetActive(false)

	root = SceneObject.New("Root", false)
	child("GameMain", root)
	-- the camera the taps reach the 2D colliders through: one world unit a screen pixel
	mainCamera = child("MainCamera", root):AddComponent(Engine.Camera)
	mainCamera.PixelSpace = true
	mainCamera.CullingMask = 1
	mainCamera.SceneObject:AddComponent(Physics2DRaycaster)
	poolObject = child("Pool", root)
	poolObject:AddComponent(DDS_SpawnPool)
	host = root:AddComponent(DDS_GlobalMgr)
end

-- The ground: a 2D box over the whole screen behind the moles; a tap that meets no mole lands here.
-- It comes from the module's template "ground" (its box, its relay and the ground's tap object).
local function buildGround()
	local t = Res.LoadPrefab("common", "ground", root.Transform:Find("GameMain"), "Ground", nil)
	if t == nil then
		HallCore.Util.LogError("Mole: no ground template; taps beside the moles are not counted")
		ground = child("Ground", root.Transform:Find("GameMain").SceneObject)
		ground:AddComponent(BoxCollider2D)
		return
	end
	ground = t.SceneObject
end

-- Keeps the camera and the ground on the window: world units are screen pixels, (0, 0) at the bottom left.
local function fitWorld()
	local w, h = Screen.Width, Screen.Height
	mainCamera.Transform.position = Vector3.New(w / 2, h / 2, -10)
	ground.Transform.position = Vector3.New(w / 2, h / 2, 5)
	ground:GetComponent(BoxCollider2D).size = Vector2.New(w, h)
end

-- The mole the pool clones: a picture that lets presses through, its 2D box, its relay and the tap object.
local function buildMoleTemplate(parent)
	local holder = ui("Templates", parent, 0, 0, 0, 0, 0, 0)
	holder:SetActive(false)
	moleTemplate = ui("Mole", holder.Transform, 0.5, 0.5, 0, 0, 120, 138)
	local img = moleTemplate:AddComponent(Image)
	img.Sprite = moleSprite
	img.RaycastTarget = false
	moleTemplate:AddComponent(BoxCollider2D).size = Vector2.New(110, 130)
	moleTemplate:AddComponent(DGS_EventTriggerUtility)
	moleTemplate:AddComponent(DDS_DObjectMonster)
end

-- The stars over a hole: four frames, once, at 16 frames a second.
local function buildStars(parent)
	local o = ui("Stars", parent, 0.5, 0.5, 0, 70, 96, 96)
	local img = o:AddComponent(Image)
	img.RaycastTarget = false
	local fa = o:AddComponent(DGS_FrameAnimation)
	fa.m_autoPlay = false
	fa.m_loop = false
	fa.m_fps = 16
	for _, s in ipairs(starSprites) do fa.m_spriteFrames:Add(s) end
	o:SetActive(false)
	return o, fa
end

local function buildHoles(parent)
	holes = {}
	local i = 0
	for row = 0, 2 do
		for col = 0, 2 do
			i = i + 1
			local x, y = (col - 1) * 300 - 110, 120 - row * 175
			local go = ui("Hole" .. i, parent, 0.5, 0.5, x, y, 200, 150)
			local pit = ui("Pit", go.Transform, 0.5, 0.5, 0, -40, 200, 80)
			local pi = pit:AddComponent(Image)
			pi.Sprite = Res.LoadAssetSprite("common", "hole")
			pi.RaycastTarget = false
			local h = DGS_LuaComponent.Add(go, Hole)
			h.index = i
			h.stars, h.starPlayer = buildStars(go.Transform)
			holes[i] = h
		end
	end
end

-- The hammer: a skeleton over everything, tinted by the picked hammer. Its "hit" event is the moment
-- the head lands; its "smash" completes back in the "idle" sway.
local function buildHammer(parent)
	hammer = ui("Hammer", parent, 0, 0, 900, 200, 128, 128)
	hammer.Transform.pivot = Vector2.New(0.5, 0)
	local g = hammer:AddComponent(Skeletons.Rendering.RigGraphic)
	g.RaycastTarget = false
	g.SkeletonData = Res.LoadAsset("common", "hammer")
	g.Scale = 1.2
	hammerSkeleton = hammer:AddComponent(DGS_SkeletonAnimation)
	hammerSkeleton:SetSkeletonListener(Code.EVENT, function(anim, track, event)
		if event == "hit" then Mole.Landed() end
	end)
	hammerSkeleton:SetSkeletonListener(Code.COMPLETE, function(anim, track, loop)
		if anim == "smash" then hammerSkeleton:PlayAnimation("idle", true) end
	end)
	hammerSkeleton:SetAnimName("idle")
	hammerSkeleton:PlayAnimation("idle", true)
end

-- The carousel of hammers at the bottom right: drag it or tap a side item; the centred one is used.
local function buildPicker(parent)
	local panel = ui("Picker", parent, 1, 0.5, -160, -40, 280, 150)
	local bg = panel:AddComponent(Image)
	bg.Color = Color.New(0, 0, 0, 0.35)
	local flowObject = ui("Flow", panel.Transform, 0.5, 0.5, 0, 10, 300, 110)
	local content = ui("Items", flowObject.Transform, 0.5, 0.5, 0, 0, 300, 110)
	local icon = Res.LoadAssetSprite("common", "hammer_icon")
	for i, hm in ipairs(hammers) do
		local item = ui("Item", content.Transform, 0.5, 0.5, 0, 0, 90, 90)
		local img = item:AddComponent(Image)
		img.Sprite = icon
		img.Color = hm.color
		item:AddComponent(DGS_ScrollFlowItem).itemName = hm.name
	end
	local flow = flowObject:AddComponent(DGS_ScrollFlow)
	flow.Rect = content.Transform
	flow.width = 120
	flow.PositionCurve = Engine.AnimationCurve.Linear(0, -1, 1, 1)
	local s = Engine.AnimationCurve.New()
	s:AddKey(0.1, 0.2)
	s:AddKey(0.5, 1)
	s:AddKey(0.9, 0.2)
	flow.ScaleCurve = s
	flow.AlphaCurve = Engine.AnimationCurve.Linear(0, 1, 1, 1)
	flow.animationSpeed = 4
	flow.MoveEnd = flow.MoveEnd + function(item) Mole.PickHammer(item) end
	flow.ClickEnd = flow.ClickEnd + function(item) Mole.PickHammer(item) end
	hammerLabel = label(panel.Transform, "", 20, Color.New(1, 1, 1, 1), 0, -58, 280, 30)
	hammerLabel.RaycastTarget = false
	flow:Refresh()
	Mole.PickHammer(flow.CurItem)
end

-- Builds the screen; leave is called once the player asks to go back to the hall.
function Mole.Enter(leave)
	onLeave = leave
	score, misses, serial, elapsed = 0, 0, 0, 0
	moleSprite = Res.LoadAssetSprite("common", "mole")
	puffSprite = Res.LoadAssetSprite("common", "puff")
	starSprites = {}
	for k = 0, 3 do starSprites[#starSprites + 1] = Res.LoadAssetSprite("common", "star" .. k) end

	buildHierarchy()
	local canvasObject = desktop.Transform:Find("CanvasBattle").SceneObject
	refit = UiKit.scaleToScreen(canvasObject)
	battle = canvasObject.Transform

	local lawn = UiKit.stretch("Lawn", battle)
	local li = lawn:AddComponent(Image)
	li.Sprite = Res.LoadAssetSprite("common", "bg")
	if li.Sprite == nil then li.Color = Color.New(0.3, 0.6, 0.25, 1) end
	li.RaycastTarget = false

	buildMoleTemplate(battle)
	buildHoles(battle)
	buildGround()
	fitWorld()

	local band = ui("TitleBand", battle, 0.5, 1, 0, -45, 0, 90)
	band.Transform.anchorMin = Vector2.New(0, 1)
	band.Transform.anchorMax = Vector2.New(1, 1)
	band.Transform.sizeDelta = Vector2.New(0, 90)
	local bandImage = band:AddComponent(Image)
	bandImage.Color = Color.New(0.1, 0.2, 0.05, 0.5)
	bandImage.RaycastTarget = false
	label(band.Transform, "打地鼠", 46, Color.New(1, 0.95, 0.6, 1), 0, 0, 500, 80).RaycastTarget = false
	scoreLabel = label(band.Transform, "", 28, Color.New(1, 1, 1, 1), -180, 0, 320, 60, 1, 0.5)
	scoreLabel.RaycastTarget = false
	Mole.ShowScore()
	hint = label(battle, "点击地鼠得分 · 拖动右侧挑选锤子 · P 显示帧率 · “返回大厅”或 H 回到大厅", 22, Color.New(1, 1, 0.9, 1), 0, 28, 1000, 36, 0.5, 0)
	hint.RaycastTarget = false
	-- a little below the top edge, where the frame-rate line (P) is written
	UiKit.button(battle, "Back", "返回大厅 [H]", 0, 1, 110, -60, 180, 50, function() Mole.Leave() end, Color.New(0.85, 0.45, 0.1, 1))

	buildHammer(battle)
	buildPicker(battle)

	DDS_NotificationToLua.OnMonsterTriggerEnterCallback = function(id, uid, holeid) Mole.OnMole(id, uid, holeid) end
	DDS_NotificationToLua.OnEmptyTriggerEnterCallback = function(x, y, z) Mole.OnGround(x, y) end
	UpdateBeat:Add(Mole.Update, Mole)
	HallCore.Util.Log("Mole module entered (" .. AppInfo.moduleName .. ")")
end

function Mole.ShowScore()
	scoreLabel.Text = "得分 " .. score .. " · 失误 " .. misses
end

function Mole.PickHammer(item)
	if item == nil or hammerSkeleton == nil then return end
	for _, hm in ipairs(hammers) do
		if hm.name == item.itemName then
			hammerSkeleton:SetColor(hm.color)
			hammerLabel.Text = "锤子：" .. hm.name
		end
	end
end

-- A screen point (pixels from the bottom left) in the battle canvas's own units, from its centre.
local function toCanvas(x, y)
	local r = battle.rect
	return (x / Screen.Width - 0.5) * r.width, (y / Screen.Height - 0.5) * r.height
end

-- Swings the hammer at a point of the battle canvas (from its centre); what it lands on is told by
-- the skeleton's "hit" event.
function Mole.Swing(cx, cy, what)
	strike = what
	-- the handle turns about its foot: at the "hit" pose its head lies up and to the left of the foot
	local r = battle.rect
	hammer.Transform.anchoredPosition = Vector2.New(cx + r.width / 2 + 128, cy + r.height / 2 - 60)
	hammerSkeleton:PlayAnimation("smash", false)
end

-- A mole's relay saw a pointer go down on it.
function Mole.OnMole(id, uid, holeid)
	local h = holes[holeid]
	if h == nil or not h:Hit(uid) then return end
	score = score + id
	Mole.ShowScore()
	local p = h.go.Transform.anchoredPosition
	Mole.Swing(p.x, p.y + 20, { hole = h })
end

-- A pointer went down on the ground: a miss where the press began.
function Mole.OnGround(x, y)
	misses = misses + 1
	Mole.ShowScore()
	local cx, cy = toCanvas(x, y)
	Mole.Swing(cx, cy, { x = cx, y = cy })
end

-- The hammer's head has landed: stars and a squashed mole, or a puff of dust on the lawn.
function Mole.Landed()
	local s = strike
	strike = nil
	if s == nil then return end
	if s.hole ~= nil then
		local h = s.hole
		h.stars:SetActive(true)
		h.starPlayer:Play()
		DGS_Kinevo.NoneTo(h.stars.Transform, 0.45):OnComplete(function() if h.stars ~= nil then h.stars:SetActive(false) end end)
		h:Sink(true)
	else
		local dust = ui("Dust", battle, 0.5, 0.5, s.x, s.y, 80, 44)
		local img = dust:AddComponent(Image)
		img.Sprite = puffSprite
		img.RaycastTarget = false
		DGS_Kinevo.ScaleTo(dust.Transform, Vector3.New(1.6, 1.6, 1), 0.4)
		DGS_Kinevo.FadeTo(dust.Transform, 0, 0.4):OnComplete(function() Engine.EngineObject.Destroy(dust) end)
	end
end

function Mole:Update(dt, unscaled)
	if battle == nil then return end
	refit()
	fitWorld()
	elapsed = elapsed + dt
	for _, h in ipairs(holes) do h:Tick(dt) end
	if Input.GetKeyDown(KeyCode.P) then
		if DDS_GlobalMgr.Instance == host and Mole.fpsShown then
			host:HideFPS()
			Mole.fpsShown = false
		else
			host:ShowFPS()
			Mole.fpsShown = true
		end
	end
	if Input.GetKeyDown(KeyCode.H) or Input.GetKeyDown(KeyCode.Backspace) then Mole.Leave() end
end

-- Takes the scene down (the host gives the hall its quality level back) and hands back to the hall.
function Mole.Leave()
	if battle == nil then return end
	UpdateBeat:Remove(Mole.Update, Mole)
	DDS_NotificationToLua.OnMonsterTriggerEnterCallback = nil
	DDS_NotificationToLua.OnEmptyTriggerEnterCallback = nil
	hint.Text = "正在返回大厅……"
	for _, h in ipairs(holes) do
		if h.moleTransform ~= nil then DGS_Kinevo.DOKill(h.moleTransform) end
	end
	Engine.EngineObject.Destroy(desktop)
	Engine.EngineObject.Destroy(root)
	battle, desktop, root, host, hammer, hammerSkeleton, strike = nil, nil, nil, nil, nil, nil, nil
	holes, poolObject, mainCamera, ground, moleTemplate = {}, nil, nil, nil, nil
	Mole.fpsShown = false
	local leave = onLeave
	onLeave = nil
	if leave ~= nil then leave() end
end

return Mole
