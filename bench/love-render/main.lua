-- The render benchmark's scene in LÖVE 11.4, the yardstick for `bench/Bench render`: 2,000 rotated
-- 32 x 32 sprites of one picture in seven sorting layers and 300 labels of 20 px text ("欢迎 n" and
-- "Score n", Latin letters from DejaVu Sans, the rest from Droid Sans Fallback, as the hall draws
-- them) in a 1280 x 720 window without vsync. After 10 frames of warm-up it times 200 frames and
-- prints "render-ms-per-frame X", then quits.
-- Run: love bench/love-render (it is no dependency of the project and no test uses it).
local Warmup, Timed = 10, 200
local sprites, labels, picture, font = {}, {}, nil, nil
local frames, started = 0, 0

local function systemFont(path, size)
  -- the fonts lie outside LÖVE's own file system: read them from the system's fonts
  local f = assert(io.open(path, "rb"))
  local data = love.filesystem.newFileData(f:read("*a"), path:match("[^/]+$"))
  f:close()
  return love.graphics.newFont(data, size)
end

function love.load()
  local pixels = love.image.newImageData(32, 32)
  local i = 0
  for y = 0, 31 do
    for x = 0, 31 do
      local function b(k) return ((i * 4 + k) * 13 % 256) / 255 end
      pixels:setPixel(x, y, b(0), b(1), b(2), b(3))
      i = i + 1
    end
  end
  picture = love.graphics.newImage(pixels)
  font = systemFont("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", 20)
  font:setFallbacks(systemFont("/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf", 20))
  love.graphics.setFont(font)

  local rng = love.math.newRandomGenerator(1)
  for n = 0, 1999 do
    sprites[#sprites + 1] = { x = 640 + rng:random(-620, 619), y = 360 - rng:random(-340, 339),
      r = -math.rad(rng:random(0, 359)), order = n % 7, n = n }
  end
  -- drawn by sorting order, then in the order made, as the hall sorts them
  table.sort(sprites, function(a, b) if a.order ~= b.order then return a.order < b.order end return a.n < b.n end)
  for n = 0, 299 do
    labels[#labels + 1] = { text = (n % 2 == 0 and "欢迎 " or "Score ") .. n,
      x = 640 + rng:random(-600, 599) - 100, y = 360 - rng:random(-340, 339) - 15 }
  end
end

function love.draw()
  love.graphics.clear(0, 0, 0, 1)
  for _, s in ipairs(sprites) do love.graphics.draw(picture, s.x, s.y, s.r, 1, 1, 16, 16) end
  for _, l in ipairs(labels) do love.graphics.print(l.text, l.x, l.y) end
end

-- LÖVE's own loop sleeps a millisecond each frame: this one runs the frames back to back.
function love.run()
  love.load()
  return function()
    love.event.pump()
    for name in love.event.poll() do
      if name == "quit" then return 0 end
    end
    if frames == Warmup then started = love.timer.getTime() end
    if frames == Warmup + Timed then
      io.write(string.format("render-ms-per-frame %.3f\n", (love.timer.getTime() - started) * 1000 / Timed))
      io.flush()
      return 0
    end
    love.graphics.origin()
    love.draw()
    love.graphics.present()
    frames = frames + 1
  end
end
