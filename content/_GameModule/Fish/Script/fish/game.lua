-- The Fish module's screen: a sea with fish swimming across and bubbles rising; a press on the sea
-- fires a bullet toward the pointer, a bullet that touches a fish catches it (a trigger contact of
-- the bullet's circle with the fish body's box), and the back button (or H) returns to the hall.
-- Fish and bullets come from spawn pools and go back to them when they leave the screen or meet,
-- so a long session makes no new objects once the pools are warm.
-- Its pictures come from the module's archive fish_common, asked for as archive "common": no hall
-- archive has that name, so the lookup falls back to the module-prefixed one.
local Fish = {}

local SceneObject, Image, Canvas = Engine.SceneObject, Engine.Image, Engine.Canvas
local Input, KeyCode = Engine.Input, Engine.KeyCode
local Physics, BoxCollider2D, CircleCollider2D = Engine.PhysicsWorld, Engine.BoxCollider2D, Engine.CircleCollider2D
local Res = HallCore.ResourceManager

-- physics layers: bullets never meet bullets
local BulletLayer, FishLayer = 8, 10

local canvas, bubbles, onLeave, hint, refit, scoreLabel
local caught = 0
local fishPool, bulletPool, fishTemplate, bulletTemplate, fishPrefabPool
local swimming, flying = {}, {}
local elapsed, nextFish, fishSerial = 0, 0, 0

-- Screen size in canvas units: the design size the screen is laid out in, or more on a window of
-- another shape (the canvas spans at least the design size).
local W, H = 1280, 720

local UiKit = require("uikit")
local ui, label = UiKit.ui, UiKit.label

-- The canvas's size in its own units, as the window's shape makes it.
local function measure()
	refit()
	local r = canvas.Transform.rect
	if r.width > 0 and r.height > 0 then W, H = r.width, r.height end
end

-- Builds the screen; leave is called once the player asks to go back to the hall.
function Fish.Enter(leave)
	onLeave = leave
	elapsed = 0
	canvas = SceneObject.New("FishCanvas", true)
	canvas:AddComponent(Canvas).SortingOrder = 10
	refit = UiKit.scaleToScreen(canvas)
	local root = canvas.Transform

	local bg = ui("Sea", root, 0, 0, 0, 0, 0, 0)
	local rt = bg.Transform
	rt.anchorMin = Vector2.New(0, 0)
	rt.anchorMax = Vector2.New(1, 1)
	rt.anchoredPosition = Vector2.New(0, 0)
	rt.sizeDelta = Vector2.New(0, 0)
	local img = bg:AddComponent(Image)
	img.Sprite = Res.LoadAssetSprite("common", "bg")
	if img.Sprite == nil then img.Color = Color.New(0.1, 0.35, 0.6, 1) end
	rt.onDown = function(t, e) Fish.Fire(e.position) end

	local fishSprite = Res.LoadAssetSprite("common", "fish")
	local bubbleSprite = Res.LoadAssetSprite("common", "bubble")

	-- Templates the pools clone, kept under a switched-off holder so that they are never drawn.
	local templates = ui("Templates", root, 0, 0, 0, 0, 0, 0)
	templates:SetActive(false)
	fishTemplate = ui("Fish", templates.Transform, 0, 0, 0, 0, 128, 80)
	fishTemplate:AddComponent(BY_FishAction)
	fishTemplate:AddComponent(BY_FishAnimController)
	local body = ui("Body", fishTemplate.Transform, 0.5, 0.5, 0, 0, 128, 80)
	local fi = body:AddComponent(Image)
	fi.Sprite = fishSprite
	-- presses on a fish or a bullet go through to the sea, which fires
	fi.RaycastTarget = false
	-- the body's box: switched off with the body when the pool takes the fish back
	body.Layer = FishLayer
	body:AddComponent(BoxCollider2D).size = Vector2.New(112, 56)
	bulletTemplate = ui("Bullet", templates.Transform, 0, 0, 0, 0, 30, 30)
	local bi = bulletTemplate:AddComponent(Image)
	bi.Sprite = bubbleSprite
	bi.Color = Color.New(1, 0.85, 0.3, 1)
	bi.RaycastTarget = false
	bulletTemplate.Layer = BulletLayer
	local bc = bulletTemplate:AddComponent(CircleCollider2D)
	bc.radius = 15
	bc.isTrigger = true
	CollisionTriggerUtility.Get(bulletTemplate.Transform).onTriggerEnter2D = CollisionTriggerUtility.VoidDelegate(function(me, it) Fish.Hit(me, it) end)
	Physics.IgnoreLayerCollision(BulletLayer, BulletLayer, true)
	caught = 0

	-- The pools sit in the sea's layer; what they hand out is parented under them.
	fishPool = ui("FishPool", root, 0, 0, 0, 0, 0, 0):AddComponent(BY_SpawnPool)
	bulletPool = ui("BulletPool", root, 0, 0, 0, 0, 0, 0):AddComponent(BY_SpawnPool)
	fishPrefabPool = BY_SpawnPool.PrefabPool.New(fishTemplate.Transform)
	fishPrefabPool.preloadAmount = 8
	fishPool:CreatePrefabPool(fishPrefabPool)
	swimming, flying = {}, {}
	nextFish = 0
	for i = 1, 4 do Fish.SpawnFish(i * 300 - 150) end

	bubbles = {}
	for i = 1, 10 do
		local b = ui("Bubble" .. i, root, 0, 0, 0, 0, 24, 24)
		b:AddComponent(Image).Sprite = bubbleSprite
		bubbles[i] = { obj = b, x = 60 + i * 117, y = (i * 97) % 720, speed = 40 + (i % 4) * 15 }
	end

	-- the band and the texts let presses through to the sea
	local band = ui("TitleBand", root, 0.5, 1, 0, -70, 0, 90)
	band.Transform.anchorMin = Vector2.New(0, 1)
	band.Transform.anchorMax = Vector2.New(1, 1)
	band.Transform.sizeDelta = Vector2.New(0, 90)
	band.Transform.anchoredPosition = Vector2.New(0, -70)
	local bandImage = band:AddComponent(Image)
	bandImage.Color = Color.New(0, 0.1, 0.2, 0.45)
	bandImage.RaycastTarget = false
	label(band.Transform, "捕鱼达人", 48, Color.New(1, 0.9, 0.5, 1), 0, 0, 600, 80).RaycastTarget = false
	scoreLabel = label(band.Transform, "捕获 0", 30, Color.New(1, 1, 1, 1), -140, 0, 240, 60, 1, 0.5)
	scoreLabel.RaycastTarget = false
	hint = label(root, "点击海面发射子弹 · 点击“返回大厅”或按 H 键回到大厅", 26, Color.New(0.9, 0.97, 1, 1), 0, 40, 900, 40, 0.5, 0)
	hint.RaycastTarget = false
	UiKit.button(root, "Back", "返回大厅 [H]", 0, 1, 110, -70, 180, 56, function() Fish.Leave() end, Color.New(0.95, 0.55, 0.1, 1))

	UpdateBeat:Add(Fish.Update, Fish)
	HallCore.Util.Log("Fish module entered (" .. AppInfo.moduleName .. ")")
end

function Fish:Update(dt, unscaled)
	if canvas == nil then return end
	measure()
	elapsed = elapsed + dt
	nextFish = nextFish - dt
	if nextFish <= 0 then
		Fish.SpawnFish(-120)
		nextFish = 0.7
	end
	for t, f in pairs(swimming) do
		f.x = f.x + f.speed * dt
		if f.x > W + 140 then
			-- off the screen: back to the pool, which switches its body off until it is used again
			swimming[t] = nil
			fishPool:DespawnFish(t, fishPool.Transform)
		else
			t.anchoredPosition = Vector2.New(f.x, f.y + 18 * math.sin(elapsed * 2 + f.phase))
		end
	end
	for t, b in pairs(flying) do
		b.x, b.y = b.x + b.vx * dt, b.y + b.vy * dt
		if b.x < -40 or b.x > W + 40 or b.y < -40 or b.y > H + 40 then
			flying[t] = nil
			bulletPool:Despawn(t, bulletPool.Transform)
		else
			t.anchoredPosition = Vector2.New(b.x, b.y)
		end
	end
	for _, b in ipairs(bubbles) do
		b.y = b.y + b.speed * dt
		if b.y > H + 20 then b.y = -20 end
		b.obj.Transform.anchoredPosition = Vector2.New(b.x + 6 * math.sin(elapsed * 3 + b.x), b.y)
	end
	if Input.GetKeyDown(KeyCode.H) or Input.GetKeyDown(KeyCode.Backspace) then Fish.Leave() end
end

-- Takes a fish from the pool and sets it swimming from x, at a height and speed of its own.
function Fish.SpawnFish(x)
	local t = fishPool:SpawnFish(fishTemplate.Transform, fishPool.Transform)
	if t == nil then return end
	fishSerial = fishSerial + 1
	local k = fishSerial % 6
	local size = 0.6 + 0.12 * (k + 1)
	t.sizeDelta = Vector2.New(128 * size, 80 * size)
	local body = t:Find("Body")
	body.sizeDelta = Vector2.New(128 * size, 80 * size)
	body:GetComponent(BoxCollider2D).size = Vector2.New(112 * size, 56 * size)
	swimming[t] = { x = x, y = 140 + (fishSerial * 137) % math.max(420, H - 300), speed = 80 + 22 * k, phase = fishSerial * 1.7 }
	t.anchoredPosition = Vector2.New(x, swimming[t].y)
end

-- Fires a bullet from the cannon at the bottom centre toward a screen point (origin bottom-left).
function Fish.Fire(p)
	local t = bulletPool:Spawn(bulletTemplate.Transform, bulletPool.Transform)
	if t == nil then return end
	local sx, sy = W / 2, 60
	local tx, ty = p.x * W / Engine.Screen.Width, p.y * H / Engine.Screen.Height
	local dx, dy = tx - sx, math.max(ty - sy, 1)
	local len = math.sqrt(dx * dx + dy * dy)
	flying[t] = { x = sx, y = sy, vx = 900 * dx / len, vy = 900 * dy / len }
	t.anchoredPosition = Vector2.New(sx, sy)
end

-- A bullet's circle touched something: a swimming fish's body is caught, and both go back to their pools.
function Fish.Hit(bullet, it)
	local bt, ft = bullet.Transform, it.Transform.parent
	if flying[bt] == nil or ft == nil or swimming[ft] == nil then return end
	flying[bt] = nil
	swimming[ft] = nil
	bulletPool:Despawn(bt, bulletPool.Transform)
	fishPool:DespawnFish(ft, fishPool.Transform)
	caught = caught + 1
	scoreLabel.Text = "捕获 " .. caught
end

-- Takes the screen down and hands back to the hall.
function Fish.Leave()
	if canvas == nil then return end
	UpdateBeat:Remove(Fish.Update, Fish)
	hint.Text = "正在返回大厅……"
	Engine.EngineObject.Destroy(canvas)
	Physics.IgnoreLayerCollision(BulletLayer, BulletLayer, false)
	canvas, bubbles, fishPool, bulletPool, fishPrefabPool, scoreLabel = nil, nil, nil, nil, nil, nil
	swimming, flying = {}, {}
	local leave = onLeave
	onLeave = nil
	if leave ~= nil then leave() end
end

return Fish
