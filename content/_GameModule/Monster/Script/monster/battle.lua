-- The Monster module's battle: a turret at the near edge of a lit field fires glowing shots at the
-- monsters that walk their paths towards the far corners. A shot's hit volume touching a monster
-- reaches the script through the monster's contact slot: the monster flashes red and, after its
-- third hit, plays its die clip; a clip callback at the clip's end hands it back to the pool. The
-- big one is the boss. Clicking the ground moves the aim mark there (scene pick); clicking the boss
-- locks the turret on it (boss pick); with nothing locked the turret aims at the monster nearest
-- the mark (auto-aim). Keys: 1 lens distortion, 2 Kuwahara, 3 television vignette, 4 Gaussian blur,
-- N day and night, V the camera's footprint lines; Q goes back (to the room, or to the hall when
-- the battle was entered on its own). The monsters cast their shadows through the projector.
local Battle = {}

local SceneObject, Camera, Input, KeyCode = Engine.SceneObject, Engine.Camera, Engine.Input, Engine.KeyCode
local Material, Mesh = Engine.Material, Engine.MeshPrimitives
-- the renderer's shaders by name
local Shaders = { Lit = "mesh/lit", Unlit = "mesh/unlit", Lightmapped = "mesh/lightmapped", Skybox = "sky/six-sided", ProjectorMultiply = "projector/multiply" }
local MeshFilter, MeshRenderer = Engine.MeshFilter, Engine.MeshRenderer
local BoxCollider, SphereCollider, Rigidbody = Engine.BoxCollider, Engine.SphereCollider, Engine.Rigidbody
local Projector, Time = Engine.Projector, Engine.Time
local UiKit = require("uikit")

local MonsterLayer, WeaponLayer, BossLayer, TerrainLayer = 9, 14, 15, 16
local ShotSpeed, FireEvery, Lives = 16, 0.45, 3
local Paths = {
	{ Vector3.New(-8, 0, 9), Vector3.New(-4, 0, 4), Vector3.New(-6, 0, -1), Vector3.New(-9, 0, 10) },
	{ Vector3.New(8, 0, 9), Vector3.New(5, 0, 3), Vector3.New(7, 0, -2), Vector3.New(9, 0, 10) },
	{ Vector3.New(0, 0, 10), Vector3.New(2, 0, 4), Vector3.New(-2, 0, 0), Vector3.New(-9, 0, 10) },
}
local Controller = [[
{ "name": "BattleMonster",
  "parameters": [ { "name": "die", "type": "Bool" }, { "name": "move", "type": "Bool" }, { "name": "moveSpeed", "type": "Float", "default": 1 } ],
  "layers": [ { "name": "Base", "states": [
    { "name": "idle", "clip": "idle", "transitions": [ { "to": "walk", "conditions": [ { "parameter": "move", "mode": "If" } ] },
                                                       { "to": "die", "conditions": [ { "parameter": "die", "mode": "If" } ] } ] },
    { "name": "walk", "clip": "walk", "speedParameter": "moveSpeed", "observers": [ { "type": "DGS_StateManagerSMB", "fields": { "conditionName": "move" } } ],
      "transitions": [ { "to": "die", "conditions": [ { "parameter": "die", "mode": "If" } ] } ] },
    { "name": "die", "clip": "die", "observers": [ { "type": "DGS_StateManagerSMB", "fields": { "conditionName": "die" } } ],
      "transitions": [ { "to": "idle", "conditions": [ { "parameter": "die", "mode": "IfNot" } ] } ] } ] } ] }
]]

local host, onLeave, root, rig, battle, lens, lighting, view, cam, turret, muzzle, mark, status
local model, controller, template, pool
local monsters, byUid, shots = {}, {}, {}
local nextUid, spawnIn, fireIn, locked, aimed, killed = 1, 0, 0, nil, nil, 0
local lensOn = { false, false, false, false }
local savedCamera

local function setStatus(text) if status ~= nil then status.Text = text end end

local function solid(name, parent, mesh, pos, scale, color, layer, shader)
	local o = SceneObject.New(name)
	o.Layer = layer or 0
	o.Transform:SetParent(parent, false)
	o.Transform.localPosition = pos
	o.Transform.localScale = scale
	o:AddComponent(MeshFilter).SharedMesh = mesh
	local m = Material.New(shader or Shaders.Lit)
	m.Color = color
	local r = o:AddComponent(MeshRenderer)
	r.SharedMaterial = m
	return o, r
end

-- The field, the turret's body, the mark and the sky; the template gave the anchors.
local function buildScene()
	local field, ground = solid("Ground", rig.Transform, Mesh.Cube(), Vector3.New(0, -0.5, 2), Vector3.New(22, 1, 22), Color.New(0.55, 0.6, 0.45, 1), TerrainLayer, Shaders.Lightmapped)
	ground.LightmapIndex = 0
	field:AddComponent(BoxCollider)
	solid("Base", turret, Mesh.Cylinder(), Vector3.New(0, 0.4, 0), Vector3.New(1.4, 0.4, 1.4), Color.New(0.35, 0.38, 0.45, 1))
	solid("Barrel", turret, Mesh.Cube(), Vector3.New(0, 1.1, 0.4), Vector3.New(0.35, 0.35, 1.2), Color.New(0.25, 0.27, 0.3, 1))
	solid("Ring", mark, Mesh.Cylinder(), Vector3.New(0, 0, 0), Vector3.New(1.2, 0.02, 1.2), Color.New(1, 0.85, 0.2, 1), 0, Shaders.Unlit)
	local proj = rig.Transform:Find("Projector"):GetComponent(Projector)
	if proj == nil then proj = rig.Transform:Find("Projector").SceneObject:AddComponent(Projector) end
	proj.OrthographicSize = 13
	proj.FarClipPlane = 40
	proj.Material = Material.New(Shaders.ProjectorMultiply)
	-- day and night: lightmaps named by their slot, and two skies
	local art = Engine.Application.DataPath .. "/art/"
	local function tex(file) local b = HallCore.Util.ReadBytes(art .. file) return b and Engine.Texture.FromEncoded(b, file) or nil end
	local function sky(r, g, b) local m = Material.New(Shaders.Skybox) m:SetColor("_Tint", Color.New(r, g, b, 1)) return m end
	lighting.dayLightmapFar = { tex("lm_day_0.png") }
	lighting.nightLightmapFar = { tex("lm_night_0.png") }
	lighting.daySkyboxMaterial = sky(0.55, 0.75, 0.95)
	lighting.nightSkyboxMaterial = sky(0.05, 0.06, 0.15)
	lighting:InitLT(0)
	lighting:ApplyRender()     -- from night to day: the day set is in force
end

-- The monster template: the skinned model with its controller, trigger box and battle components,
-- kept inactive; the pool clones it.
local function buildTemplate()
	local bytes = HallCore.Util.ReadBytes(Engine.Application.DataPath .. "/art/battle_monster.glb")
	model = Engine.Model.Read(bytes, "battle_monster.glb")
	controller = model:ReadController(Controller)
	template = model:Instantiate(rig.Transform)
	template.Name = "MonsterTemplate"
	template:SetActive(false)
	template:GetComponent(Engine.Animator).Controller = controller
	local box = template:AddComponent(BoxCollider)
	box.isTrigger = true
	box.center = Vector3.New(0, 0.6, 0)
	box.size = Vector3.New(0.9, 1.2, 0.8)
	template:AddComponent(DGS_AnimatorController)
	template:AddComponent(DGS_DObjectMonster)
	pool = SceneObject.New("BattlePool"):AddComponent(DGS_SpawnPool)
	pool.SceneObject.Transform:SetParent(rig.Transform, false)
end

local function spawn(boss)
	local path = Paths[math.random(#Paths)]
	local t = pool:SpawnMonster(template.Transform, path[1], Quaternion.Identity())
	t:SetParent(rig.Transform, true)
	t.position = path[1]    -- the pool leaves placing to the caller
	local go = t.SceneObject
	go:SetActive(true)      -- clones of the resting template come out inactive
	UiKit.setLayer(go.Transform, boss and BossLayer or MonsterLayer)
	local s = boss and 1.8 or 1
	t.localScale = Vector3.New(s, s, s)
	local obj = go:GetComponent(DGS_DObjectMonster)
	obj.uid, obj.id = nextUid, boss and 2 or 1
	nextUid = nextUid + 1
	obj:SetAnimatorSpeed(1)
	obj:CloseShader()
	local ctrl = go:GetComponent(DGS_AnimatorController)
	ctrl:StopAnimation("die")
	ctrl:PlayAnimation("move", "moveSpeed", boss and 0.7 or 1.2)
	local m = { t = t, obj = obj, ctrl = ctrl, path = path, leg = 2, lives = boss and Lives * 3 or Lives, boss = boss,
		speed = boss and 1.2 or 2, dead = false }
	monsters[#monsters + 1] = m
	byUid[obj.uid] = m
	return m
end

-- Back to the pool: the monster's object goes off until it is spawned again.
local function release(m)
	byUid[m.obj.uid] = nil
	for i, x in ipairs(monsters) do if x == m then table.remove(monsters, i) break end end
	if locked == m then locked = nil end
	if aimed == m then aimed = nil end
	m.obj:Clear()
	pool:DespawnMonster(m.t)
end

local function walk(m, dt)
	if m.dead then return end
	local target = m.path[m.leg]
	local pos = m.t.position
	local d = target - pos
	local step = m.speed * dt
	if d:Magnitude() <= step then
		m.t.position = target
		m.leg = m.leg + 1
		if m.leg > #m.path then release(m) end    -- escaped
		return
	end
	m.t.position = pos + d:Normalize() * step
	m.t:LookAt(target)
end

-- A shot: a small glowing sphere whose trigger is the weapon's hit volume.
local function fire(at)
	local o = SceneObject.New("Shot")
	o.Layer = WeaponLayer
	o.Transform.position = muzzle.position
	o.Transform.localScale = Vector3.New(0.35, 0.35, 0.35)
	o:AddComponent(MeshFilter).SharedMesh = Mesh.Sphere(10, 6)
	local mat = Material.New(Shaders.Unlit)
	mat.Color = Color.New(1, 0.9, 0.3, 1)
	o:AddComponent(MeshRenderer).SharedMaterial = mat
	local c = o:AddComponent(SphereCollider)
	c.isTrigger = true
	o:AddComponent(Rigidbody)
	local w = o:AddComponent(DGS_DObjectWeapon)
	w.uid = #shots + 1
	local hit = o:AddComponent(DGS_DCollisionController)
	local shot = { o = o, dir = (at - muzzle.position):Normalize(), left = 30 / ShotSpeed, name = "shot" }
	hit.luaObject = shot
	shots[#shots + 1] = shot
end

local function moveShots(dt)
	for i = #shots, 1, -1 do
		local s = shots[i]
		s.left = s.left - dt
		if s.left <= 0 or s.spent then
			Engine.EngineObject.Destroy(s.o)
			table.remove(shots, i)
		else
			s.o.Transform.position = s.o.Transform.position + s.dir * (ShotSpeed * dt)
		end
	end
end

-- A hit volume touched a monster: flash, and the die clip after the last life.
local function onMonsterHit(uid, layer, weapon)
	local m = byUid[uid]
	if m == nil or m.dead or weapon == nil or weapon.spent then return end
	weapon.spent = true
	m.lives = m.lives - 1
	m.obj:AttackMaterial(1, 0.25, 0.25, 0.12)
	if m.lives > 0 then return end
	m.dead = true
	killed = killed + 1
	m.obj:OpenShader()
	m.ctrl:StopAnimation("move")
	m.ctrl:PlayAnimation("die", function() m.obj:SetAnimatorSpeed(0.6) end, 0.5)
	m.obj:PlayAnimation("die")
	m.obj:AddAnimationCallback("die", function() release(m) end, 1.2)
	setStatus((m.boss and "首领" or "怪物") .. " 被击败！共 " .. killed .. " 只")
end

-- Auto-aim: the sweep from just below the mark up its diagonal meets the monster nearest there first.
local function onNearest(uid, position) aimed = byUid[uid] end
local function onBoss(uid, point)
	locked = byUid[uid]
	if locked ~= nil then setStatus("锁定首领") end
end
local function onGround(point)
	mark.position = Vector3.New(point.x, 0.02, point.z)
	locked = nil
end

local function aimPoint()
	local m = locked or aimed
	if m ~= nil and not m.dead and not Engine.EngineObject.IsNullOrDestroyed(m.t) then
		return m.t.position + Vector3.New(0, m.boss and 1.1 or 0.6, 0)
	end
	return nil
end

function Battle.ToggleLens(i)
	if lens == nil then return end
	lensOn[i] = not lensOn[i]
	local on = lensOn[i]
	if i == 1 then if on then lens:OpenLensDistortionBlur() else lens:CloseLensDistortionBlur() end
	elseif i == 2 then if on then lens:OpenKuwahara() else lens:CloseKuwahara() end
	elseif i == 3 then if on then lens:OpenTVVignette() else lens:CloseTVVignette() end
	else if on then lens:OpenGaussianBlur(true, 2, 2) else lens:CloseGaussianBlur() end end
end

function Battle.Update()
	local dt = Time.DeltaTime
	if rig == nil or Engine.EngineObject.IsNullOrDestroyed(rig) then Battle.Stop() return end
	spawnIn = spawnIn - dt
	if spawnIn <= 0 and #monsters < 6 then
		local hasBoss = false
		for _, m in ipairs(monsters) do if m.boss then hasBoss = true end end
		spawn(not hasBoss and math.random() < 0.3)
		spawnIn = 1.6
	end
	for i = #monsters, 1, -1 do walk(monsters[i], dt) end
	moveShots(dt)
	battle:IsMousePointNormalIndex(mark.position - Vector3.New(1, 1, 1):Normalize() * 12, 2.5, 30)
	local at = aimPoint()
	if at ~= nil then
		turret:LookAt(Vector3.New(at.x, turret.position.y, at.z))
		fireIn = fireIn - dt
		if fireIn <= 0 then fire(at) fireIn = FireEvery end
	end
	if Input.GetMouseButtonDown(0) then
		battle:IsMousePointBossIndex(100)
		if locked == nil then battle:IsMousePointCollisionIndex(100) end
	end
	if Input.GetKeyDown(KeyCode.Alpha1) then Battle.ToggleLens(1)
	elseif Input.GetKeyDown(KeyCode.Alpha2) then Battle.ToggleLens(2)
	elseif Input.GetKeyDown(KeyCode.Alpha3) then Battle.ToggleLens(3)
	elseif Input.GetKeyDown(KeyCode.Alpha4) then Battle.ToggleLens(4)
	elseif Input.GetKeyDown(KeyCode.N) then lighting:ApplyRender() setStatus(lighting.curLT == 1 and "夜晚" or "白天")
	elseif Input.GetKeyDown(KeyCode.V) then view.SceneObject:SetActive(not view.SceneObject.ActiveSelf)
	elseif Input.GetKeyDown(KeyCode.Q) then Battle.Leave()
	end
end

-- Without the monster room the battle brings up the monster game's hierarchy itself: "Root" with its
-- main camera and the host, which starts on the next frame.
local restedCameras, restedRoom = {}, {}

-- The room's own objects rest while the battle is on (the host's roots and the battle stay).
local function restRoom()
	local roots = Engine.SceneManager.ActiveScene:GetRootObjects()
	for i = 0, roots.Length - 1 do
		local o = roots[i]
		if o.ActiveSelf and o.Name ~= "Root" and o.Name ~= "Desktop" and o.Name ~= "BattleRig" then
			o:SetActive(false)
			restedRoom[#restedRoom + 1] = o
		end
	end
end
local function ownHost()
	-- the hall's cameras rest while the battle has the screen
	local c = Camera.Main
	while c ~= nil and #restedCameras < 32 do
		c.Enabled = false
		restedCameras[#restedCameras + 1] = c
		c = Camera.Main
	end
	root = SceneObject.New("Root")
	local camObj = SceneObject.New("MainCamera")
	camObj.Transform:SetParent(root.Transform, false)
	camObj:AddComponent(Camera)
	local mgr = SceneObject.New("GameMgr")
	mgr.Transform:SetParent(root.Transform, false)
	mgr:AddComponent(DGS_GlobalMgr)
	return camObj:GetComponent(Camera)
end

-- Entered from the monster room (with its module table) or, as a module of its own, from the hall
-- (with the function that goes back).
function Battle.Enter(from, lobby)
	if type(from) == "function" then onLeave, host = from, nil else host, onLeave = from, nil end
	monsters, byUid, shots, killed, locked, aimed = {}, {}, {}, 0, nil, nil
	lensOn = { false, false, false, false }
	local mgr = DGS_GlobalMgr.Instance
	cam = (mgr ~= nil and not Engine.EngineObject.IsNullOrDestroyed(mgr) and mgr.MainCamera) or ownHost()
	savedCamera = { pos = cam.Transform.position, rot = cam.Transform.rotation, ortho = cam.Orthographic }
	cam.Orthographic = false
	cam.FieldOfView = 40
	cam.Transform.position = Vector3.New(0, 13, -17)
	cam.Transform.rotation = Quaternion.Euler(40, 0, 0)
	if host ~= nil then restRoom() end
	rig = Engine.SceneObject.Find("BattleRig") or DGS_ResMgr.LoadPrefabEx("common", "BattleRig").SceneObject
	battle = rig.Transform:Find("Battle"):GetComponent(DGS_DBattleController)
	lighting = rig.Transform:Find("Lighting"):GetComponent(DGS_LightmapController)
	view = rig.Transform:Find("CameraView")
	view.position, view.rotation = cam.Transform.position, cam.Transform.rotation
	turret, mark = battle.Turret, battle.MarkGo
	muzzle = turret:GetComponent(DGS_PaotaiController).LinkJoint
	buildScene()
	buildTemplate()
	local canvasObj = SceneObject.New("BattleCanvas", true)
	canvasObj:AddComponent(Engine.Canvas).SortingOrder = 20
	canvasObj.Transform:SetParent(rig.Transform, false)
	status = UiKit.label(canvasObj.Transform, "点击地面移动准星，点击首领锁定", 24, Color.New(1, 1, 1, 1), 0, -105, 1000, 34, 0.5, 1)
	UiKit.label(canvasObj.Transform, "1 镜头畸变  2 油画  3 电视  4 模糊  N 昼夜  V 视野线  Q 返回", 18, Color.New(0.9, 0.95, 1, 1), 0, 60, 1100, 26, 0.5, 0)
	DGS_NotificationToLua.OnMonsterTriggerEnterCallback = onMonsterHit
	DGS_NotificationToLua.IsMousePointNormalIndexCallback = onNearest
	DGS_NotificationToLua.IsMousePointBossIndexCallback = onBoss
	DGS_NotificationToLua.IsMousePointCollisionIndexCallback = onGround
	spawnIn, fireIn = 0.2, 0.5
	UpdateBeat:Add(Battle.Update, Battle)
	-- the lens manager sits on the main camera once the host has started
	Battle.lensWait = 0
	UpdateBeat:Add(Battle.FindLens, Battle)
end

function Battle.FindLens()
	lens = DGS_LensMgr.Instance
	if lens ~= nil and lens.kuwahara ~= nil then UpdateBeat:Remove(Battle.FindLens, Battle) end
end

function Battle.Stop()
	UpdateBeat:Remove(Battle.Update, Battle)
	UpdateBeat:Remove(Battle.FindLens, Battle)
	DGS_NotificationToLua.OnMonsterTriggerEnterCallback = nil
	DGS_NotificationToLua.IsMousePointNormalIndexCallback = nil
	DGS_NotificationToLua.IsMousePointBossIndexCallback = nil
	DGS_NotificationToLua.IsMousePointCollisionIndexCallback = nil
end

function Battle.Leave()
	Battle.Stop()
	for i = 1, 4 do if lensOn[i] then Battle.ToggleLens(i) end end
	for _, s in ipairs(shots) do Engine.EngineObject.Destroy(s.o) end
	if rig ~= nil then Engine.EngineObject.Destroy(rig) end
	if cam ~= nil and not Engine.EngineObject.IsNullOrDestroyed(cam) and savedCamera ~= nil then
		cam.Transform.position, cam.Transform.rotation, cam.Orthographic = savedCamera.pos, savedCamera.rot, savedCamera.ortho
	end
	if root ~= nil then Engine.EngineObject.Destroy(root) end
	for _, c in ipairs(restedCameras) do if not Engine.EngineObject.IsNullOrDestroyed(c) then c.Enabled = true end end
	restedCameras = {}
	for _, o in ipairs(restedRoom) do if not Engine.EngineObject.IsNullOrDestroyed(o) then o:SetActive(true) end end
	restedRoom = {}
	Engine.LightmapSettings.Lightmaps = {}
	Engine.RenderSettings.Skybox = nil
	rig, root, monsters, shots, lens = nil, nil, {}, {}, nil
	local leave = onLeave
	onLeave = nil
	if leave ~= nil then leave() end
end

-- what the tests read
function Battle.State() return { spawned = nextUid - 1, monsters = monsters, shots = shots, killed = killed, locked = locked, aimed = aimed, mark = mark } end

return Battle
