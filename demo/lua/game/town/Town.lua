-- The town after log-in: the player's gems and a shop. Buying pays through the channel SDK; the SDK
-- service confirms, and the game server credits the gems once it has redeemed the paid order.
require "game/sdk/ChannelSdk"

Town = Town or {}

local order_seq = 0

local function status(text)
  if Town.status then Town.status.text = text end
  LogManager.Log("[Town] " .. text)
end

local function showGems()
  if Town.gems then Town.gems.text = "Gems: " .. tostring(Town.gemCount or 0) end
end

function Town.Buy()
  if Town.account == nil then return end
  if Town.account.offline then status("The shop needs the SDK service and the game server") return end
  order_seq = order_seq + 1
  status("Paying 6.00 for 60 gems…")
  ChannelSdk.Call("PayRequest", {
    pay_money = 60, product_id = "gems60", product_name = "60 gems",
    order_num = "demo-" .. os.time() .. "-" .. order_seq,
    role_name = Town.account.name, role_id = Town.account.sdkUid,
  })
end

local function onSdkEvent(func, data)
  if func ~= "PayRequest" then return end
  if data.error then status("Payment refused: " .. data.error) return end
  status("Paid (SDK order confirmed) · the server credits the gems…")
  Network.Redeem(data.orderId)
end

local function onNetwork(kind, code, gems, message)
  if kind ~= "redeem" then return end
  Town.gemCount = gems
  showGems()
  status(code == 0 and "60 gems credited by the server" or ("Not credited: " .. tostring(message)))
end

local function tick()
  if Input.GetKeyDown(KeyCode.B) or (Town.autoBuy and Town.bought ~= true) then
    Town.bought = true
    Town.Buy()
  end
end

function Town.Show(account)
  Town.account = account
  local w, h = Screen.width, Screen.height
  local canvas = GameObject.New("TownCanvas")
  ComponentTypes.Add(canvas, "Canvas")
  Widgets.Panel(canvas, "Sky", Rect.New(0, 0, w, h), Color.New(0.12, 0.2, 0.3, 1))
  Widgets.Panel(canvas, "Ground", Rect.New(0, h * 0.6, w, h * 0.4), Color.New(0.2, 0.32, 0.18, 1))
  Widgets.Label(canvas, "TownTitle", Rect.New(0, h * 0.06, w, h * 0.1), "Town of Velthar", math.floor(h * 0.07)).color = Color.New(1, 0.86, 0.5, 1)
  Widgets.Label(canvas, "Player", Rect.New(0, h * 0.18, w, h * 0.06),
    "Welcome, " .. account.name .. (account.offline and " (offline)" or ""), math.floor(h * 0.04))
  Town.gems = Widgets.Label(canvas, "Gems", Rect.New(0, h * 0.26, w, h * 0.06), "", math.floor(h * 0.04))
  Widgets.Panel(canvas, "ShopButton", Rect.New(w * 0.3, h * 0.4, w * 0.4, h * 0.1), Color.New(0.55, 0.32, 0.1, 1))
  Widgets.Label(canvas, "ShopLabel", Rect.New(w * 0.3, h * 0.4, w * 0.4, h * 0.1), "Shop: 60 gems for 6.00  [B]", math.floor(h * 0.035))
  Town.status = Widgets.Label(canvas, "TownStatus", Rect.New(0, h * 0.7, w, h * 0.06), "", math.floor(h * 0.03))
  Widgets.Label(canvas, "Keys", Rect.New(0, h * 0.92, w, h * 0.05), "Hold V to talk · I bag · O settings · F12 screenshot · F9 test error", math.floor(h * 0.025)).color = Color.New(0.8, 0.8, 0.85, 1)
  Town.canvas = canvas
  Town.gemCount = 0
  showGems()
  status(account.offline and "Offline: the shop is closed" or "Signed in through the channel SDK")
  Town.autoBuy = os.getenv("CORVEL_DEMO_AUTOPLAY") == "1"
  ChannelSdk.AddListener(onSdkEvent)
  Network.AddListener(onNetwork)
  UpdateBeat:Add(tick)
  DebugKeys.ShowErrorsOn(canvas)
  DemoAudio.Music("town_theme")
  VoiceChat.Start(status)
end

return Town
