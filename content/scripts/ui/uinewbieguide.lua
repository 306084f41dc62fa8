-- The newbie guide's window: the guide steps themselves are driven by the game's scripts; the window only stands
-- ready above the others.
UINewbieGuide = Class("UINewbieGuide", UIWindow)
