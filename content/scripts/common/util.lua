local util = {}

function util.clamp(value, low, high)
    if value < low then return low end
    if value > high then return high end
    return value
end

Util = util
return util
