-- The birth compass: the window's own behaviour turns the dials, looks the results up and opens role creation, so
-- the script has nothing to add to the base.
UICOL = Class("UICOL", UIWindow)
