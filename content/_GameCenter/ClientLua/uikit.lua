-- Small helpers for building screens from scripts: anchored UI objects and text labels.
-- Shared by the lobby and the game modules' screens.
local UiKit = {}

local SceneObject, Label, TextAlignment = Engine.SceneObject, Engine.Label, Engine.TextAlignment

-- A UI object under parent, anchored at (ax, ay), at (x, y) with size (w, h).
function UiKit.ui(name, parent, ax, ay, x, y, w, h)
	local o = SceneObject.New(name, true)
	local rt = o.Transform
	rt:SetParent(parent, false)
	rt.anchorMin = Vector2.New(ax, ay)
	rt.anchorMax = Vector2.New(ax, ay)
	rt.anchoredPosition = Vector2.New(x, y)
	rt.sizeDelta = Vector2.New(w, h)
	return o
end

-- A list's content under a view: across its width at its top, growing downwards from there.
function UiKit.topContent(view)
	local ct = SceneObject.New("Content", true).Transform
	ct:SetParent(view.Transform, false)
	ct.anchorMin = Vector2.New(0, 1)
	ct.anchorMax = Vector2.New(1, 1)
	ct.pivot = Vector2.New(0.5, 1)
	ct.sizeDelta = Vector2.New(0, 0)
	return ct
end

-- Puts the object of transform t and all below it on layer n (what a camera's culling mask picks).
function UiKit.setLayer(t, n)
	t.SceneObject.Layer = n
	for i = 0, t.childCount - 1 do UiKit.setLayer(t:GetChild(i), n) end
end

-- A UI object under parent stretched over it, inset by left, bottom, right and top.
function UiKit.stretch(name, parent, l, b, r, t)
	local o = SceneObject.New(name, true)
	local rt = o.Transform
	rt:SetParent(parent, false)
	rt.anchorMin = Vector2.New(0, 0)
	rt.anchorMax = Vector2.New(1, 1)
	rt.offsetMin = Vector2.New(l or 0, b or 0)
	rt.offsetMax = Vector2.New(-(r or 0), -(t or 0))
	return o
end

-- A filled rectangle of one colour on an object.
function UiKit.fill(o, color)
	local img = o:AddComponent(Engine.Image)
	img.Color = color
	return img
end

-- A centred text label; the anchor defaults to the parent's centre.
function UiKit.label(parent, text, size, color, x, y, w, h, ax, ay)
	local o = UiKit.ui("Label", parent, ax or 0.5, ay or 0.5, x, y, w, h)
	local l = o:AddComponent(Label)
	l.Text = text
	l.FontSize = size
	l.Color = color
	l.Alignment = TextAlignment.MiddleCenter
	return l
end

-- A button with a centred caption; onClick runs on a click (not at the end of a drag).
function UiKit.button(parent, name, text, ax, ay, x, y, w, h, onClick, color)
	local b = UiKit.ui(name, parent, ax, ay, x, y, w, h)
	b:AddComponent(Engine.Image).Color = color or Color.New(0.2, 0.45, 0.6, 1)
	b:AddComponent(Engine.Controls.Button)
	local caption = UiKit.label(b.Transform, text, h >= 44 and 22 or 20, Color.New(1, 1, 1, 1), 0, 0, w, h)
	b.Transform.onClick = onClick
	return b, caption
end

-- The close button in a panel's top right corner.
function UiKit.closeButton(panel, onClick)
	local b, caption = UiKit.button(panel, "Close", "×", 1, 1, -30, -30, 44, 44, onClick, Color.New(0.75, 0.3, 0.25, 1))
	caption.FontSize = 34
	return b
end

-- A shade over the whole of a canvas: it dims what lies under a panel and takes every press that
-- misses the panel, so nothing under it can be clicked while the panel is up.
function UiKit.shade(name, parent, alpha)
	local o = UiKit.stretch(name, parent)
	UiKit.fill(o, Color.New(0, 0, 0, alpha or 0.45))
	return o
end

-- The screens are laid out for 1280 x 720. The canvas keeps all of that inside the window at any
-- shape: it matches the width on windows narrower than 16:9 and the height on wider ones, so the
-- canvas is never smaller than the design size and the anchored parts spread over the extra room.
-- Returns a function to call every frame; it refits when the window's shape changed.
function UiKit.scaleToScreen(canvasObject)
	local scaler = canvasObject:AddComponent(Engine.UI.CanvasScaler)
	scaler.ReferenceResolution = Vector2.New(1280, 720)
	local w, h = -1, -1
	local function refit()
		local sw, sh = Engine.Screen.Width, Engine.Screen.Height
		if sw == w and sh == h then return end
		w, h = sw, sh
		scaler.MatchWidthOrHeight = (sw * 720 >= sh * 1280) and 1 or 0
	end
	refit()
	return refit
end

return UiKit
