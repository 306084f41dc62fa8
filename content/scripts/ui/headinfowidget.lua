-- The head-top widgets of the fight: a hero's name over its life bar and the local hero's MP under it.
-- The overlay lends the widget instances; this fills them from the hero the head item carries and gives their size.
HeadInfoWidget = {
    NameType = 1,
    ManaType = 2,
    sizes = { [1] = { 160, 24 }, [2] = { 76, 4 } },
    types = {},
}

-- The fight window calls this as it starts, before its overlay builds the first item.
function HeadInfoWidget:SetLayouts()
    HeadItem.WidgetCount = 2
    HeadItem.SetWidgetHeightTopLayout(0, { self.NameType })
    HeadItem.SetWidgetHeightBottomLayout(0, { self.ManaType })
end

function HeadInfoWidget:UpdateWidgetState(id, infoType, widget)
    self.types[id] = infoType
    self:UpdateWidgetValue(id, infoType, widget)
end

function HeadInfoWidget:UpdateWidgetValue(id, infoType, widget)
    local hero = widget.Container and widget.Container.TargetVal
    local ui = widget.DisplayUI
    if hero == nil or ui == nil then return end
    if infoType == self.NameType then
        ui.Text = UIText.EscapeTags(hero.HeroName or "")
    elseif infoType == self.ManaType then
        local max = hero.Life.MaxMP.Value
        ui.FillAmount = max > 0 and hero.Life.MP.Value / max or 0
    end
end

function HeadInfoWidget:Recycle(id)
    self.types[id] = nil
end

function HeadInfoWidget:GetHeight(id)
    local size = self.sizes[self.types[id]]
    return size and size[2] or 0
end

function HeadInfoWidget:GetWidth(id)
    local size = self.sizes[self.types[id]]
    return size and size[1] or 0
end
