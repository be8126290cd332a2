-- The Photo button: the middle of the screen is kept as PNG, JPEG, GIF and EXR in the album, and the JPEG
-- is sent to the photo server when the package names one.
RoomPhoto = { formats = { { 0, "png" }, { 1, "jpg" }, { 3, "gif" }, { 2, "exr" } } }

-- The home's overlay steps aside for the frame that is taken, and the ring of the press goes: the picture is
-- of the room, not the buttons.
local overlay = { "Home", "UpdateNote" }
local function showOverlay(on)
  for _, name in ipairs(overlay) do
    local panel = Panels.open[name]
    if panel and not IsNull(panel) then panel:SetActive(on) end
  end
  if not on then ScreenPointerEffect.instance:HideEffect() end
end

function RoomPhoto.take(done)
  local w, h = Engine.Rendering.Screen.Width, Engine.Rendering.Screen.Height
  showOverlay(false)
  CaptureScreen.GrabScreenTexture(math.floor(w * 0.2), math.floor(h * 0.15), math.floor(w * 0.6), math.floor(h * 0.7), function(tex)
    showOverlay(true)
    GameLogic.OrvellaCamera.FlashScreen(0.4)
    local stamp = os.date("!%Y%m%d-%H%M%S")
    local saved = {}
    for _, f in ipairs(RoomPhoto.formats) do
      local name = "Orvella-" .. stamp .. "." .. f[2]
      NativeHelper.SaveTexture(tex, name, f[1], 90, 2)
      saved[#saved + 1] = name
    end
    RoomPhoto.last = saved
    Toast.show("照片已保存到相册")
    local url = Engine.AppSettings.Get("net.uploadUrl")
    if url then
      photoPostHelper.sendPhoto(url, tex, "Orvella-" .. stamp .. ".jpg", tex.Width, tex.Height, 85, function(ok)
        RoomPhoto.uploaded = ok
        Toast.show(ok and "照片已上传" or "照片上传失败")
        if done then done(ok) end
      end)
    elseif done then
      done(false)
    end
  end, 3)
end

-- Runs fn once `frames` more frames have been drawn.
local function afterFrames(frames, fn)
  local beat
  beat = function()
    frames = frames - 1
    if frames > 0 then return end
    UpdateBeat:Remove(beat)
    fn()
  end
  UpdateBeat:Add(beat)
end

-- The shutter in the Photo panel: the panel closes, and the room is taken once it is drawn without it (the
-- frame of the press still shows the panel).
RoomButtons.extend("Photo", function(ctrl)
  RoomButtons.add(ctrl.transform:Find("Card"), "拍一张", Engine.Vector2(0, -120), function()
    ctrl:close()
    afterFrames(2, function() RoomPhoto.take() end)
  end, 280)
end)

return RoomPhoto
