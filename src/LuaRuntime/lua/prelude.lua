-- The runtime's prelude: value types, frame beats and routine helpers.
-- Runs once when the VM starts, before any script of the hall.

-- The runtime passes its value-type rows ({ name, kind, fields }) and its routine wait codes by name.
local valueRows, waitCodes = ...

local sqrt, abs, min, max, floor = math.sqrt, math.abs, math.min, math.max, math.floor
local setmetatable, rawget, type, tostring, format = setmetatable, rawget, type, tostring, string.format

local function valuetype(name)
	local t = rawget(_G, name)
	if type(t) == "table" and rawget(t, "__name") == name then return t end
	t = {}
	t.__index = t
	t.__name = name
	_G[name] = t
	return t
end

-- Every row gets its library, with a constructor from its fields (components default to 0); the
-- sections below add each type's own constructor and methods.
for _, row in ipairs(valueRows or {}) do
	local t, fields = valuetype(row.name), row.fields
	function t.New(...)
		local v = {}
		for i = 1, #fields do v[fields[i]] = select(i, ...) or 0 end
		return setmetatable(v, t)
	end
end

------------------------------------------------------------------------
-- Vector2
------------------------------------------------------------------------
local Vector2 = valuetype("Vector2")
function Vector2.New(x, y) return setmetatable({ x = x or 0, y = y or 0 }, Vector2) end
function Vector2:Set(x, y) self.x, self.y = x or 0, y or 0 return self end
function Vector2:Clone() return Vector2.New(self.x, self.y) end
function Vector2:Magnitude() return sqrt(self.x * self.x + self.y * self.y) end
function Vector2:SqrMagnitude() return self.x * self.x + self.y * self.y end
function Vector2:Normalize()
	local m = self:Magnitude()
	if m > 1e-5 then return Vector2.New(self.x / m, self.y / m) end
	return Vector2.New(0, 0)
end
function Vector2.Dot(a, b) return a.x * b.x + a.y * b.y end
function Vector2.Distance(a, b) return (a - b):Magnitude() end
function Vector2.Lerp(a, b, t)
	t = min(max(t, 0), 1)
	return Vector2.New(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t)
end
Vector2.__add = function(a, b) return Vector2.New(a.x + b.x, a.y + b.y) end
Vector2.__sub = function(a, b) return Vector2.New(a.x - b.x, a.y - b.y) end
Vector2.__mul = function(a, b)
	if type(a) == "number" then return Vector2.New(a * b.x, a * b.y) end
	if type(b) == "number" then return Vector2.New(a.x * b, a.y * b) end
	return Vector2.New(a.x * b.x, a.y * b.y)
end
Vector2.__div = function(a, d) return Vector2.New(a.x / d, a.y / d) end
Vector2.__unm = function(a) return Vector2.New(-a.x, -a.y) end
Vector2.__eq = function(a, b) return (a - b):SqrMagnitude() < 1e-10 end
Vector2.__tostring = function(a) return format("(%.2f, %.2f)", a.x, a.y) end

------------------------------------------------------------------------
-- Vector3
------------------------------------------------------------------------
local Vector3 = valuetype("Vector3")
function Vector3.New(x, y, z) return setmetatable({ x = x or 0, y = y or 0, z = z or 0 }, Vector3) end
function Vector3:Set(x, y, z) self.x, self.y, self.z = x or 0, y or 0, z or 0 return self end
function Vector3:Clone() return Vector3.New(self.x, self.y, self.z) end
function Vector3:Magnitude() return sqrt(self.x * self.x + self.y * self.y + self.z * self.z) end
function Vector3:SqrMagnitude() return self.x * self.x + self.y * self.y + self.z * self.z end
function Vector3:Normalize()
	local m = self:Magnitude()
	if m > 1e-5 then return Vector3.New(self.x / m, self.y / m, self.z / m) end
	return Vector3.New(0, 0, 0)
end
function Vector3.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z end
function Vector3.Cross(a, b)
	return Vector3.New(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x)
end
function Vector3.Distance(a, b) return (a - b):Magnitude() end
function Vector3.Lerp(a, b, t)
	t = min(max(t, 0), 1)
	return Vector3.New(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t)
end
Vector3.__add = function(a, b) return Vector3.New(a.x + b.x, a.y + b.y, a.z + b.z) end
Vector3.__sub = function(a, b) return Vector3.New(a.x - b.x, a.y - b.y, a.z - b.z) end
Vector3.__mul = function(a, b)
	if type(a) == "number" then return Vector3.New(a * b.x, a * b.y, a * b.z) end
	if type(b) == "number" then return Vector3.New(a.x * b, a.y * b, a.z * b) end
	return Vector3.New(a.x * b.x, a.y * b.y, a.z * b.z)
end
Vector3.__div = function(a, d) return Vector3.New(a.x / d, a.y / d, a.z / d) end
Vector3.__unm = function(a) return Vector3.New(-a.x, -a.y, -a.z) end
Vector3.__eq = function(a, b) return (a - b):SqrMagnitude() < 1e-10 end
Vector3.__tostring = function(a) return format("(%.2f, %.2f, %.2f)", a.x, a.y, a.z) end

------------------------------------------------------------------------
-- Vector4
------------------------------------------------------------------------
local Vector4 = valuetype("Vector4")
function Vector4.New(x, y, z, w) return setmetatable({ x = x or 0, y = y or 0, z = z or 0, w = w or 0 }, Vector4) end
Vector4.__add = function(a, b) return Vector4.New(a.x + b.x, a.y + b.y, a.z + b.z, a.w + b.w) end
Vector4.__sub = function(a, b) return Vector4.New(a.x - b.x, a.y - b.y, a.z - b.z, a.w - b.w) end
Vector4.__eq = function(a, b) return a.x == b.x and a.y == b.y and a.z == b.z and a.w == b.w end
Vector4.__tostring = function(a) return format("(%.2f, %.2f, %.2f, %.2f)", a.x, a.y, a.z, a.w) end

------------------------------------------------------------------------
-- Quaternion
------------------------------------------------------------------------
local Quaternion = valuetype("Quaternion")
local rad = math.pi / 180
function Quaternion.New(x, y, z, w) return setmetatable({ x = x or 0, y = y or 0, z = z or 0, w = w or 0 }, Quaternion) end
function Quaternion.Identity() return Quaternion.New(0, 0, 0, 1) end
-- Rotation of z degrees about z, then x about x, then y about y.
function Quaternion.Euler(x, y, z)
	if type(x) == "table" then x, y, z = x.x, x.y, x.z end
	local hx, hy, hz = x * rad * 0.5, y * rad * 0.5, z * rad * 0.5
	local sx, cx = math.sin(hx), math.cos(hx)
	local sy, cy = math.sin(hy), math.cos(hy)
	local sz, cz = math.sin(hz), math.cos(hz)
	return Quaternion.New(
		cy * sx * cz + sy * cx * sz,
		sy * cx * cz - cy * sx * sz,
		cy * cx * sz - sy * sx * cz,
		cy * cx * cz + sy * sx * sz)
end
Quaternion.__mul = function(a, b)
	if getmetatable(b) == Vector3 then
		local x2, y2, z2 = a.x * 2, a.y * 2, a.z * 2
		local xx, yy, zz = a.x * x2, a.y * y2, a.z * z2
		local xy, xz, yz = a.x * y2, a.x * z2, a.y * z2
		local wx, wy, wz = a.w * x2, a.w * y2, a.w * z2
		return Vector3.New(
			(1 - (yy + zz)) * b.x + (xy - wz) * b.y + (xz + wy) * b.z,
			(xy + wz) * b.x + (1 - (xx + zz)) * b.y + (yz - wx) * b.z,
			(xz - wy) * b.x + (yz + wx) * b.y + (1 - (xx + yy)) * b.z)
	end
	return Quaternion.New(
		a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
		a.w * b.y + a.y * b.w + a.z * b.x - a.x * b.z,
		a.w * b.z + a.z * b.w + a.x * b.y - a.y * b.x,
		a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z)
end
Quaternion.__eq = function(a, b) return a.x == b.x and a.y == b.y and a.z == b.z and a.w == b.w end
Quaternion.__tostring = function(a) return format("(%.3f, %.3f, %.3f, %.3f)", a.x, a.y, a.z, a.w) end

------------------------------------------------------------------------
-- Color
------------------------------------------------------------------------
local Color = valuetype("Color")
function Color.New(r, g, b, a) return setmetatable({ r = r or 0, g = g or 0, b = b or 0, a = a or 1 }, Color) end
function Color.Lerp(a, b, t)
	t = min(max(t, 0), 1)
	return Color.New(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t)
end
Color.__eq = function(a, b) return a.r == b.r and a.g == b.g and a.b == b.b and a.a == b.a end
Color.__tostring = function(c) return format("RGBA(%.3f, %.3f, %.3f, %.3f)", c.r, c.g, c.b, c.a) end
Color.white = Color.New(1, 1, 1, 1)
Color.black = Color.New(0, 0, 0, 1)
Color.red = Color.New(1, 0, 0, 1)
Color.green = Color.New(0, 1, 0, 1)
Color.blue = Color.New(0, 0, 1, 1)
Color.clear = Color.New(0, 0, 0, 0)

------------------------------------------------------------------------
-- Rect
------------------------------------------------------------------------
local Rect = valuetype("Rect")
function Rect.New(x, y, w, h) return setmetatable({ x = x or 0, y = y or 0, width = w or 0, height = h or 0 }, Rect) end
function Rect:Contains(p)
	return p.x >= self.x and p.x < self.x + self.width and p.y >= self.y and p.y < self.y + self.height
end
Rect.__eq = function(a, b) return a.x == b.x and a.y == b.y and a.width == b.width and a.height == b.height end
Rect.__tostring = function(r) return format("(x:%.2f, y:%.2f, width:%.2f, height:%.2f)", r.x, r.y, r.width, r.height) end

------------------------------------------------------------------------
-- Bounds, Ray, RayHit, Touch (built by the host through New, read back through Get)
------------------------------------------------------------------------
local Bounds = valuetype("Bounds")
function Bounds.New(center, size) return setmetatable({ center = center, size = size, extents = size * 0.5 }, Bounds) end
function Bounds.Get(b) return b.center, b.size end
function Bounds:Contains(p)
	local lo, hi = self.center - self.extents, self.center + self.extents
	return p.x >= lo.x and p.x <= hi.x and p.y >= lo.y and p.y <= hi.y and p.z >= lo.z and p.z <= hi.z
end

local Ray = valuetype("Ray")
function Ray.New(origin, direction) return setmetatable({ origin = origin, direction = direction:Normalize() }, Ray) end
function Ray.Get(r) return r.origin, r.direction end
function Ray:GetPoint(d) return self.origin + self.direction * d end

local RayHit = valuetype("RayHit")
function RayHit.New(collider, point, normal, distance)
	return setmetatable({ collider = collider, point = point, normal = normal, distance = distance }, RayHit)
end

local Touch = valuetype("Touch")
function Touch.New(fingerId, position, deltaPosition, deltaTime, tapCount, phase)
	return setmetatable({ fingerId = fingerId, position = position, deltaPosition = deltaPosition,
		deltaTime = deltaTime, tapCount = tapCount, phase = phase }, Touch)
end

------------------------------------------------------------------------
-- Frame beats: handlers added with Add(func, self), fired in order by the host.
-- Each handler runs protected: a failing one is reported with its traceback and the handlers
-- after it still run. A handler failing the same way every frame is reported once, then at
-- 10, 100, 1000... repeats with the count, so that the log is not flooded.
-- Removal makes a new list, so a handler that removes itself (or another) while the beat fires
-- does not shift the list being fired: every remaining handler still runs this frame.
------------------------------------------------------------------------
local xpcall, traceback = xpcall, debug.traceback

-- Where beat failures go; the host replaces it with its own log.
BeatErrorLog = BeatErrorLog or function(text) io.stderr:write(text, "\n") io.stderr:flush() end

local function firstLine(text)
	return (string.match(text, "^[^\n]*"))
end

-- what: the failing code as the log names it; h: its record of the last error and its repeats.
local function failed(what, h, err)
	err = tostring(err)
	if h.lastError == err then
		local n = h.repeats + 1
		h.repeats = n
		local p = 10
		while p < n do p = p * 10 end
		if p == n then BeatErrorLog(format("%s failed again, %d times in all: %s", what, n + 1, firstLine(err))) end
		return
	end
	h.lastError, h.repeats = err, 0
	BeatErrorLog(format("%s failed: %s", what, err))
end

local function beat(name)
	local b = { handlers = {} }
	function b:Add(func, obj)
		local list = self.handlers
		list[#list + 1] = { func = func, obj = obj }
	end
	function b:Remove(func, obj)
		local list = self.handlers
		for i = 1, #list do
			local h = list[i]
			if h.func == func and h.obj == obj then
				local rest = {}
				for j = 1, #list do
					if j ~= i then rest[#rest + 1] = list[j] end
				end
				h.removed = true
				self.handlers = rest
				return true
			end
		end
		return false
	end
	function b:Fire(...)
		local list = self.handlers
		for i = 1, #list do
			local h = list[i]
			if not h.removed then
				local ok, err
				if h.obj ~= nil then ok, err = xpcall(h.func, traceback, h.obj, ...)
				else ok, err = xpcall(h.func, traceback, ...) end
				if not ok then failed(name .. " handler", h, err) end
			end
		end
	end
	_G[name] = b
	return b
end
beat("UpdateBeat")
beat("LateUpdateBeat")
beat("FixedUpdateBeat")

------------------------------------------------------------------------
-- Finalisers set by scripts run protected. An error raised by a finaliser leaves the collector
-- from wherever its step happened, compiled code included, which the VM does not survive; and a
-- chunk, a host call or any allocation would fail for it. So every finaliser a script sets (the
-- __gc of a proxy's metatable, ffi.gc, the __gc of an FFI metatype) is wrapped: its failure is
-- reported through BeatErrorLog, once per finaliser (the place it was written), then counted
-- like a beat handler's, and goes no further. The host's own finaliser of its objects is C and
-- never raises; the debug library's metatable access stays raw.
------------------------------------------------------------------------
local pcall, getinfo, rawset, next = pcall, debug.getinfo, rawset, next
local finaliserRecords = {}                              -- place -> { lastError, repeats }
local finaliserOf = setmetatable({}, { __mode = "kv" })  -- wrapper -> the script's finaliser

local function finaliserFailed(f, err)
	local info = type(f) == "function" and getinfo(f, "S")
	local place = info and (info.short_src .. ":" .. info.linedefined) or type(f)
	local h = finaliserRecords[place]
	if not h then
		h = {}
		finaliserRecords[place] = h
	end
	pcall(failed, "finaliser (" .. place .. ")", h, err)
end

local function protect(f)
	if f == nil or f == false then return f end
	local function wrapper(o)
		local ok, err = pcall(f, o)
		if not ok then finaliserFailed(f, err) end
	end
	finaliserOf[wrapper] = f
	return wrapper
end

-- A proxy made with a metatable shows scripts a stand-in for it: writes go through to the
-- metatable (a finaliser wrapped), reads give back what the script wrote.
local rawnewproxy = newproxy
function newproxy(arg)
	local p = rawnewproxy(arg)
	if arg ~= true then return p end
	local mt = getmetatable(p)
	local shown = setmetatable({}, {
		__index = function(_, k)
			local v = mt[k]
			if k == "__gc" and v ~= nil then return finaliserOf[v] or v end
			return v
		end,
		__newindex = function(_, k, v)
			if k == "__gc" then v = protect(v) end
			rawset(mt, k, v)
		end,
		__metatable = false,
	})
	rawset(mt, "__metatable", shown)
	return p
end

do
	local ok, ffi = pcall(require, "ffi")
	if ok then
		local gc, metatype = ffi.gc, ffi.metatype
		function ffi.gc(cdata, f) return gc(cdata, protect(f)) end
		-- the metatype takes a copy with the finaliser wrapped: its table must not change afterwards anyway
		function ffi.metatype(ct, mt)
			if type(mt) == "table" and rawget(mt, "__gc") ~= nil then
				local copy = {}
				for k, v in next, mt do copy[k] = v end
				copy.__gc = protect(mt.__gc)
				mt = copy
			end
			return metatype(ct, mt)
		end
	end
end

------------------------------------------------------------------------
-- Routines: coroutines parked on the host with HostRoutineWait and resumed by it
------------------------------------------------------------------------
local routines = {}      -- id -> coroutine
local ids = setmetatable({}, { __mode = "k" })  -- coroutine -> id
local nextId = 0

local function idOf(co)
	local id = ids[co]
	if not id then
		nextId = nextId + 1
		id = nextId
		ids[co] = id
	end
	return id
end

local function resume(co, ...)
	local ok, err = coroutine.resume(co, ...)
	if not ok then
		local id = ids[co]
		if id then routines[id] = nil end
		error(debug.traceback(co, tostring(err)), 0)
	end
	if coroutine.status(co) == "dead" then
		local id = ids[co]
		if id then routines[id] = nil end
	end
end

-- Starts f as a routine; its first step runs now.
function coroutine.start(f, ...)
	local co = coroutine.create(f)
	resume(co, ...)
	return co
end

local function park(kind, value, co)
	co = co or coroutine.running()
	local id = idOf(co)
	routines[id] = co
	HostRoutineWait(id, kind, value)
	return coroutine.yield()
end

local waits = assert(waitCodes, "the prelude takes the routine wait codes from the runtime")
local NEXT_FRAMES, SCALED, FIXED, END_OF_FRAME, REAL =
	waits.NextFrames, waits.ScaledSeconds, waits.FixedStep, waits.EndOfFrame, waits.RealSeconds

function coroutine.wait(seconds, co) return park(SCALED, seconds, co) end
function coroutine.waitreal(seconds, co) return park(REAL, seconds, co) end
function coroutine.step(frames, co) return park(NEXT_FRAMES, frames or 1, co) end
function coroutine.waitforfixedupdate(co) return park(FIXED, 0, co) end
function coroutine.waitforendofframe(co) return park(END_OF_FRAME, 0, co) end

-- Stops a parked routine: it is never resumed.
function coroutine.stop(co)
	local id = ids[co]
	if id and routines[id] then
		routines[id] = nil
		HostRoutineStop(id)
	end
end

function coroutine.__resume(id)
	local co = routines[id]
	if co then
		routines[id] = nil
		resume(co)
	end
end
