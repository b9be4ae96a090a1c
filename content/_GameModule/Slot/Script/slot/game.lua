-- The Slot module: a five-reel slot (3-4-4-4-3 cells) on the game server's results. Space or the
-- spin button spins; the reels turn until the server answers and stop column by column, and a
-- second press stops them at once. A win greys the other cells, draws its paylines, runs sparks
-- along them, lights the winning cells line by line and sends coins to the balance. Three wheels
-- give free spins and a turn of the bonus wheel. L opens the line-slot panel, whose paylines
-- reveal themselves with a burst of 15 coins; the bet is chosen by dragging the bet strip; P
-- shows the frame rate; H or Backspace goes back to the hall. Without a server it says so and
-- spins nothing: the server decides every result.
local Slot = {}

local SceneObject, Image, RawImage, Canvas = Engine.SceneObject, Engine.Image, Engine.RawImage, Engine.Canvas
local Input, KeyCode = Engine.Input, Engine.KeyCode
local Res = HallCore.ResourceManager
local UiKit = require("uikit")
local ui, label = UiKit.ui, UiKit.label
local cjson = require("cjson")

local NetTag = "hall"
local Rows = { 3, 4, 4, 4, 3 }
local XDelta, YDelta = 150, 130
local Bets = { 10, 50, 100, 500, 1000 }
local Prizes = { 2, 5, 3, 10, 2, 4, 3, 20, 2, 5, 3, 8 }   -- the bonus wheel's blocks, as multiples of the bet

local canvas, refit, onLeave, hall
local roller, graphic, manager, coins, slider, betView, turntable, panelMotion
local status, balanceLabel, freeLabel, spinCaption, fps, linePanel
local balance, shown = 100000, 100000
local state = "idle"          -- idle, rolling, stopped, showing
local answer, freeLeft = nil, 0
local elapsed = 0

local function sprite(name) return Res.LoadAssetSprite("common", name) end

local function setStatus(text) status.Text = text end

local function showBalance()
	balanceLabel.Text = tostring(math.floor(shown))
end

local function currentBet()
	local pos = betView.NormalizedPosition.x
	local i = math.floor(pos * (#Bets - 1) + 0.5) + 1
	return Bets[math.max(1, math.min(#Bets, i))]
end

-- A template kept under a switched-off holder: only its clones are drawn.
local templates
local function template(name, w, h)
	local o = ui(name, templates.Transform, 0.5, 0.5, 0, 0, w, h)
	return o
end

local function effectTemplate(name, color, picture)
	local o = template(name, 130, 130)
	if picture ~= nil then
		local p = ui("Symbol", o.Transform, 0.5, 0.5, 0, 0, 120, 120)
		p:AddComponent(Image).Sprite = sprite(picture)
	end
	local glow = ui("Glow", o.Transform, 0.5, 0.5, 0, 0, 130, 130)
	local img = glow:AddComponent(Image)
	img.Sprite = sprite("frame")
	img.Color = color
	img.RaycastTarget = false
	return o
end

-- The reels: five columns, each a "Temp" and a "Final" strip of "Row" cells, masked to its window.
local function buildReels(root)
	local frame = ui("ReelFrame", root, 0.5, 0.5, 0, 10, 5 * XDelta + 30, 4 * YDelta + 30)
	frame:AddComponent(Image).Color = Color.New(0.12, 0.05, 0.2, 0.92)
	local reel = SceneObject.New("Reel", true)
	reel:SetActive(false)
	reel.Transform:SetParent(frame.Transform, false)
	reel.Transform.sizeDelta = Vector2.New(5 * XDelta, 4 * YDelta)
	local cols = {}
	for c = 1, 5 do
		local col = ui("Col" .. (c - 1), reel.Transform, 0.5, 0.5, 0, 0, XDelta - 6, Rows[c] * YDelta)
		col:AddComponent(Image).Color = Color.New(0.96, 0.94, 1, 1)
		col:AddComponent(Engine.Masks.RectMask)
		for _, strip in ipairs({ "Temp", "Final" }) do
			local s = ui(strip, col.Transform, 0.5, 0.5, 0, 0, XDelta, Rows[c] * YDelta)
			local n = Rows[c] + (strip == "Final" and 1 or 0)
			for k = 0, n - 1 do
				local cell = ui("Row" .. k, s.Transform, 0.5, 0.5, 0, 0, 120, 120)
				cell:AddComponent(RawImage).RaycastTarget = false
			end
		end
		cols[c] = col.Transform
	end

	roller = reel:AddComponent(Fenlo_ItemRoller)
	roller._colList = cols
	roller._recordRollCount = { 4, 6, 8, 10, 12 }
	roller._recordRollSpeed = { 2.5, 2.5, 2.5, 2.5, 2.5 }

	graphic = reel:AddComponent(Fenlo_ItemGraphic)
	local textures, effects, materials, specials = {}, {}, {}, {}
	local tints = {
		Color.New(1, 0.4, 0.9, 1), Color.New(1, 0.3, 0.3, 1), Color.New(1, 0.95, 0.3, 1), Color.New(1, 0.8, 0.2, 1),
		Color.New(0.9, 0.9, 0.9, 1), Color.New(1, 0.2, 0.2, 1), Color.New(0.4, 0.8, 1, 1), Color.New(1, 0.85, 0.2, 1),
	}
	for i = 0, 7 do
		textures[i + 1] = sprite("sym" .. i).Texture
		effects[i + 1] = effectTemplate("Win" .. i, tints[i + 1])
	end
	-- the cells of a line off its winning run: the template draws nothing where the pool leaves it
	effects[9] = template("WinOther", 130, 130)
	for c = 1, 5 do
		materials[c] = Engine.UI.UiMaterial.New("ui/default")
		local glow = ui("FastRoll" .. (c - 1), frame.Transform, 0.5, 0.5, (c - 3) * XDelta, 0, XDelta, Rows[c] * YDelta + 20)
		local gi = glow:AddComponent(Image)
		gi.Color = Color.New(1, 0.75, 0.2, 0.35)
		gi.RaycastTarget = false
		glow:SetActive(false)
		specials[c] = glow
	end
	graphic._textureList = textures
	graphic._itemEffectPrefab = effects
	graphic._materialList = materials
	graphic._specialEffectList = specials
	graphic._iteration = 6
	graphic._wheelEffectPrefab = effectTemplate("WheelFx", Color.New(0.5, 1, 0.6, 1))
	graphic._wheelLockEffectPrefab = effectTemplate("WheelLock", Color.New(1, 0.3, 0.9, 1), "sym0")
	graphic._showDelay = 0.3
	graphic._showTimeDelta = 1.2

	local layout = reel:AddComponent(Fenlo_ItemLayout)
	layout._xDelta, layout._yDelta, layout._lineEdgeOffset = XDelta, YDelta, 18

	local line = reel:AddComponent(Fenlo_ItemLine)
	local seg = template("Segment", 10, 8)
	seg.Transform.pivot = Vector2.New(0, 0.5)
	local si = seg:AddComponent(Image)
	si.Sprite = sprite("segment")
	si.Color = Color.New(1, 0.85, 0.3, 1)
	si.RaycastTarget = false
	local spark = template("Spark", 72, 72)
	for i, size in ipairs({ 72, 40 }) do
		local dot = ui("Dot" .. i, spark.Transform, 0.5, 0.5, 0, 0, size, size)
		local ki = dot:AddComponent(Image)
		ki.Sprite = sprite("spark")
		ki.Color = i == 1 and Color.New(1, 0.8, 0.3, 0.9) or Color.New(1, 1, 1, 1)
		ki.RaycastTarget = false
	end
	line._parent = reel.Transform
	line._linePrefab = seg
	line._particlesPrefab = spark
	line._lineHeigth = 8
	line._lineOverWidth = 4
	reel:SetActive(true)
	return frame
end

local function buildCoins(root, coinIcon)
	local c = template("Coin", 40, 40)
	local ci = c:AddComponent(Image)
	ci.Sprite = sprite("coin")
	ci.RaycastTarget = false
	local m = c:AddComponent(Fenlo_CoinMotion)
	m._scale1 = Vector3.New(0.4, 0.4, 1)
	m._scale2 = Vector3.New(1.1, 1.1, 1)
	m._scale3 = Vector3.New(0.6, 0.6, 1)
	m._baseColor = Color.New(1, 1, 1, 0.2)
	m._aimColor = Color.New(1, 1, 1, 1)
	m._expandSpeed = 2.2
	m._expandLenghtMin, m._expandLenghtMax = 80, 230
	m._moveSpeed = 1.4
	local host = UiKit.stretch("Coins", root)
	coins = host:AddComponent(Fenlo_CoinEffect)
	coins.coinPrefab = c
	coins.baseNode = ui("CoinBase", root, 0.5, 0.5, 0, 10, 10, 10).Transform
	coins.aimNode = coinIcon.Transform
end

-- The bonus wheel: turned in the screen's plane (its axis stood on end by the pivot).
local function buildTurntable(root)
	local panel = ui("Bonus", root, 0.5, 0.5, 0, -900, 420, 420)
	panel:AddComponent(Image).Color = Color.New(0.1, 0.02, 0.15, 0.9)
	label(panel.Transform, "幸运转盘", 32, Color.New(1, 0.9, 0.4, 1), 0, 180, 300, 44)
	local pivot = ui("Pivot", panel.Transform, 0.5, 0.5, 0, -10, 10, 10)
	pivot.Transform.localEulerAngles = Vector3.New(-90, 0, 0)
	local wheel = SceneObject.New("BonusWheel", true)
	wheel:SetActive(false)
	wheel.Transform:SetParent(pivot.Transform, false)
	local disk = ui("Disk", wheel.Transform, 0.5, 0.5, 0, 0, 320, 320)
	disk.Transform.localEulerAngles = Vector3.New(90, 0, 0)
	disk:AddComponent(Image).Sprite = sprite("disk")
	turntable = wheel:AddComponent(Fenlo_CircleRoller)
	turntable._blockCount = 12
	turntable._perRollAngle = 30
	turntable._orgRollCount = 36
	turntable._orgRollSpeed = 4
	turntable._orgMiddleSpeedMul = 4
	turntable._orgLastSecondSpeedMul = 2
	turntable._orgEndSpeedMul = 0.7
	wheel:SetActive(true)
	label(panel.Transform, "▼", 40, Color.New(1, 1, 1, 1), 0, 160, 60, 50)
	panelMotion = panel:AddComponent(Fenlo_CircleMotion)
	panelMotion.aimPos = Vector3.New(0, 10, 0)
	panelMotion.aimScale = Vector3.New(1, 1, 1)
end

-- The line-slot panel: a 5 x 3 grid whose paylines reveal themselves, with its 15 coins.
local lineSlot, lineCoins, lineLines
local function buildLinePanel(root, coinIcon)
	linePanel = ui("LineSlot", root, 0.5, 0.5, 0, 10, 860, 520)
	linePanel:AddComponent(Image).Color = Color.New(0.05, 0.08, 0.2, 1)
	label(linePanel.Transform, "线条老虎机 · 按 L 揭示新的赔付线", 24, Color.New(0.8, 0.9, 1, 1), 0, 235, 700, 36)
	local grid = SceneObject.New("LineGrid", true)
	grid:SetActive(false)
	grid.Transform:SetParent(linePanel.Transform, false)
	grid.Transform.localScale = Vector3.New(0.95, 0.95, 1)
	for c = 0, 4 do
		for r = 0, 2 do
			local cell = ui("Cell" .. c .. r, grid.Transform, 0.5, 0.5, -325 + c * 162, 143 - r * 150, 120, 120)
			cell:AddComponent(Image).Sprite = sprite("sym" .. ((c * 3 + r) % 7 + 1))
		end
	end
	lineSlot = grid:AddComponent(Quarn_ItemLine)
	local seg = template("LineSegment", 10, 10)
	seg.Transform.pivot = Vector2.New(0, 0.5)
	local si = seg:AddComponent(Image)
	si.Sprite = sprite("segment")
	si.Color = Color.New(0.4, 1, 0.9, 1)
	lineSlot._linePrefab = seg
	lineSlot._particlesPrefab = template("LineSpark", 40, 40)
	lineSlot._particlesPrefab:AddComponent(Image).Sprite = sprite("spark")
	lineSlot._lineHeigth = 10
	lineSlot._lineOverWidth = 4
	grid:AddComponent(Quarn_LinesManager)
	grid:SetActive(true)
	local c = template("LineCoin", 40, 40)
	c:AddComponent(Image).Sprite = sprite("coin")
	local m = c:AddComponent(Quarn_CoinMotion)
	m._scale1 = Vector3.New(0.5, 0.5, 1)
	m._scale2 = Vector3.New(1.2, 1.2, 1)
	m._scale3 = Vector3.New(0.6, 0.6, 1)
	m._expandSpeed, m._moveSpeed = 2.5, 1.5
	m._expandLenghtMin, m._expandLenghtMax = 60, 200
	local host = UiKit.stretch("LineCoins", linePanel.Transform)
	host:SetActive(false)
	lineCoins = host:AddComponent(Quarn_CoinEffect)
	lineCoins.coinPrefab = c
	lineCoins.baseNode = ui("LineBase", linePanel.Transform, 0.5, 0.5, 0, 0, 10, 10).Transform
	lineCoins.aimNode = coinIcon.Transform
	host:SetActive(true)
	linePanel:SetActive(false)
end

local lineRequestId = 0
function Slot.RevealLines()
	if lineLines == nil then return end
	lineSlot:ClearEffect()
	local i = (elapsed * 7) % #lineLines
	lineSlot:DrawLine(lineLines[math.floor(i) + 1])
	lineSlot:ShowLine(0, true)
	lineSlot:ShowParticles(-1, true)
	lineCoins:ActiveEffect(15, 0.06, function() setStatus("线条老虎机：赔付线已揭示") end)
end

function Slot.ToggleLinePanel()
	linePanel:SetActive(not linePanel.ActiveSelf)
	if linePanel.ActiveSelf then
		if lineLines == nil and hall.Online() then
			lineRequestId = lineRequestId + 1
			IO.Launcher.Request(NetTag, "slot:lines", function(code, bytes)
				if code ~= 0 or canvas == nil then return end
				-- the line slot's grid has three rows: the lines that stay in them
				lineLines = {}
				for _, l in ipairs(cjson.decode(tostring(bytes)).lines) do
					local fits = true
					for _, r in ipairs(l) do fits = fits and r <= 3 end
					if fits then lineLines[#lineLines + 1] = l end
				end
				Slot.RevealLines()
			end)
		else
			Slot.RevealLines()
		end
	end
end

local function buildBets(root)
	local view = SceneObject.New("Bets", true)
	view:SetActive(false)
	local vt = view.Transform
	vt:SetParent(root, false)
	vt.anchorMin, vt.anchorMax = Vector2.New(0.5, 0), Vector2.New(0.5, 0)
	vt.anchoredPosition, vt.sizeDelta = Vector2.New(330, 60), Vector2.New(200, 56)
	view:AddComponent(Image).Color = Color.New(0.15, 0.1, 0.3, 1)
	view:AddComponent(Engine.Masks.RectMask)
	local content = ui("Pages", view.Transform, 0, 0.5, 0, 0, 200 * #Bets, 56)
	content.Transform.pivot = Vector2.New(0, 0.5)
	for i, b in ipairs(Bets) do
		local page = ui("Page" .. i, content.Transform, 0, 0.5, (i - 0.5) * 200, 0, 200, 56)
		label(page.Transform, "押注 " .. b .. "  ⇆", 24, Color.New(1, 0.9, 0.5, 1), 0, 0, 200, 56).RaycastTarget = false
	end
	betView = view:AddComponent(Engine.Controls.ScrollView)
	betView.Content = content.Transform
	betView.Vertical = false
	betView.Inertia = false
	-- the slider sits on the scroll view's object and snaps it to the pages of its content
	slider = view:AddComponent(Fenlo_SliderControl)
	view:SetActive(true)
	label(root, "拖动选择押注", 16, Color.New(0.8, 0.8, 0.9, 1), 330, 20, 200, 24, 0.5, 0)
end

function Slot.Enter(leave, lobby)
	onLeave, hall = leave, lobby
	state, answer, freeLeft, elapsed = "idle", nil, 0, 0
	canvas = SceneObject.New("SlotCanvas", true)
	canvas:AddComponent(Canvas).SortingOrder = 10
	refit = UiKit.scaleToScreen(canvas)
	local root = canvas.Transform
	local bg = UiKit.stretch("Background", root)
	bg:AddComponent(Image).Sprite = sprite("bg")
	templates = ui("Templates", root, 0, 0, 0, 0, 0, 0)
	templates:SetActive(false)

	-- the manager fronts the module's pool for effects, segments, sparks and coins
	local mo = SceneObject.New("SlotManager", true)
	mo:SetActive(false)
	mo.Transform:SetParent(root, false)
	mo:AddComponent(Fenlo_SpawnPool)
	manager = mo:AddComponent(Fenlo_GameManager)
	fps = label(root, "", 20, Color.New(0.6, 1, 0.6, 1), -80, -20, 140, 30, 1, 1)
	manager.fpsText = fps
	mo:SetActive(true)
	manager:Preload(function() end)

	label(root, "水果老虎机", 44, Color.New(1, 0.85, 0.35, 1), 0, -42, 500, 60, 0.5, 1)
	local coinIcon = ui("BalanceCoin", root, 0, 1, 40, -40, 40, 40)
	coinIcon:AddComponent(Image).Sprite = sprite("coin")
	balanceLabel = label(root, "", 30, Color.New(1, 0.95, 0.6, 1), 150, -40, 200, 40, 0, 1)
	freeLabel = label(root, "", 24, Color.New(0.5, 1, 0.6, 1), -160, -95, 300, 32, 1, 1)
	status = label(root, "", 22, Color.New(0.95, 0.95, 1, 1), 0, 24, 900, 30, 0.5, 0)

	buildReels(root)
	buildCoins(root, coinIcon)
	buildTurntable(root)
	buildLinePanel(root, coinIcon)
	buildBets(root)
	local _, caption = UiKit.button(root, "Spin", "旋转 [空格]", 0.5, 0, 0, 64, 220, 64, function() Slot.Press() end, Color.New(0.85, 0.2, 0.3, 1))
	spinCaption = caption
	UiKit.button(root, "Back", "返回大厅 [H]", 0, 1, 110, -100, 180, 50, function() Slot.Leave() end, Color.New(0.95, 0.55, 0.1, 1))
	UiKit.button(root, "LineButton", "线条 [L]", 0.5, 0, -330, 60, 150, 50, function() Slot.ToggleLinePanel() end, Color.New(0.2, 0.4, 0.7, 1))

	Fenlo.CallLuaFunc.RollFinish = Slot.OnRollFinish
	Fenlo.CallLuaFunc.CircleRollFinish = Slot.OnWheelLanded
	Fenlo.CallLuaFunc.PlayAudioEffect = function(name) end
	showBalance()
	setStatus(hall.Online() and "按空格或点击“旋转”开始" or "离线：没有连接到游戏服务器，无法旋转")
	UpdateBeat:Add(Slot.Update, Slot)
	HallCore.Util.Log("Slot module entered (" .. AppInfo.moduleName .. ")")
end

-- Space or the button: spin, or hurry a spin that is turning.
function Slot.Press()
	if canvas == nil then return end
	if state == "rolling" then
		if answer ~= nil then roller:ImmediateStopWithMany() else roller:ImmediateStop() end
		return
	end
	if state == "bonus" then return end
	if not hall.Online() then
		setStatus("离线：没有连接到游戏服务器，无法旋转")
		return
	end
	local bet = currentBet()
	local free = freeLeft > 0
	if not free and balance < bet then
		setStatus("余额不足")
		return
	end
	if not free then balance = balance - bet end
	shown = balance
	showBalance()
	answer = nil
	state = "rolling"
	roller._isFreeTime = free
	roller:BeginRoll()
	setStatus(free and "免费旋转中……" or ("旋转中…… 押注 " .. bet))
	spinCaption.Text = "停止 [空格]"
	IO.Launcher.Request(NetTag, "slot:spin:" .. bet, function(code, bytes)
		if canvas == nil then return end
		if code ~= 0 then
			-- no answer: the reels stop on what they showed, nothing is won
			setStatus("离线：服务器没有回答 (" .. code .. ")")
			answer = { result1 = Slot.lastSymbols or {}, result2 = {}, wheelResult = {}, wheel = 0, win = 0, free = freeLeft }
			if #answer.result1 < 18 then for i = 1, 18 do answer.result1[i] = (i % 7) + 2 end end
		else
			answer = cjson.decode(tostring(bytes))
		end
		answer.bet = bet
		Slot.lastSymbols = answer.result1
		roller:SetFinal(answer.result1, answer.result2, answer.wheelResult)
	end)
end

function Slot.OnRollFinish()
	if canvas == nil or answer == nil then return end
	state = "showing"
	spinCaption.Text = "旋转 [空格]"
	freeLeft = answer.free or 0
	freeLabel.Text = freeLeft > 0 and ("免费旋转剩余 " .. freeLeft .. " 次") or ""
	local lines = #answer.result2 / 5
	if answer.win > 0 then
		setStatus("赢得 " .. answer.win .. " · " .. lines .. " 条赔付线")
	else
		setStatus("没有中奖，再试一次")
	end
	local win = answer.win
	graphic:ShowEffect(function()
		if win > 0 then
			coins:ActiveEffect(math.min(30, 6 + lines * 3), 0.05, 0.3, function()
				balance = balance + win
			end)
		end
		if answer.wheel ~= nil and answer.wheel > 0 then Slot.Bonus(answer.wheel, answer.bet) end
	end)
	if answer.wheel == nil or answer.wheel == 0 then state = "idle" end
end

local bonusBet, bonusWait
function Slot.Bonus(block, bet)
	state = "bonus"
	bonusBet = bet
	setStatus("三个转盘！免费旋转 +5，幸运转盘启动")
	panelMotion:In(0.5)
	bonusWait = { t = 0.7, block = block }
end

function Slot.OnWheelLanded(name)
	local prize = Prizes[turntable._finalNum] * bonusBet
	setStatus("幸运转盘：赢得 " .. prize)
	coins:ActiveEffect(20, 0.04, 0.2, function() balance = balance + prize end)
	bonusWait = { t = 1.6, out = true }
end

function Slot:Update(dt, unscaled)
	if canvas == nil then return end
	refit()
	elapsed = elapsed + dt
	if shown < balance then
		shown = math.min(balance, shown + math.max(1, (balance - shown) * dt * 4))
		showBalance()
	end
	if bonusWait ~= nil then
		bonusWait.t = bonusWait.t - dt
		if bonusWait.t <= 0 then
			local w = bonusWait
			bonusWait = nil
			if w.out then
				panelMotion:Out(0.4)
				state = "idle"
			else
				turntable:OnStartRoll(w.block)
			end
		end
	end
	if Input.GetKeyDown(KeyCode.Space) then Slot.Press() end
	if Input.GetKeyDown(KeyCode.L) then Slot.ToggleLinePanel() end
	if Input.GetKeyDown(KeyCode.P) then
		Slot.fpsOn = not Slot.fpsOn
		manager.showFps = Slot.fpsOn
		if not Slot.fpsOn then fps.Text = "" end
	end
	if Input.GetKeyDown(KeyCode.H) or Input.GetKeyDown(KeyCode.Backspace) then Slot.Leave() end
end

-- Takes the screen down and hands back to the hall.
function Slot.Leave()
	if canvas == nil then return end
	UpdateBeat:Remove(Slot.Update, Slot)
	Fenlo.CallLuaFunc.RollFinish = nil
	Fenlo.CallLuaFunc.CircleRollFinish = nil
	Fenlo.CallLuaFunc.PlayAudioEffect = nil
	manager:StopPreload()
	Engine.EngineObject.Destroy(canvas)
	canvas, roller, graphic, manager, coins, turntable = nil, nil, nil, nil, nil, nil
	bonusWait, lineLines = nil, nil
	local leave = onLeave
	onLeave = nil
	if leave ~= nil then leave() end
end

return Slot
