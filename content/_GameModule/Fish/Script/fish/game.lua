-- The Fish module's screen: a waving sea drawn by its own camera, skinned 3D fish from the fishing
-- host's pool swimming curve, sine and point routes (BY_FishAction moves, turns and finishes them;
-- BY_FishAnimController blinks them and switches their swim), their flat shadows drawn by a
-- replacement-shader camera, and the HUD: the catch count, the scratch card (K), the bonus reels
-- (R), a frame-rate throttle (L) that shows the quality guard dropping to "BuYuLowLevel", and the
-- back button (or H).
-- A press on the sea fires a bullet; a bullet that meets a fish hurts it and asks the server whether
-- it is caught (the server decides); a caught fish plays its death clip and goes back to the pool.
-- Its pictures and the fish model come from the module's archive fish_common, asked for as archive
-- "common"; without them (the tests' bare data folder) the fish are flat quads.
local Fish = {}

local cjson = require("cjson")
local SceneObject, Image, Canvas, Camera = Engine.SceneObject, Engine.Image, Engine.Canvas, Engine.Camera
local Input, KeyCode = Engine.Input, Engine.KeyCode
local Res = HallCore.ResourceManager
local UiKit = require("uikit")
local ui, label = UiKit.ui, UiKit.label

local NetTag = "hall"
-- the world of the fish: design units, the sea from (0, 0) to (1280, 720)
local W, H = 1280, 720
-- where a cannon hooks in (fish/cannon.lua): Fish.cannon = { Fire = function(screenPoint) ... end }
Fish.cannon = nil

local canvas, refit, scoreLabel, statusLabel, qualityLabel, onLeave
local layer, seaCanvas, seaCamera, fishCamera, host, fishPool, area, bulletPool, templatesHolder
local bulletTemplate, swimming, flying, kinds
local caught, score, elapsed, nextFish, fishSerial = 0, 0, 0, 0, 0
local started, throttled, savedRate = false, false, 30
local card, cardPanel, reels, reelsPanel

local function status(text) if statusLabel ~= nil then statusLabel.Text = text end end

-- ---- fish templates -------------------------------------------------------------------------

-- The fish's animator: the model's clips on two layers, driven by "die", "hurt" and "swimState",
-- with the blink on layer 1.
local function fishController(clipOf)
	local c = Engine.AnimatorController.New("fish")
	c:AddParameter("die", Engine.ParameterKind.Bool, 0)
	c:AddParameter("hurt", Engine.ParameterKind.Trigger, 0)
	c:AddParameter("swimState", Engine.ParameterKind.Int, 1)
	local base = c:AddLayer("Base")
	local swim = base:AddState("swim", clipOf("swim"))
	local fast = base:AddState("fast", clipOf("fast"))
	local hurt = base:AddState("hurt", clipOf("fast"))
	local die = base:AddState("die", clipOf("die"))
	base.DefaultState = "swim"
	swim:AddTransition("fast"):When("swimState", Engine.ConditionMode.Equals, 2)
	fast:AddTransition("swim"):When("swimState", Engine.ConditionMode.Equals, 1)
	swim:AddTransition("hurt"):When("hurt", Engine.ConditionMode.If, 0)
	hurt:AddTransition("swim").HasExitTime = true
	for _, s in ipairs({ swim, fast, hurt }) do s:AddTransition("die"):When("die", Engine.ConditionMode.If, 0) end
	local face = c:AddLayer("Face")
	face:AddState("idle", nil)
	face:AddState("blink", clipOf("blink")):AddTransition("idle").HasExitTime = true
	face.DefaultState = "idle"
	return c, clipOf("die"), clipOf("fast")
end

local FishKinds = {
	{ size = 90, colour = Color.New(1, 0.55, 0.15, 1), speed = 150 },
	{ size = 120, colour = Color.New(0.3, 0.7, 1, 1), speed = 120 },
	{ size = 150, colour = Color.New(0.75, 0.45, 1, 1), speed = 95 },
	{ size = 190, colour = Color.New(1, 0.85, 0.3, 1), speed = 75 },
}

-- One template per kind, kept under a switched-off holder and cached in the module's archive as
-- "Fish<kind>", where the host's pool front finds it.
local function makeTemplate(kind, model)
	local k = FishKinds[kind]
	local root
	if model ~= nil then
		root = model:Instantiate(templatesHolder.Transform)
	else
		root = SceneObject.New("fish")
		root.Transform:SetParent(templatesHolder.Transform, false)
		local body = SceneObject.New("Body")
		body.Transform:SetParent(root.Transform, false)
		local quad = SceneObject.New("Quad")
		quad.Transform:SetParent(body.Transform, false)
		quad.Transform.localRotation = Quaternion.Euler(90, 0, 0)
		quad:AddComponent(Engine.MeshFilter).SharedMesh = Engine.MeshPrimitives.Quad()
		quad:AddComponent(Engine.MeshRenderer).SharedMaterial = Engine.Material.New("mesh/unlit")
	end
	root.Name = "Fish" .. kind
	-- the route lies in the world's x/y plane: the fish's "Body" turns about its own up axis, which
	-- this turn of the root points at the camera
	root.Transform.localRotation = Quaternion.Euler(-90, 0, 0)
	root.Transform.localScale = Vector3.New(k.size, k.size, k.size)
	UiKit.setLayer(root.Transform, BY_VantorToLua.fishRendererLayer)
	local mesh = root.Transform:Find("Body/FishMesh")
	local skin = mesh ~= nil and mesh:GetComponent(Engine.SkinnedMeshRenderer) or nil
	if skin ~= nil then skin.Material.Color = k.colour end
	-- the hit box, directly under the root as the visible-area trigger expects
	local hit = SceneObject.New("Hit")
	hit.Transform:SetParent(root.Transform, false)
	local box = hit:AddComponent(Engine.BoxCollider)
	box.size = Vector3.New(0.7, 0.3, 0.42)
	-- the lock marks: a frame round the fish for the player's own lock, a smaller one for another
	-- player's; four thin bars each, so the fish shows through
	local lockNode = SceneObject.New("LockNode")
	lockNode.Transform:SetParent(root.Transform, false)
	local bars = { { 0, 0.45, 1, 0.1 }, { 0, -0.45, 1, 0.1 }, { 0.45, 0, 0.1, 1 }, { -0.45, 0, 0.1, 1 } }
	for _, mark in ipairs({ { "Self", Color.New(1, 0.2, 0.2, 1), 0.5 }, { "Other", Color.New(0.3, 1, 0.4, 1), 0.35 } }) do
		local o = SceneObject.New(mark[1])
		o.Transform:SetParent(lockNode.Transform, false)
		o.Transform.localRotation = Quaternion.Euler(90, 0, 0)
		o.Transform.localPosition = Vector3.New(0, -0.05, 0)
		local mm = Engine.Material.New("mesh/unlit")
		mm.Color = mark[2]
		for i, bar in ipairs(bars) do
			local b = SceneObject.New("Bar" .. i)
			b.Transform:SetParent(o.Transform, false)
			b.Transform.localPosition = Vector3.New(bar[1], bar[2], 0)
			b.Transform.localScale = Vector3.New(bar[3], bar[4], 1)
			b:AddComponent(Engine.MeshFilter).SharedMesh = Engine.MeshPrimitives.Quad()
			b:AddComponent(Engine.MeshRenderer).SharedMaterial = mm
			b.Layer = BY_VantorToLua.fishRendererLayer
		end
		o.Transform.localScale = Vector3.New(mark[3], mark[3], mark[3])
		o.Layer = BY_VantorToLua.fishRendererLayer
		o:SetActive(false)
	end
	local anim = root:GetComponent(Engine.Animator)
	local action = root:AddComponent(BY_FishAction)
	local ctrl = root:AddComponent(BY_FishAnimController)
	if anim ~= nil then
		local clips = {}
		local all = anim.AnimationClips
		for i = 0, #all - 1 do clips[all[i].Name] = all[i] end
		local controller, dead, fast = fishController(function(n) return clips[n] end)
		if dead ~= nil then dead.Loop = false end
		anim.Controller = controller
		action.deadAnim = dead
		ctrl.otherSwinAnim = fast
		ctrl.changeSwinSecond = 5
	end
	-- in the module's archive cache the host's pool front finds it; without the archive (the tests'
	-- bare data folder) the fish come straight from the pool
	Res.AddObjToAssets("fish_common", root.Name, root)
	Fish.viaHost = Res.TryGetObjectFromAssets("fish_common", root.Name) ~= nil
	return root
end

-- ---- the scene ----------------------------------------------------------------------------------

local function camera(name, parent, depth, mask, clear)
	local o = SceneObject.New(name)
	if parent ~= nil then o.Transform:SetParent(parent, false) end
	local cam = o:AddComponent(Camera)
	cam.Orthographic = true
	cam.OrthographicSize = H / 2
	cam.Depth = depth
	cam.CullingMask = mask
	cam.ClearFlags = clear
	cam.NearClipPlane = 1
	cam.FarClipPlane = 2000
	o.Transform.position = Vector3.New(W / 2, H / 2, -500)
	return cam
end

local function buildScene()
	-- the game layer under the hall's Main object, as the quality guard looks for it
	local main = SceneObject.Find("Main")
	layer = SceneObject.New("BY_GameLayer")
	if main ~= nil then layer.Transform:SetParent(main.Transform, false) end
	local fishMask = bit.lshift(1, 12)
	-- the sea: a picture on the background layer in the world, drawn by its own camera and waved by
	-- that camera's image effect
	seaCamera = camera("SeaCamera", layer.Transform, 20, bit.lshift(1, 13), Engine.CameraClear.SolidColor)
	seaCamera.BackgroundColor = Color.New(0.05, 0.25, 0.45, 1)
	local wave = seaCamera.SceneObject:AddComponent(BY_ScreenWaveEffect)
	wave._shader = "effects/wave"
	wave.Enabled = false
	wave.IsGameEffect = true
	wave.Enabled = os.getenv("FISH_NOWAVE") == nil
	local sea = SceneObject.New("Sea")
	sea.Transform:SetParent(layer.Transform, false)
	sea.Transform.position = Vector3.New(W / 2, H / 2, 1000)
	sea.Transform.localScale = Vector3.New(W, H, 1)
	sea:AddComponent(Engine.MeshFilter).SharedMesh = Engine.MeshPrimitives.Quad()
	local seaMat = Engine.Material.New("mesh/unlit")
	local bgSprite = Res.LoadAssetSprite("common", "bg")
	if bgSprite ~= nil then seaMat.MainTexture = bgSprite.Texture else seaMat.Color = Color.New(0.1, 0.35, 0.6, 1) end
	sea:AddComponent(Engine.MeshRenderer).SharedMaterial = seaMat
	sea.Layer = 13
	-- the fish's shadows: the same fish drawn flat dark, a little down and to the right
	local shadow = camera("BYShadow", layer.Transform, 21, fishMask, Engine.CameraClear.Depth)
	shadow.SceneObject:AddComponent(BY_Shadow)
	if os.getenv("FISH_NOSHADOW") ~= nil then shadow.SceneObject:SetActive(false) end
	shadow.Transform.position = Vector3.New(W / 2 - 14, H / 2 + 16, -500)
	-- a light over the sea, hidden with the shadows when the game drops to the low level
	local light = SceneObject.New("light")
	light.Transform:SetParent(layer.Transform, false)
	fishCamera = camera("FishCamera", nil, 22, fishMask, Engine.CameraClear.Depth)
	fishCamera.Transform:SetParent(layer.Transform, true)
	Engine.RenderSettings.AmbientLight = Color.New(0.55, 0.55, 0.6, 1)
	Engine.RenderSettings.LightDirection = Vector3.New(0.2, -0.5, 1)

	-- the host with the fish pool beside it; it starts on the next frame
	local hostObject = SceneObject.New("FishPool")
	hostObject.Transform:SetParent(layer.Transform, false)
	fishPool = hostObject:AddComponent(BY_SpawnPool)
	host = hostObject:AddComponent(BY_VantorToLua)
	bulletPool = SceneObject.New("BulletPool")
	bulletPool.Transform:SetParent(layer.Transform, false)
	bulletPool = bulletPool:AddComponent(BY_SpawnPool)
	templatesHolder = SceneObject.New("FishTemplates")
	templatesHolder.Transform:SetParent(layer.Transform, false)
	templatesHolder:SetActive(false)
end

-- Once the host has started: the layers are known, so the templates, the visible area and the guard follow.
local function startGame()
	started = true
	BY_FishAction.SetLayerWH(W + 300, H)
	BY_FishAnimController.SetEnableChangeSwin(true)
	BY_FishAnimController.SetChangeSwinSpeed(2)
	local model = Res.LoadAsset("common", "fishmodel")
	kinds = {}
	for k = 1, #FishKinds do kinds[k] = makeTemplate(k, model) end
	for k = 1, #FishKinds do
		if Fish.viaHost then host:CreatePool("common", "Fish" .. k, 3)
		else
			local pp = BY_SpawnPool.PrefabPool.New(kinds[k].Transform)
			pp.preloadAmount = 3
			fishPool:CreatePrefabPool(pp)
		end
	end
	area = SceneObject.New("ScreenArea")
	area.Transform:SetParent(layer.Transform, false)
	area.Transform.position = Vector3.New(W / 2, H / 2, 0)
	local box = area:AddComponent(Engine.BoxCollider)
	box.size = Vector3.New(W, H, 2000)
	box.isTrigger = true
	area:AddComponent(BY_CheckInScreen)
	-- bullets: a small bright ball with a trigger sphere, from their own pool
	bulletTemplate = SceneObject.New("Bullet")
	bulletTemplate.Transform:SetParent(templatesHolder.Transform, false)
	bulletTemplate:AddComponent(Engine.MeshFilter).SharedMesh = Engine.MeshPrimitives.Sphere(12, 8)
	local bm = Engine.Material.New("mesh/unlit")
	bm.Color = Color.New(1, 0.9, 0.35, 1)
	bulletTemplate:AddComponent(Engine.MeshRenderer).SharedMaterial = bm
	bulletTemplate.Transform.localScale = Vector3.New(26, 26, 26)
	bulletTemplate.Layer = BY_VantorToLua.bulletCollideLayer
	local bc = bulletTemplate:AddComponent(Engine.SphereCollider)
	bc.radius = 0.5
	bc.isTrigger = true
	CollisionTriggerUtility.Get(bulletTemplate.Transform).onTriggerEnter = CollisionTriggerUtility.VoidDelegate(function(me, it) Fish.Hit(me, it) end)
	local glow = SceneObject.New("Glow")
	glow.Transform:SetParent(bulletTemplate.Transform, false)
	glow.Layer = 12
	-- the cannon (fish/cannon.lua): a skeleton cannon with bouncing, through and locked bullets, lock-on
	-- and lightning; without its script (a bare test folder) the plain bullets above stay
	local found, Cannon = pcall(require, "fish.cannon")
	if found then
		Fish.cannon = Cannon.Attach({ canvas = canvas, camera = fishCamera, parent = layer.Transform, pool = bulletPool, status = status,
			fishOf = function(id) local e = swimming[id]; return e ~= nil and e.action or nil end,
			hit = function(bullet, id)
				local e = swimming[id]
				if e == nil then return end
				flying[bullet.Transform] = {}
				Fish.Hit(bullet, e.action.Transform:Find("Hit"))
				flying[bullet.Transform] = nil
			end })
	else HallCore.Util.Log("fish: no cannon script: " .. tostring(Cannon)) end
	host:BeginCheckFPS()
	for i = 1, 5 do Fish.SpawnFish() end
end

-- ---- fish ---------------------------------------------------------------------------------------

local function rnd(a, b) return a + (b - a) * math.random() end

-- Takes a fish from the host's pool and sets it on a route: a curve, a sine wave or a point list,
-- from one side of the sea to the other.
function Fish.SpawnFish()
	if not started or host == nil then return end
	fishSerial = fishSerial + 1
	local kind = (fishSerial * 7) % #FishKinds + 1
	local t
	if Fish.viaHost then t = host:GetFishFromPool("common", "Fish" .. kind, host.Transform)
	else t = fishPool:SpawnFish(kinds[kind].Transform, host.Transform) end
	if t == nil then return end
	local f = t:GetComponent(BY_FishAction)
	local id = fishSerial
	f:Init(id)
	local route = fishSerial % 3 + 1
	f.routeType = route
	f.moveSpeed = FishKinds[kind].speed
	f.fishZorder = 100 + (fishSerial % 20) * 5
	local fromLeft = fishSerial % 2 == 0
	local x0, x1 = fromLeft and -150 or W + 150, fromLeft and W + 150 or -150
	local y0, y1 = rnd(120, H - 120), rnd(120, H - 120)
	if route == 1 then
		f:AddMovePoint(Vector2.New(x0, y0))
		f:AddMovePoint(Vector2.New(W / 2, rnd(0, H)))
		f:AddMovePoint(Vector2.New(x1, y1))
	elseif route == 2 then
		f:AddMovePoint(Vector2.New(x0, y0))
		f:AddMovePoint(Vector2.New(fromLeft and 110 or -110, rnd(30, 70)))
	else
		local n = 5
		for i = 0, n do
			local x = x0 + (x1 - x0) * i / n
			f:AddMovePoint(Vector2.New(x, (i % 2 == 0) and y0 or y1))
		end
	end
	swimming[id] = { action = f, kind = kind }
	f:Move(1)
end

function Fish.OnFishGone(id) swimming[id] = nil end

-- ---- bullets (the cannon of fish/cannon.lua replaces these through Fish.cannon) -------------------

local function worldOf(screen)
	local p = fishCamera:ScreenToWorldPoint(Vector3.New(screen.x, screen.y, 500))
	return p.x, p.y
end

function Fish.Fire(p)
	if not started then return end
	if Fish.cannon ~= nil then return Fish.cannon.Fire(p) end
	local t = bulletPool:Spawn(bulletTemplate.Transform, bulletPool.Transform)
	if t == nil then return end
	local sx, sy = W / 2, 40
	local tx, ty = worldOf(p)
	local dx, dy = tx - sx, math.max(ty - sy, 1)
	local len = math.sqrt(dx * dx + dy * dy)
	flying[t] = { x = sx, y = sy, vx = 700 * dx / len, vy = 700 * dy / len }
	t.position = Vector3.New(sx, sy, 150)
end

-- A bullet met something: a swimming fish is hurt and the server asked whether it is caught.
function Fish.Hit(bullet, it)
	local bt = bullet.Transform
	local ft = it.Transform.parent
	if flying[bt] == nil or ft == nil then return end
	local f = ft:GetComponent(BY_FishAction)
	if f == nil or f.isDie then return end
	flying[bt] = nil
	bulletPool:Despawn(bt, bulletPool.Transform)
	f:Hurt()
	local id = f.mFishId
	local entry = swimming[id]
	if entry == nil then return end
	IO.Launcher.Request(NetTag, "fish:hit:" .. id .. ":" .. entry.kind, function(code, bytes)
		if canvas == nil then return end
		if code ~= 0 then status("离线：服务器没有回答，鱼没有被捕获") return end
		local answer = cjson.decode(tostring(bytes))
		local now = swimming[answer.fish]
		if not answer.capture or now == nil or now.action.isDie then return end
		now.action:OnCapture()
		caught = caught + 1
		score = score + answer.score
		scoreLabel.Text = "捕获 " .. caught
		status("捕获一条鱼，得分 +" .. answer.score .. "（共 " .. score .. "）")
	end)
end

-- ---- the scratch card -----------------------------------------------------------------------------

function Fish.ToggleCard()
	if cardPanel ~= nil then
		Engine.EngineObject.Destroy(cardPanel)
		cardPanel, card = nil, nil
		return
	end
	local sprite = Res.LoadAssetSprite("common", "scratch")
	if sprite == nil then status("没有刮刮卡图片") return end
	cardPanel = ui("ScratchCard", canvas.Transform, 0.5, 0.5, 0, 10, 440, 300)
	UiKit.fill(cardPanel, Color.New(0.1, 0.1, 0.2, 0.9))
	label(cardPanel.Transform, "刮开涂层（按住鼠标拖动）", 22, Color.New(1, 1, 1, 1), 0, 118, 420, 40)
	label(cardPanel.Transform, "奖金 ×50", 56, Color.New(1, 0.85, 0.2, 1), 0, -10, 400, 120)
	local cover = ui("Cover", cardPanel.Transform, 0.5, 0.5, 0, -10, 400, 200)
	cover:SetActive(false)
	cover:AddComponent(Image).Sprite = sprite
	card = cover:AddComponent(BY_ScratchImage)
	card.CameraPath = ""
	card.Radius = 18
	card.scrapeRate = 60
	card.divideHorizontalNum = 4
	card.divideVerticalNum = 2
	card.scrapeDivideRate = 40
	card.isCanTouch = true
	cover:SetActive(true)
	Fish.cardCells = 0
end

-- ---- the bonus reels ------------------------------------------------------------------------------

function Fish.ToggleReels()
	if reelsPanel ~= nil then
		Engine.EngineObject.Destroy(reelsPanel)
		reelsPanel, reels = nil, nil
		return
	end
	local symbols = {}
	for k = 1, 5 do symbols[k] = Res.LoadAssetSprite("common", "sym" .. k) end
	if symbols[5] == nil then status("没有转轮图片") return end
	reelsPanel = ui("BonusReels", canvas.Transform, 0.5, 0.5, 0, 0, 600, 300)
	UiKit.fill(reelsPanel, Color.New(0.25, 0.1, 0.05, 0.92))
	local title = label(reelsPanel.Transform, "奖励转轮", 24, Color.New(1, 0.9, 0.5, 1), 0, 128, 500, 36)
	local root = reelsPanel
	root:SetActive(false)
	local boxes, anchors, mats, effects = {}, {}, {}, {}
	for i = 1, 3 do
		local window = ui("Window" .. i, root.Transform, 0.5, 0.5, (i - 2) * 170, -12, 150, 174)
		window:AddComponent(Image).Color = Color.New(0, 0, 0, 1)
		window:AddComponent(Engine.Masks.RectMask)
		local box = ui("Reel" .. i, window.Transform, 0.5, 0.5, 0, 0, 150, 174)
		mats[i] = Engine.UI.UiMaterial.New("ui/vertical-blur")
		for s = 1, 2 do
			local strip = ui(tostring(s), box.Transform, 0.5, 0.5, 0, (s - 1) * 174, 150, 174)
			strip:AddComponent(Engine.RawImage).Texture = symbols[s].Texture
		end
		boxes[i] = box
		local anchor = ui("Effect" .. i, window.Transform, 0.5, 0.5, 0, 0, 150, 174)
		anchor:SetActive(false)
		anchors[i] = anchor.Transform
	end
	for k = 1, 5 do
		local e = ui("Win" .. k, root.Transform, 0.5, 0.5, 0, 0, 150, 174)
		e:AddComponent(Image).Sprite = symbols[k]
		local glow = ui("Glow", e.Transform, 0.5, 0.5, 0, -70, 150, 30)
		UiKit.fill(glow, Color.New(1, 0.9, 0.3, 0.9))
		e:SetActive(false)
		effects[k] = e
	end
	reels = root:AddComponent(BY_SlotMachine)
	reels.moveImage = boxes
	reels.spriteArr = symbols
	reels.shouldMoveTime = { 2.5, 3, 3.5 }
	reels.materials = mats
	reels.effTrans = anchors
	reels.effGameObjects = effects
	reels.speed = 1400 * canvas.Transform.lossyScale.y
	root:SetActive(true)
	reels.allOverCb = function() if reelsPanel ~= nil then title.Text = Fish.bonusText or "奖励转轮" end end
	reels:StartMove()
	IO.Launcher.Request(NetTag, "fish:bonus", function(code, bytes)
		if reels == nil then return end
		if code ~= 0 then
			Fish.bonusText = "离线：没有奖励"
			reels:SureEndImage({ 1, 2, 3 }, false)
			return
		end
		local a = cjson.decode(tostring(bytes))
		Fish.bonusText = "奖励 " .. a.prize
		reels:SureEndImage(a.symbols, true)
	end)
end

-- ---- the frame-rate throttle ----------------------------------------------------------------------

function Fish.ToggleThrottle()
	throttled = not throttled
	if throttled then
		savedRate = Engine.Time.TargetFrameRate
		Engine.Time.TargetFrameRate = 12
		status("帧率限制为 12：几秒后画质守护降到 BuYuLowLevel")
	else
		Engine.Time.TargetFrameRate = savedRate
		status("帧率恢复")
	end
end

-- ---- the screen -----------------------------------------------------------------------------------

function Fish.Enter(leave)
	if canvas ~= nil then return end
	onLeave = leave
	elapsed, nextFish, fishSerial, caught, score = 0, 1, 0, 0, 0
	started, throttled = false, false
	swimming, flying = {}, {}
	buildScene()
	canvas = SceneObject.New("FishCanvas", true)
	canvas:AddComponent(Canvas).SortingOrder = 10
	refit = UiKit.scaleToScreen(canvas)
	local root = canvas.Transform
	-- a clear backdrop under the HUD: a press on the sea fires
	local backdrop = UiKit.stretch("Sea", root)
	local bi = backdrop:AddComponent(Image)
	bi.Color = Color.New(0, 0, 0, 0)
	backdrop.Transform.onDown = function(t, e) Fish.Fire(e.position) end
	local band = ui("TitleBand", root, 0.5, 1, 0, -50, 0, 90)
	band.Transform.anchorMin = Vector2.New(0, 1)
	band.Transform.anchorMax = Vector2.New(1, 1)
	band.Transform.sizeDelta = Vector2.New(0, 90)
	band.Transform.anchoredPosition = Vector2.New(0, -45)
	local bandImage = band:AddComponent(Image)
	bandImage.Color = Color.New(0, 0.1, 0.2, 0.45)
	bandImage.RaycastTarget = false
	label(band.Transform, "捕鱼达人", 48, Color.New(1, 0.9, 0.5, 1), 0, 0, 600, 80).RaycastTarget = false
	scoreLabel = label(band.Transform, "捕获 0", 30, Color.New(1, 1, 1, 1), -140, 0, 240, 60, 1, 0.5)
	scoreLabel.RaycastTarget = false
	qualityLabel = label(root, "", 20, Color.New(0.8, 0.95, 1, 1), 160, 30, 300, 30, 0, 0)
	qualityLabel.RaycastTarget = false
	-- under the title band: at the bottom the cannon would cover its middle
	statusLabel = label(root, "点击海面发射子弹 · K 刮刮卡 · R 奖励转轮 · L 降低帧率 · H 返回大厅", 24, Color.New(0.9, 0.97, 1, 1), 0, -112, 1100, 36, 0.5, 1)
	statusLabel.RaycastTarget = false
	UiKit.button(root, "Back", "返回大厅 [H]", 0, 1, 110, -50, 180, 56, function() Fish.Leave() end, Color.New(0.95, 0.55, 0.1, 1))
	UiKit.button(root, "Card", "刮刮卡 [K]", 1, 0, -460, 40, 150, 48, function() Fish.ToggleCard() end)
	UiKit.button(root, "Reels", "奖励转轮 [R]", 1, 0, -290, 40, 160, 48, function() Fish.ToggleReels() end)
	UiKit.button(root, "Throttle", "降帧 [L]", 1, 0, -120, 40, 150, 48, function() Fish.ToggleThrottle() end)

	BY_NotificationToLua.DestroyFishFromLuaTable = function(id) Fish.OnFishGone(id) end
	BY_NotificationToLua.LowFpsEvent = function() status("帧率太低：画质降到 BuYuLowLevel，阴影和灯光已关闭") end
	BY_NotificationToLua.OnTextureDivideFixel = function(t, col, row)
		Fish.cardCells = (Fish.cardCells or 0) + 1
		status("刮开了第 " .. col .. " 列第 " .. row .. " 行（" .. Fish.cardCells .. "/8 格）")
	end
	BY_NotificationToLua.OnTextureAllFixel = function(t)
		if card ~= nil then card.isCanTouch = false end
		status("刮刮卡刮开了六成以上：奖金 50")
	end
	BY_NotificationToLua.PlaySound = function(name) end
	UpdateBeat:Add(Fish.Update, Fish)
	HallCore.Util.Log("Fish module entered (" .. AppInfo.moduleName .. ")")
end

function Fish:Update(dt, unscaled)
	if canvas == nil then return end
	refit()
	if not started then
		if BY_VantorToLua.inst == host and host.SceneObject ~= nil and BY_VantorToLua.fishCollideLayer == 10 then startGame() end
		return
	end
	elapsed = elapsed + dt
	nextFish = nextFish - dt
	if nextFish <= 0 then
		Fish.SpawnFish()
		nextFish = 1.1
	end
	for t, b in pairs(flying) do
		b.x, b.y = b.x + b.vx * dt, b.y + b.vy * dt
		if b.x < -40 or b.x > W + 40 or b.y < -40 or b.y > H + 40 then
			flying[t] = nil
			bulletPool:Despawn(t, bulletPool.Transform)
		else
			t.position = Vector3.New(b.x, b.y, 150)
		end
	end
	qualityLabel.Text = "画质 " .. Engine.Quality.LevelName .. " · " .. math.floor(1 / math.max(unscaled, 0.001) + 0.5) .. " 帧"
	if Input.GetKeyDown(KeyCode.H) or Input.GetKeyDown(KeyCode.Backspace) then Fish.Leave() return end
	if Input.GetKeyDown(KeyCode.K) then Fish.ToggleCard() end
	if Input.GetKeyDown(KeyCode.R) then Fish.ToggleReels() end
	if Input.GetKeyDown(KeyCode.L) then Fish.ToggleThrottle() end
end

-- Takes the screen down and hands back to the hall; the host's going gives back the quality level,
-- the layer pairs and the fixed step.
function Fish.Leave()
	if canvas == nil then return end
	UpdateBeat:Remove(Fish.Update, Fish)
	if throttled then Engine.Time.TargetFrameRate = savedRate end
	statusLabel.Text = "正在返回大厅……"
	for _, slot in ipairs({ "DestroyFishFromLuaTable", "LowFpsEvent", "OnTextureDivideFixel", "OnTextureAllFixel", "PlaySound" }) do
		BY_NotificationToLua[slot] = nil
	end
	Engine.EngineObject.Destroy(canvas)
	Engine.EngineObject.Destroy(layer)
	canvas, layer, host, bulletPool, scoreLabel, card, cardPanel, reels, reelsPanel = nil, nil, nil, nil, nil, nil, nil, nil, nil
	swimming, flying = {}, {}
	local leave = onLeave
	onLeave = nil
	if leave ~= nil then leave() end
end

return Fish
