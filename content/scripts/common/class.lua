-- Classes are global tables; per-object copies see the class's functions through their metatable.
function Class(name, base)
    local class = {}
    class.__className = name
    if base then setmetatable(class, { __index = base }) end
    _G[name] = class
    return class
end
