-- The Fish module's cannon: a skeleton cannon at the bottom of the screen that turns to the pointer
-- and fires pooled bullets (BY_BulletAction): bouncing ones off the screen's edges, through ones
-- (T switches) that leave at an edge, and locked ones that steer at the locked fish and hit only it.
-- Holding a finger on a fish locks it (BY_LockFishAction, S switches lock mode), lightning
-- (BY_CreateLightning) runs from the cannon to the locked fish, and holding on it keeps firing.
-- The game hands in what it owns: Cannon.Attach(parts) with
--   canvas   the HUD canvas object (the cannon and the lock layer go on it)
--   camera   the camera that shows the fish (the world of the fish and the bullets)
--   parent   the transform the bullets, the lightning and the helper cameras go under
--   pool     the bullets' spawn pool (BY_SpawnPool)
--   status   function(text): a line for the player
--   fishOf   function(id) -> the BY_FishAction of a swimming fish, or nil
--   hit      function(bulletObject, fishId): a bullet touched a fish (the game asks the server)
-- and gets back { Fire = function(screenPoint) }.
local Cannon = {}

local SceneObject, Image, Camera, Input, KeyCode = Engine.SceneObject, Engine.Image, Engine.Camera, Engine.Input, Engine.KeyCode
local Res = HallCore.ResourceManager
local UiKit = require("uikit")

local BulletSpeed, AutoFire, BulletDepth = 700, 0.2, 150

local function heading(dx, dy) return math.deg(math.atan2(-dx, dy)) end

local function helperCamera(name, parent, fishCamera, x, y, z)
	local o = SceneObject.New(name)
	o.Transform:SetParent(parent, false)
	local cam = o:AddComponent(Camera)
	cam.Orthographic = true
	cam.OrthographicSize = fishCamera.OrthographicSize
	cam.NearClipPlane = 0.1
	cam.FarClipPlane = 2000
	cam.Enabled = false -- draws nothing: only its rays and its screen-to-world mapping are used
	o.Transform.position = Vector3.New(x, y, z)
	return cam
end

function Cannon.Attach(parts)
	local self = { bulletType = 0, live = {}, serial = 0, aim = 0, held = 0 }
	local cam, canvasT = parts.camera, parts.canvas.Transform
	local centre = cam.Transform.position

	-- the bullets fly in a holder at the fish camera's centre, so the play area lies around its origin;
	-- "GameCamera" (centred on the origin, drawing nothing) gives the bullets their bounds
	self.holder = SceneObject.New("CannonBullets")
	self.holder.Transform:SetParent(parts.parent, false)
	self.holder.Transform.position = Vector3.New(centre.x, centre.y, BulletDepth)
	helperCamera("GameCamera", parts.parent, cam, 0, 0, -500)
	BY_BulletAction.InitBoundyPos()
	-- the lock ray starts in the plane of the bullets' holder front and reaches the fish behind it
	local lockCamera = helperCamera("LockCamera", parts.parent, cam, centre.x, centre.y, 0)

	-- the bullet: a bright ball whose trigger box reaches every fish depth
	local t = SceneObject.New("CannonBullet")
	t.Transform:SetParent(parts.parent, false)
	t:SetActive(false)
	t.Transform.localScale = Vector3.New(22, 22, 22)
	-- the ball is drawn by the fish camera (on the fish's drawing layer); the bullet itself is on the bullets' layer
	local ball = SceneObject.New("Ball")
	ball.Transform:SetParent(t.Transform, false)
	ball.Layer = BY_VantorToLua.fishRendererLayer
	ball:AddComponent(Engine.MeshFilter).SharedMesh = Engine.MeshPrimitives.Sphere(12, 8)
	local m = Engine.Material.New("mesh/unlit")
	m.Color = Color.New(0.55, 1, 0.95, 1)
	ball:AddComponent(Engine.MeshRenderer).SharedMaterial = m
	t.Layer = BY_VantorToLua.bulletCollideLayer
	local box = t:AddComponent(Engine.BoxCollider)
	box.size = Vector3.New(0.8, 0.8, 12)
	box.isTrigger = true
	local action = t:AddComponent(BY_BulletAction)
	action.speed = BulletSpeed
	self.template = t

	-- the cannon: the skeleton graphic at the bottom centre, its flash at the muzzle
	local skeleton = Res.LoadAssetSkeleton("common", "cannon")
	local o = UiKit.ui("Cannon", canvasT, 0.5, 0, 0, 24, 160, 160)
	o.Transform.pivot = Vector2.New(0.5, 0)
	self.cannon = o
	local flash = UiKit.ui("ShootPos", o.Transform, 0.5, 0, 0, 0, 64, 64)
	local flashImage = flash:AddComponent(Image)
	flashImage.Sprite = Res.LoadAssetSprite("common", "cannon_flash")
	flashImage.RaycastTarget = false
	flashImage.Enabled = false
	if skeleton ~= nil then
		local rig = o:AddComponent(Skeletons.Rendering.RigGraphic)
		rig.Scale = 1.4
		rig.RaycastTarget = false
		rig.SkeletonData = skeleton
		self.rig = rig
		-- the barrel turns to the aim after each frame's pose
		rig.UpdateComplete = rig.UpdateComplete + function(r)
			local gun = r:FindBone("gun")
			gun.Rotation = gun.Rotation + self.aim
			r:UpdateWorldTransform()
			local muzzle = r:FindBone("muzzle")
			flash.Transform.anchoredPosition = Vector2.New(muzzle.WorldX * rig.Scale, muzzle.WorldY * rig.Scale)
			flash.Transform.localEulerAngles = Vector3.New(0, 0, self.aim)
		end
		rig.State.Event = rig.State.Event + function(entry, signal)
			if signal.Name == "fire" then self.flashes = (self.flashes or 0) + 1 end
		end
	end
	self.anim = o:AddComponent(BY_SkeletonAnimAction)
	self.anim:SetAnimName("enter")
	self.anim:Play()
	if self.rig ~= nil then self.rig.State:AddAnimation(0, "idle", true, 0) end

	-- the lock layer over the sea, under the buttons: while lock mode is on it takes every press and
	-- passes it on to the sea (the game's "Sea" backdrop, which takes the presses that fire; under it
	-- the layer would never see a press)
	local lockObject = UiKit.stretch("LockLayer", canvasT)
	local sea = canvasT:Find("Sea")
	lockObject.Transform:SetSiblingIndex(sea ~= nil and sea:GetSiblingIndex() + 1 or 0)
	lockObject:AddComponent(Image).Color = Color.New(0, 0, 0, 0)
	self.lock = lockObject:AddComponent(BY_LockFishAction)
	self.lock.gameCamera = lockCamera
	self.lock.LockSwitch = true

	-- the lightning from the muzzle to the locked fish, drawn by the fish camera
	local muzzle = SceneObject.New("Muzzle")
	muzzle.Transform:SetParent(parts.parent, false)
	self.muzzle = muzzle
	local bolt = SceneObject.New("Lightning")
	bolt.Transform:SetParent(parts.parent, false)
	bolt.Layer = BY_VantorToLua.fishRendererLayer
	local line = bolt:AddComponent(Engine.LineRenderer)
	line:SetWidth(7, 3)
	line:SetColors(Color.New(0.7, 0.95, 1, 1), Color.New(0.4, 0.7, 1, 0.8))
	self.lightning = bolt:AddComponent(BY_CreateLightning)
	self.lightning.lightningWarp = 60
	self.lightning.detail = 10
	self.line = line

	local function take(name)
		local b = self.live[name]
		if b == nil then return nil end
		self.live[name] = nil
		parts.pool:Despawn(b.Transform, self.holder.Transform)
		return b
	end
	BY_NotificationToLua.DestroyBullet = function(name, locked) take(name) end
	BY_NotificationToLua.OnBuletHitFish = function(name, id, x, y)
		local b = self.live[name]
		if b == nil then return end
		self.live[name] = nil
		parts.hit(b, id)
		-- the game hands a bullet it used back to the pool itself
		if b.ActiveSelf then parts.pool:Despawn(b.Transform, self.holder.Transform) end
	end
	BY_NotificationToLua.LockSelfFish = function(id)
		self.lockedId = id
		local f = parts.fishOf(id)
		if f ~= nil then
			self.lightning:SetLineVertex(muzzle.Transform, f.Transform)
			parts.status("锁定了一条鱼：按住开火，子弹追踪它")
		end
	end
	BY_NotificationToLua.UnLockSelfFish = function(id)
		if self.lockedId == id then
			self.lockedId = nil
			self.lightning.isStartRend = false
			line.PositionCount = 0
		end
	end

	-- the world point (at the bullets' depth) under a screen point
	local function world(sx, sy)
		local p = cam:ScreenToWorldPoint(Vector3.New(sx, sy, 500))
		return p.x, p.y
	end

	function self.Fire(p)
		local c = o.Transform.position
		local sx, sy = world(c.x, c.y + 40)
		local tx, ty
		local locked = self.lockedId ~= nil and parts.fishOf(self.lockedId) or nil
		if locked ~= nil then
			local fp = locked.Transform.position
			tx, ty = fp.x, fp.y
		else
			tx, ty = world(p.x, p.y)
		end
		local dx, dy = tx - sx, math.max(ty - sy, 1)
		self.aim = heading(dx, dy)
		local bt = parts.pool:Spawn(self.template.Transform, self.holder.Transform)
		if bt == nil then return end
		self.serial = self.serial + 1
		local name = "CannonBullet" .. self.serial
		bt.SceneObject.Name = name
		bt.SceneObject:SetActive(true)
		bt.localPosition = Vector3.New(sx - centre.x, sy - centre.y, 0)
		bt.localEulerAngles = Vector3.New(0, 0, self.aim)
		local ba = bt:GetComponent(BY_BulletAction)
		ba:OnSetBulletType(self.bulletType)
		if locked ~= nil then ba.LockFish = locked.Transform:Find("Hit") end
		self.live[name] = bt.SceneObject
		self.anim:PlayShootAnim(true)
		if self.rig ~= nil then self.rig.State:SetAnimation(1, "shoot", false) end
	end

	function self:Update(dt)
		if Engine.EngineObject.IsNullOrDestroyed(o) then
			UpdateBeat:Remove(self.Update, self)
			for _, slot in ipairs({ "DestroyBullet", "OnBuletHitFish", "LockSelfFish", "UnLockSelfFish" }) do BY_NotificationToLua[slot] = nil end
			return
		end
		-- aim at the pointer (or the locked fish)
		local c = o.Transform.position
		local mp = Input.MousePosition
		local sx, sy = world(c.x, c.y + 40)
		local locked = self.lockedId ~= nil and parts.fishOf(self.lockedId) or nil
		local tx, ty
		if locked ~= nil then local fp = locked.Transform.position; tx, ty = fp.x, fp.y else tx, ty = world(mp.x, mp.y) end
		self.aim = heading(tx - sx, math.max(ty - sy, 1))
		if self.rig ~= nil then
			local r = self.rig.Rig
			local mz = r:FindBone("muzzle")
			local s = o.Transform.lossyScale.x * self.rig.Scale
			local wx, wy = world(c.x + mz.WorldX * s, c.y + mz.WorldY * s)
			muzzle.Transform.position = Vector3.New(wx, wy, BulletDepth)
		end
		-- holding on a locked fish keeps firing at it
		if locked ~= nil and Input.GetMouseButton(0) then
			self.held = self.held + dt
			if self.held >= AutoFire then self.held = 0; self.Fire(mp) end
		else
			self.held = 0
		end
		if Input.GetKeyDown(KeyCode.T) then
			self.bulletType = 1 - self.bulletType
			parts.status(self.bulletType == 0 and "子弹：反弹（碰到屏幕边缘会弹回）" or "子弹：穿透（飞出屏幕边缘消失）")
		end
		if Input.GetKeyDown(KeyCode.S) then
			self.lock.LockSwitch = not self.lock.LockSwitch
			parts.status(self.lock.LockSwitch and "锁定模式开：按住一条鱼锁定它" or "锁定模式关")
		end
	end
	UpdateBeat:Add(self.Update, self)
	return self
end

return Cannon
