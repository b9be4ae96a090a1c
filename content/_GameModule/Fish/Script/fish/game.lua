-- The Fish module's screen: a sea with fish swimming across and bubbles rising.
-- Its pictures come from the module's archive fish_common, asked for as archive "common": no hall
-- archive has that name, so the lookup falls back to the module-prefixed one.
local Fish = {}

local SceneObject, Image, Canvas = Engine.SceneObject, Engine.Image, Engine.Canvas
local Input, KeyCode = Engine.Input, Engine.KeyCode
local Res = HallCore.ResourceManager

local canvas, fishes, bubbles, onLeave, hint
local elapsed = 0

local UiKit = require("uikit")
local ui, label = UiKit.ui, UiKit.label

-- Builds the screen; leave is called once the player asks to go back to the hall.
function Fish.Enter(leave)
	onLeave = leave
	elapsed = 0
	canvas = SceneObject.New("FishCanvas", true)
	canvas:AddComponent(Canvas).SortingOrder = 10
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

	local fishSprite = Res.LoadAssetSprite("common", "fish")
	fishes = {}
	for i = 1, 6 do
		local size = 0.6 + 0.12 * i
		local f = ui("Fish" .. i, root, 0, 0, -100, 0, 128 * size, 80 * size)
		f:AddComponent(Image).Sprite = fishSprite
		fishes[i] = { obj = f, speed = 70 + 25 * i, y = 120 + 80 * i, phase = i * 1.7, x = (i * 233) % 1280 }
	end

	local bubbleSprite = Res.LoadAssetSprite("common", "bubble")
	bubbles = {}
	for i = 1, 10 do
		local b = ui("Bubble" .. i, root, 0, 0, 0, 0, 24, 24)
		b:AddComponent(Image).Sprite = bubbleSprite
		bubbles[i] = { obj = b, x = 60 + i * 117, y = (i * 97) % 720, speed = 40 + (i % 4) * 15 }
	end

	local band = ui("TitleBand", root, 0.5, 1, 0, -70, 1280, 90)
	band:AddComponent(Image).Color = Color.New(0, 0.1, 0.2, 0.45)
	label(band.Transform, "捕鱼达人", 48, Color.New(1, 0.9, 0.5, 1), 0, 0, 600, 80)
	hint = label(root, "按 H 键返回大厅", 26, Color.New(0.9, 0.97, 1, 1), 0, 40, 900, 40, 0.5, 0)

	UpdateBeat:Add(Fish.Update, Fish)
	HallCore.Util.Log("Fish module entered (" .. AppInfo.moduleName .. ")")
end

function Fish:Update(dt, unscaled)
	if canvas == nil then return end
	elapsed = elapsed + dt
	for _, f in ipairs(fishes) do
		f.x = f.x + f.speed * dt
		if f.x > 1380 then f.x = -120 end
		f.obj.Transform.anchoredPosition = Vector2.New(f.x, f.y + 18 * math.sin(elapsed * 2 + f.phase))
	end
	for _, b in ipairs(bubbles) do
		b.y = b.y + b.speed * dt
		if b.y > 740 then b.y = -20 end
		b.obj.Transform.anchoredPosition = Vector2.New(b.x + 6 * math.sin(elapsed * 3 + b.x), b.y)
	end
	if Input.GetKeyDown(KeyCode.H) or Input.GetKeyDown(KeyCode.Backspace) then Fish.Leave() end
end

-- Takes the screen down and hands back to the hall.
function Fish.Leave()
	if canvas == nil then return end
	UpdateBeat:Remove(Fish.Update, Fish)
	hint.Text = "正在返回大厅……"
	Engine.EngineObject.Destroy(canvas)
	canvas, fishes, bubbles = nil, nil, nil
	local leave = onLeave
	onLeave = nil
	if leave ~= nil then leave() end
end

return Fish
