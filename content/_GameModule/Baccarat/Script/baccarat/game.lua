-- The Baccarat module: a room of tables and, at a table, hands dealt by the game server and
-- revealed by squeezing the cards.
-- The room: a looping list of the server's tables (001, 002, ...), each with its road chart (the
-- last results, 庄 red, 闲 blue, 和 green, three to a column); a click on a table sits down at it.
-- At a table: the deal button (or Space) asks the server for a hand; the player's cards come to the
-- left 3D card and the banker's to the right one, face down. Dragging a finger (the mouse) from an
-- edge or a corner of a card squeezes it; letting go runs it back; past three quarters it turns,
-- lies face up a moment and goes into its hand, and the next card of that side comes. A drag from
-- the middle of a card turns it by 90 degrees (again: back). When every card is shown the winner is
-- said and the table's road grows. H or Backspace goes back: from a table to the room, from the room
-- to the hall. Without a server it says so and deals nothing: the server decides every card.
local Baccarat = {}

local SceneObject, Image, Canvas = Engine.SceneObject, Engine.Image, Engine.Canvas
local Input, KeyCode = Engine.Input, Engine.KeyCode
local Res = HallCore.ResourceManager
local UiKit = require("uikit")
local ui, label = UiKit.ui, UiKit.label
local cjson = require("cjson")

local NetTag = "hall"
local CardLayer = 29
local CellArchive = "baccarat_common"
local Ranks = { "A", "2", "3", "4", "5", "6", "7", "8", "9", "10", "J", "Q", "K" }
local RoadColours = { Color.New(0.9, 0.2, 0.2, 1), Color.New(0.2, 0.45, 0.95, 1), Color.New(0.2, 0.75, 0.35, 1) }
local Sides = { player = { name = "闲", cardId = 1, x = -170 }, banker = { name = "庄", cardId = 2, x = 170 } }
local CardY = -40               -- the cards' centre below the screen's middle (design pixels)
local CardW, CardH = 240, 320   -- a card's size on the screen (design pixels)

local canvas, camera, cardCamera, refit, onLeave, hall
local room, tableScreen, status, list, start
local roads = {}                -- table number -> its results, as the server sent them
local roadDirty = false
local current                   -- the table sat at: { number, hand, ... }
local events = {}               -- the animation events the cards sent, for the status line

local function sprite(name) return Res.LoadAssetSprite("common", name) end
local function setStatus(text) status.Text = text end

local function cardName(c) return ({ "♠", "♥", "♣", "♦" })[math.floor(c / 13) + 1] .. Ranks[c % 13 + 1] end
local function points(c)
	local r = c % 13 + 1
	return r >= 10 and 0 or r
end

-- The screen's scale: design pixels to screen pixels, as the canvas scaler fits 1280 x 720.
local function screenScale()
	local sw, sh = Engine.Screen.Width, Engine.Screen.Height
	if sw * 720 >= sh * 1280 then return sh / 720 end
	return sw / 1280
end

-- ---- The room: the list of tables -------------------------------------------------------------

-- The cell every table is a copy of: the archive's template (which carries the cell's numbering)
-- dressed with its number, a road chart of 54 columns of 3 results and a click.
local function cellTemplate()
	local cell = Engine.EngineObject.InstantiateObject(Res.LoadAsset("common", "bjl_table"))
	cell:SetActive(false)
	local rt = cell.Transform
	UiKit.fill(UiKit.stretch("Bg", rt, 0, 4, 0, 4), Color.New(0.05, 0.22, 0.14, 0.95))
	local node = UiKit.stretch("Node", rt)
	UiKit.ui("number", node.Transform, 0, 0.5, 0, 0, 0, 0)          -- renamed with the table's number
	local id = label(node.Transform, "", 40, Color.New(1, 0.86, 0.35, 1), 80, 0, 130, 60, 0, 0.5)
	id.SceneObject.Name = "tableId"
	label(node.Transform, "号桌", 18, Color.New(0.8, 0.9, 0.8, 1), 80, -36, 130, 24, 0, 0.5)
	local chart = UiKit.ui("chartGroup", node.Transform, 0, 0.5, 170 + 54 * 15 / 2, 0, 54 * 15, 45)
	UiKit.fill(chart, Color.New(1, 1, 1, 0.08))
	for c = 1, 54 do
		local col = UiKit.ui("Node" .. c, chart.Transform, 0, 1, (c - 0.5) * 15, 0, 15, 45)
		col.Transform.pivot = Vector2.New(0.5, 1)
		for r = 1, 3 do
			local dot = UiKit.ui("result" .. r, col.Transform, 0.5, 1, 0, -(r - 0.5) * 15, 13, 13)
			local img = dot:AddComponent(Image)
			img.Sprite = sprite("dot")
			img.RaycastTarget = false
		end
	end
	UiKit.button(rt, "Sit", "入座", 1, 0.5, -60, 0, 90, 50, nil, Color.New(0.85, 0.55, 0.1, 1))
	-- cached under the module's own archive, which the list's pool reads it from
	Res.AddObjToAssets(CellArchive, "bjl_cell", cell)
	return cell
end

-- The results of one table on its cell's chart: column after column, three to a column.
local function drawRoad(cell, number)
	local road = roads[number]
	if road == nil then return end
	local chart = cell.Transform:Find("Node/chartGroup")
	local first = math.max(0, #road - 162)
	for k = first + 1, #road do
		local i = k - first - 1
		local dot = chart:Find("Node" .. (math.floor(i / 3) + 1) .. "/result" .. (i % 3 + 1))
		if dot ~= nil then
			dot.SceneObject:SetActive(true)
			dot.SceneObject:GetComponent(Image).Color = RoadColours[road[k]]
		end
	end
end

local requested = {}
local function fetchRoad(number)
	if requested[number] or not hall.Online() then return end
	requested[number] = true
	IO.Launcher.Request(NetTag, "bjl:road:" .. number, function(code, bytes)
		if code ~= 0 then requested[number] = nil return end
		local answer = cjson.decode(tostring(bytes))
		roads[number] = answer.road
		roadDirty = true
	end)
end

-- The cells the list shows now: each one's table number, read from its name "Cell i".
local function eachCell(fn)
	if list == nil then return end
	local content = list.content
	for i = 0, content.childCount - 1 do
		local cell = content:GetChild(i)
		local idx = tonumber(string.match(cell.SceneObject.Name, "^Cell (%d+)$"))
		if idx ~= nil then fn(cell.SceneObject, idx + 1) end
	end
end

-- After fills (the cells clear their charts), the charts are drawn again and the buttons aimed.
local function redrawRoom()
	roadDirty = false
	eachCell(function(cell, number)
		if roads[number] == nil then fetchRoad(number) else drawRoad(cell, number) end
		cell.Transform:Find("Sit").onClick = function() Baccarat.SitAt(number) end
	end)
end

local function buildList(count)
	cellTemplate()
	local view = ui("Tables", room.Transform, 0.5, 0.5, 0, -40, 1120, 520)
	UiKit.fill(view, Color.New(0, 0, 0, 0.35))
	view:AddComponent(Engine.Masks.RectMask)
	view:SetActive(false)
	local ct = UiKit.topContent(view)
	list = view:AddComponent(SG_BJL.BJL_LoopVerticalListView)
	list.content = ct
	list.BundleName = CellArchive
	list.prefabName = "bjl_cell"
	list.poolSize = 8
	list.horizontal = false
	start = view:AddComponent(SG_BJL.BJL_InitOnStart)
	start.totalCount = count
	-- every fill calls back before the cell clears its chart: the charts are drawn after the fills
	start.callback = function() roadDirty = true end
	view:SetActive(true)
end

local function buildRoom(root)
	room = UiKit.stretch("Room", root)
	-- the title spaced out letter by letter, as the dice games space theirs
	local title = label(room.Transform, "百家乐 · 咪牌", 52, Color.New(1, 0.85, 0.35, 1), 0, -50, 700, 70, 0.5, 1)
	title.SceneObject.Name = "Title"
	title.SceneObject:AddComponent(SaiBao_TextSpacing)._textSpacing = 14
	label(room.Transform, "选择一张桌子入座", 22, Color.New(0.85, 0.95, 0.85, 1), 0, -100, 500, 30, 0.5, 1)
	UiKit.button(room.Transform, "Back", "返回大厅 [H]", 0, 1, 110, -50, 180, 50, function() Baccarat.Back() end, Color.New(0.95, 0.55, 0.1, 1))
	if not hall.Online() then
		buildList(0)
		setStatus("离线：没有连接到游戏服务器，没有桌子")
		return
	end
	setStatus("正在取得桌子……")
	IO.Launcher.Request(NetTag, "bjl:tables", function(code, bytes)
		if canvas == nil then return end
		if code ~= 0 then
			buildList(0)
			setStatus("离线：服务器没有回答 (" .. code .. ")")
			return
		end
		buildList(cjson.decode(tostring(bytes)).count)
		setStatus("拖动列表浏览桌子，点击“入座”")
	end)
end

-- ---- A table: the hands and the squeeze -------------------------------------------------------

-- One 3D card of a side: the card object made from the card model, on a holder that follows the
-- side's place on the screen; its eight variants share the squeeze settings.
local function buildCard(side)
	local bytes = HallCore.Util.ReadBytes(Engine.Application.DataPath .. "/art/card.glb")
	if bytes == nil then
		HallCore.Util.LogError("Baccarat: art/card.glb is missing")
		return
	end
	local ok, model = pcall(Engine.Model.Read, bytes, "card.glb")
	if not ok then
		HallCore.Util.LogError("card.glb: " .. tostring(model))
		return
	end
	local holder = SceneObject.New("CardHolder_" .. side.name)
	holder.Layer = CardLayer
	local card = BJL_PokerCard.Build(model, holder.Transform, side.cardId)
	card.Name = "Card_" .. side.cardId
	-- the node's units are the holder's (half a design pixel): the card is 480 x 640 of them
	card.Transform.localScale = Vector3.New(200, 200, 200)
	UiKit.setLayer(card.Transform, CardLayer)
	side.holder, side.card, side.rubs = holder, card, {}
	for i = 0, 7 do
		local v = card.Transform:GetChild(i).SceneObject
		local rub = v:GetComponent(BJL_RubPoker)
		rub.callbackOnRubOneEnd = function() Baccarat.OnTurned(side) end
		v:AddComponent(Elf_AnimatorEventHandle):SetHandleEventFun(function(name)
			events[#events + 1] = side.name .. ":" .. name
		end)
		side.rubs[i + 1] = rub
	end
	holder:SetActive(false)
end

-- Where the side's card lies on the screen, in screen pixels from the bottom left, and the
-- squeeze rectangles of both layouts as fractions of the screen.
local function placeCard(side)
	if side.holder == nil then return end
	local sw, sh = Engine.Screen.Width, Engine.Screen.Height
	local k = screenScale()
	local cx, cy = sw / 2 + side.x * k, sh / 2 + CardY * k
	local distance = 10
	local t = side.holder.Transform
	t.position = cardCamera:ScreenToWorldPoint(Vector3.New(cx, cy, distance))
	local unit = 2 * cardCamera:HalfHeightAt(distance) / cardCamera.PixelRect.height * k / 2
	t.localScale = Vector3.New(unit, unit, unit)
	-- turned, the card moves by its node's offset (half design pixels) and lies across
	local dx, dy = (side.cardId == 1 and -150 or 150) * k, (side.cardId == 1 and 135 or -135) * k
	local hw, hh = CardW / 2 * k, CardH / 2 * k
	for _, rub in ipairs(side.rubs) do
		rub.leftRate, rub.rightRate = (cx - hw) / sw, (cx + hw) / sw
		rub.downRate, rub.upRate = (cy - hh) / sh, (cy + hh) / sh
		rub.rLeftRate, rub.rRightRate = (cx + dx - hh) / sw, (cx + dx + hh) / sw
		rub.rDownRate, rub.rUpRate = (cy + dy - hw) / sh, (cy + dy + hw) / sh
	end
end

-- The side's next card comes to its 3D card, face down, and may be squeezed.
local function nextCard(side)
	local hand = current.hand[side.key]
	side.index = side.index + 1
	local c = hand[side.index]
	if c == nil then
		side.holder:SetActive(false)
		side.caption.Text = ""
		return false
	end
	side.holder:SetActive(true)
	local face = sprite("face" .. c)
	for _, rub in ipairs(side.rubs) do
		if rub.matFore ~= nil and face ~= nil then rub.matFore.MainTexture = face.Texture end
		rub.isStartRub = true
	end
	side.caption.Text = side.name .. " 第 " .. side.index .. " 张：拖动牌边咪牌"
	return true
end

local function buildHand(root, side, ax, x)
	local box = ui("Hand_" .. side.key, root, ax, 1, x, -120, 360, 150)
	UiKit.fill(box, Color.New(0, 0, 0, 0.3))
	label(box.Transform, side.name, 40, side.key == "banker" and RoadColours[1] or RoadColours[2], -140, 20, 60, 60)
	side.slots = {}
	for i = 1, 3 do
		local slot = ui("Slot" .. i, box.Transform, 0.5, 0.5, -60 + (i - 1) * 80, 10, 72, 96)
		slot:AddComponent(Image).Color = Color.New(1, 1, 1, 0.12)
		side.slots[i] = slot:GetComponent(Image)
	end
	side.points = label(box.Transform, "", 22, Color.New(1, 1, 1, 1), 40, -60, 260, 28)
	side.caption = label(root, "", 20, Color.New(0.9, 1, 0.9, 1), side.x, CardY - CardH / 2 - 24, 300, 26, 0.5, 0.5)
end

local function buildTable(root)
	tableScreen = UiKit.stretch("Table", root)
	local t = tableScreen.Transform
	current = { number = 0 }
	current.title = label(t, "", 36, Color.New(1, 0.85, 0.35, 1), 0, -40, 600, 50, 0.5, 1)
	Sides.player.key, Sides.banker.key = "player", "banker"
	buildHand(t, Sides.player, 0, 260)
	buildHand(t, Sides.banker, 1, -260)
	current.deal = select(2, UiKit.button(t, "Deal", "发牌 [空格]", 0.5, 0, 0, 70, 220, 60, function() Baccarat.Deal() end, Color.New(0.85, 0.2, 0.3, 1)))
	UiKit.button(t, "Back", "返回 [H]", 0, 0, 110, 70, 160, 50, function() Baccarat.Back() end, Color.New(0.95, 0.55, 0.1, 1))
	tableScreen:SetActive(false)
end

local function showSlot(side, i, c)
	local img = side.slots[i]
	if c == nil then
		img.Sprite = nil
		img.Color = Color.New(1, 1, 1, 0.12)
	else
		img.Sprite = sprite("face" .. c)
		img.Color = Color.New(1, 1, 1, 1)
	end
end

-- The table number as the cells show it (001 .. 099, 0100 ..).
local function tableNumber(n)
	return (n <= 9 and "00" or "0") .. n
end

function Baccarat.SitAt(number)
	if canvas == nil or current == nil then return end
	current.number = number
	current.hand, current.state = nil, "idle"
	current.title.Text = string.format("%s 号桌", tableNumber(number))
	room:SetActive(false)
	tableScreen:SetActive(true)
	for _, side in pairs(Sides) do
		side.caption.Text = ""
		side.points.Text = ""
		for i = 1, 3 do showSlot(side, i, nil) end
	end
	setStatus(hall.Online() and "按空格或点击“发牌”" or "离线：没有连接到游戏服务器，无法发牌")
end

function Baccarat.Deal()
	if canvas == nil or current.number == 0 or current.state == "dealing" or current.state == "squeezing" then return end
	if not hall.Online() then
		setStatus("离线：没有连接到游戏服务器，无法发牌")
		return
	end
	current.state = "dealing"
	setStatus("发牌中……")
	IO.Launcher.Request(NetTag, "bjl:deal:" .. current.number, function(code, bytes)
		if canvas == nil then return end
		if code ~= 0 then
			current.state = "idle"
			setStatus("离线：服务器没有回答 (" .. code .. ")")
			return
		end
		local answer = cjson.decode(tostring(bytes))
		current.hand, current.state = answer, "squeezing"
		for _, side in pairs(Sides) do
			side.index, side.shown = 0, 0
			side.points.Text = ""
			for i = 1, 3 do showSlot(side, i, nil) end
			nextCard(side)
		end
		setStatus("咪牌：从牌的边或角拖动；从中间拖动可横放")
	end)
end

-- A side's card has turned and the squeeze reset its variants: the card lies face up a moment,
-- then goes into its hand and the next one comes.
function Baccarat.OnTurned(side)
	if canvas == nil or current.hand == nil then return end
	local c = current.hand[side.key][side.index]
	side.shown = side.index
	showSlot(side, side.index, c)
	local total = 0
	for i = 1, side.shown do total = total + points(current.hand[side.key][i]) end
	side.points.Text = cardName(c) .. "  点数 " .. (total % 10)
	side.wait = 0.8
end

function Baccarat.Finish()
	local a = current.hand
	local names = { "庄赢", "闲赢", "和局" }
	setStatus(string.format("闲 %d 点，庄 %d 点：%s", a.playerPoints, a.bankerPoints, names[a.winner]))
	current.state = "idle"
	local road = roads[current.number]
	if road ~= nil then
		road[#road + 1] = a.winner
		roadDirty = true
	end
end

-- ---- Entering, the frame and leaving ------------------------------------------------------------

function Baccarat.Enter(leave, lobby)
	onLeave, hall = leave, lobby
	roads, requested, events, roadDirty = {}, {}, {}, false
	canvas = SceneObject.New("BaccaratCanvas", true)
	local cv = canvas:AddComponent(Canvas)
	refit = UiKit.scaleToScreen(canvas)
	-- the canvas draws through a camera, so that the 3D cards' camera draws over it
	camera = SceneObject.New("BaccaratCamera"):AddComponent(Engine.Camera)
	camera.PixelSpace = true
	camera.Depth = 50
	camera.BackgroundColor = Color.New(0.02, 0.1, 0.06, 1)
	camera.CullingMask = bit.bnot(bit.lshift(1, CardLayer))
	cv.RenderMode = Engine.CanvasMode.Camera
	cv.WorldCamera = camera
	cardCamera = SceneObject.New("BaccaratCardCamera"):AddComponent(Engine.Camera)
	cardCamera.Orthographic = false
	cardCamera.FieldOfView = 30
	cardCamera.ClearFlags = Engine.CameraClear.Depth
	cardCamera.Depth = 51
	cardCamera.CullingMask = bit.lshift(1, CardLayer)

	local root = canvas.Transform
	UiKit.stretch("Background", root):AddComponent(Image).Sprite = sprite("bg")
	status = label(root, "", 22, Color.New(0.95, 0.95, 1, 1), 0, 24, 1000, 30, 0.5, 0)
	status.SceneObject.Name = "Status"
	buildRoom(root)
	buildTable(root)
	buildCard(Sides.player)
	buildCard(Sides.banker)
	UpdateBeat:Add(Baccarat.Update, Baccarat)
	HallCore.Util.Log("Baccarat module entered (" .. AppInfo.moduleName .. ")")
end

function Baccarat:Update(dt, unscaled)
	if canvas == nil then return end
	refit()
	camera.Transform.position = Vector3.New(Engine.Screen.Width / 2, Engine.Screen.Height / 2, -10)
	if roadDirty then redrawRoom() end
	if #events > 0 then
		HallCore.Util.Log("Baccarat card event: " .. table.concat(events, ", "))
		events = {}
	end
	if tableScreen.ActiveSelf then
		local done = current.state == "squeezing"
		for _, side in pairs(Sides) do
			placeCard(side)
			if side.wait ~= nil then
				side.wait = side.wait - dt
				if side.wait <= 0 then
					side.wait = nil
					nextCard(side)
				end
			end
			if current.hand == nil or side.wait ~= nil or side.shown < #current.hand[side.key] then done = false end
		end
		if done then Baccarat.Finish() end
		if Input.GetKeyDown(KeyCode.Space) then Baccarat.Deal() end
	end
	if Input.GetKeyDown(KeyCode.H) or Input.GetKeyDown(KeyCode.Backspace) then Baccarat.Back() end
end

-- Back: from a table to the room, from the room to the hall.
function Baccarat.Back()
	if canvas == nil then return end
	if tableScreen.ActiveSelf then
		tableScreen:SetActive(false)
		for _, side in pairs(Sides) do
			if side.holder ~= nil then side.holder:SetActive(false) end
			for _, rub in ipairs(side.rubs or {}) do rub:Reset() end
			side.wait = nil
		end
		current.number, current.hand, current.state = 0, nil, "idle"
		room:SetActive(true)
		roadDirty = true
		setStatus("拖动列表浏览桌子，点击“入座”")
		return
	end
	Baccarat.Leave()
end

-- Takes the screens down and hands back to the hall.
function Baccarat.Leave()
	if canvas == nil then return end
	UpdateBeat:Remove(Baccarat.Update, Baccarat)
	for _, side in pairs(Sides) do
		if side.holder ~= nil then Engine.EngineObject.Destroy(side.holder) end
		side.holder, side.card, side.rubs, side.wait = nil, nil, nil, nil
	end
	Engine.EngineObject.Destroy(canvas)
	Engine.EngineObject.Destroy(camera.SceneObject)
	Engine.EngineObject.Destroy(cardCamera.SceneObject)
	canvas, camera, cardCamera, list, start, room, tableScreen, current = nil, nil, nil, nil, nil, nil, nil, nil
	local leave = onLeave
	onLeave = nil
	if leave ~= nil then leave() end
end

return Baccarat
