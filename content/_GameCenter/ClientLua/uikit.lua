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

return UiKit
