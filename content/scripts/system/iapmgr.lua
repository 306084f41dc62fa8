-- The store hands the payment record (its JSON text) here just before it goes to the app module; the sample keeps
-- the last one for the store windows.
IAPMgr = {
    lastPayData = nil,
}

function IAPMgr.SetPayData(record)
    IAPMgr.lastPayData = record
end
