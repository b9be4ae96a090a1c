-- The start-up yardstick for the hall: a LÖVE 11.4 program that opens a window of the hall's size,
-- loads the hall's font, draws a line of text and quits after its second drawn frame.
-- Run: love bench/love-startup (it is no dependency of the project and no test uses it).
local font, frames = nil, 0

function love.load()
  -- the font lies outside LÖVE's own file system: read it as the hall does, from the system's fonts
  local f = assert(io.open("/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf", "rb"))
  local data = love.filesystem.newFileData(f:read("*a"), "DroidSansFallbackFull.ttf")
  f:close()
  font = love.graphics.newFont(data, 24)
  love.graphics.setFont(font)
end

function love.draw()
  love.graphics.clear(0.07, 0.16, 0.22, 1)
  love.graphics.print("游戏大厅", 40, 40)
  frames = frames + 1
end

function love.update()
  if frames >= 2 then
    -- the second frame was presented: the moment in milliseconds since 1970, as the hall's --frame-stamp
    print(string.format("frame-stamp %.1f", require("socket").gettime() * 1000))
    love.event.quit()
  end
end
