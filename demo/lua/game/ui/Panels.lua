-- Panels built from UI bundles the game fetches from the CDN the first time they open, and floating
-- text taken from an object pool.
Panels = {}

local function now() return Time.realtimeSinceStartup end

--- Opens a view of a bundle on the "UI" layer; the status line shows its download while it runs.
local function open(name, bundle, template, done)
  local started = now()
  local fetch = LuaHelper.GetResManager():CheckUpdateState("rdata/" .. bundle .. ".qvrd", true)
  print("Panels: opening " .. name .. (fetch and ", its bundle comes from the CDN" or ", its bundle is local"))
  Panels.pending[bundle] = name
  LuaHelper.GetPanelManager():CreateView(bundle, template, "UI", function(view)
    Panels.pending[bundle] = nil
    if view == nil then
      print("Panels: " .. name .. " could not be opened")
      return
    end
    Panels[name] = view
    print(string.format("Panels: %s opened after %.0f ms", name, (now() - started) * 1000))
    if done then done(view) end
  end)
end

local shown = ""

local function showStatus()
  -- Nothing loading and the line already empty: the idle login screen does no work here.
  if next(Panels.pending) == nil and shown == "" then return end
  local res = LuaHelper.GetResManager()
  local parts = {}
  for bundle, name in pairs(Panels.pending) do
    local p = res:GetDownloadProgress(bundle)
    if p >= 0 then
      if not Panels.seen[bundle] then
        Panels.seen[bundle] = true
        print("Panels: downloading " .. name .. " (frame " .. Time.frameCount .. ")")
      end
      parts[#parts + 1] = string.format("下载 Downloading %s %d%%", name, math.floor(p * 100))
    else
      parts[#parts + 1] = "加载 Loading " .. name
    end
  end
  local text = table.concat(parts, "   ")
  if text ~= shown then
    shown = text
    Panels.status.text = text
  end
end

--- Floating text: a pool of labels made from a template; each rises, fades and goes back to the pool.
local function startFloatingText(layer)
  local res = LuaHelper.GetResManager()
  res:LoadTemplate("ui/fx", "FloatingText", function(assets)
    if assets == nil or assets[0] == nil then return end
    local pools = LuaHelper.GetObjectPoolManager()
    pools:CreatePool("floating", 6, 6, assets[0])
    local words = { "+10 星石 Star gem", "+1 药水 Potion", "经验 EXP +25", "+3 铁矿 Ore", "任务完成 Quest done" }
    local live, spawned, wait = {}, 0, 0
    local w, h = Screen.width, Screen.height
    UpdateBeat:Add(function(dt)
      wait = wait - dt
      if wait <= 0 then
        wait = 0.45
        local go = pools:Get("floating")
        if go ~= nil then
          spawned = spawned + 1
          go.transform:SetParent(layer.transform, false)
          local text = ComponentTypes.Get(go, "Text")
          text.text = words[(spawned - 1) % #words + 1]
          local x = w * (0.1 + 0.08 * (spawned % 5))
          local rect = ComponentTypes.Get(go, "RectTransform")
          -- The rectangle's anchors, pivot and size are set once; each frame then moves it and fades it
          -- through a position and a colour kept with the label (the setters copy them), so a frame makes
          -- no new values.
          rect:SetRect(Rect.New(x, h * 0.95, 260, 40))
          live[#live + 1] = { go = go, text = text, rect = rect, x = x, age = 0,
                              pos = Vector2.New(x, h * 0.95), tint = Color.New(1, 0.85, 0.3, 1) }
        end
      end
      for i = #live, 1, -1 do
        local f = live[i]
        f.age = f.age + dt
        local pos, tint = f.pos, f.tint
        pos.y = h * (0.95 - 0.22 * f.age)
        f.rect.anchoredPosition = pos
        tint.a = math.max(0, 1 - f.age / 2.4)
        f.text.color = tint
        if f.age > 2.4 then
          pools:Release("floating", f.go)
          table.remove(live, i)
        end
      end
    end)
  end, AssetsLoadLevel.NORMAL)
end

--- Opens the named panel, or closes it when it is open.
function Panels.Toggle(name, bundle, template)
  if Panels[name] then
    LuaHelper.GetPanelManager():CloseView(Panels[name])
    Panels[name] = nil
    return
  end
  if bundle and not Panels.pending[bundle] then open(name, bundle, template) end
end

function Panels.Start()
  local w, h = Screen.width, Screen.height
  -- The screen layer views go under: a canvas over the login screen, tagged "UI".
  local layer = GameObject.New("UILayer")
  ComponentTypes.Add(layer, "Canvas").sortingOrder = 10
  layer.tag = "UI"
  Panels.layer = layer
  LuaHelper.GetPanelManager():InitParent()
  Panels.pending = {}
  Panels.seen = {}
  Panels.status = Widgets.Label(layer, "LoadStatus", Rect.New(0, h * 0.015, w, h * 0.05), "", math.floor(h * 0.028))
  UpdateBeat:Add(showStatus)

  -- I opens and closes the bag, O the settings (each fetched from the CDN the first time);
  -- CORVEL_DEMO_PANELS=1 opens both at start, then closes and reopens the bag from memory.
  UpdateBeat:Add(function()
    -- no key went down this frame (the usual case): neither I nor O did, so ask nothing more
    if not Input.anyKeyDown then return end
    if TownExtras and TownExtras.KeyboardTaken() then return end
    if Input.GetKeyDown(KeyCode.I) then Panels.Toggle("bag", "ui/bag", "BagPanel") end
    if Input.GetKeyDown(KeyCode.O) then Panels.Toggle("settings", "ui/settings", "SettingsPanel") end
  end)
  if os.getenv("CORVEL_DEMO_PANELS") == "1" then
    open("settings", "ui/settings", "SettingsPanel")
    open("bag", "ui/bag", "BagPanel", function(view)
      local t = 0
      local function reopen(dt)
        t = t + dt
        if t < 1.5 then return end
        UpdateBeat:Remove(reopen)
        Panels.Toggle("bag")
        Panels.Toggle("bag", "ui/bag", "BagPanel")
      end
      UpdateBeat:Add(reopen)
    end)
  end
  startFloatingText(layer)
end
