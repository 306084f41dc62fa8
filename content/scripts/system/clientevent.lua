-- Calls from the game server: each value is a list whose first item names a handler in ClientEvent.Handlers and
-- whose other items are its arguments. A value of any other shape, or an unknown name, is logged and dropped.
ClientEvent = {
    Handlers = {},
    calls = 0,
}

function ClientEvent:OnServerRpc(value)
    self.calls = self.calls + 1
    if type(value) ~= "table" or type(value[1]) ~= "string" then
        _LogWarning("ClientEvent.OnServerRpc: a call without a handler name")
        return
    end
    local handler = self.Handlers[value[1]]
    if not handler then
        _LogWarning("ClientEvent.OnServerRpc: no handler " .. value[1])
        return
    end
    handler(table.unpack(value, 2, #value))
end

-- Asked by the store before it orders a product (a table with InernalProductID, ProductType and Price): true takes
-- the purchase over in the scripts, so no order is made. The sample has no such purchases.
function ClientEvent.CheckHasGMMoney(product)
    return false
end
