-- A sample script: reaches a registered host class and catches the host's error.
local M = {}

function M.Run()
	local dog = zoo.Dog.New()
	dog.Legs = 3
	local ok, err = pcall(Fail)
	local okIndex = pcall(function() return dog.Tail end)
	return dog:Speak(), dog.Legs, ok, string.match(err, "^host says no") ~= nil, okIndex
end

return M
