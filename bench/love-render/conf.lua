function love.conf(t)
  t.window.title = "render bench"
  t.window.width = 1280
  t.window.height = 720
  t.window.resizable = false
  t.window.vsync = 0
  t.modules.joystick = false
  t.modules.physics = false
  t.modules.audio = false
  t.modules.sound = false
end
