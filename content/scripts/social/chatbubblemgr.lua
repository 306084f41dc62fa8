-- The scripts' side of the chat bubbles: the template names of the bubbles the sample ships, and the bubbles' own
-- script class. An id the sample does not know names no template.
ChatBubbleMgr = ChatBubbleMgr or {}

local uiBubbles = { [1] = "chatbubble_1", [2] = "chatbubble_2" }
local sceneBubbles = { [1] = "chatbubble_scene_1" }

rawset(ChatBubbleMgr, "GetBubbleResName", function(bubbleId) return uiBubbles[bubbleId] or "" end)
rawset(ChatBubbleMgr, "GetBubbleSceneResName", function(bubbleId) return sceneBubbles[bubbleId] or "" end)

-- One bubble: it remembers the id it was made for.
local ChatBubbleItem = Class("ChatBubbleItem")

function ChatBubbleItem:Init(bubbleId) self.bubbleId = bubbleId end
function ChatBubbleItem:Awake(bind) self.bind = bind end
function ChatBubbleItem:OnEnable() end
function ChatBubbleItem:Start() end
function ChatBubbleItem:OnDisable() end
function ChatBubbleItem:OnDestroy() end
function ChatBubbleItem:OnAssetLoaded(request) end
function ChatBubbleItem:OnGameObjectRequestBack(request) end
function ChatBubbleItem:OnClickEvent(clickObj) end
function ChatBubbleItem:OnTweenOver(obj) end
function ChatBubbleItem:OnToggleChange(toggle) end
function ChatBubbleItem:OnSliderChange() end
