-- The story map character's moves: walking to a clicked point of the map, steering, and what
-- happens at the well.
local EngineLog = Vorn.Engine.EngineLog
local Vector3 = Vorn.Engine.Vector3

local walk = {}

-- A steer below this length (a stick at rest) is no steer.
walk.DEAD_ZONE = 0.2

-- The point of the map (z = 0) under a window pixel, or nil when the view does not reach the map there.
function walk.map_point(view, window)
  local screen_y = view.PixelHeight - window.Y
  local near = view:ScreenToWorldPoint(Vector3.New(window.X, screen_y, 1))
  local far = view:ScreenToWorldPoint(Vector3.New(window.X, screen_y, 2))
  local ray = far - near
  if math.abs(ray.Z) < 1e-6 then
    return nil
  end
  local t = -near.Z / ray.Z
  if t < 0 then
    return nil
  end
  return near + ray * t
end

function walk.to_pointer(scene, window)
  local point = walk.map_point(scene.view, window)
  if point == nil then
    return
  end
  scene.role:MoveToPosition(point, function()
    EngineLog.Info(string.format("[demo] story map: arrived at (%.1f, %.1f)", point.X, point.Y))
  end)
  EngineLog.Info(string.format("[demo] story map: walking to (%.1f, %.1f)", point.X, point.Y))
end

-- Steering moves the character straight away, at its speed; it ends a walk to a clicked point.
function walk.steer(scene, x, y, dt)
  if x * x + y * y < walk.DEAD_ZONE * walk.DEAD_ZONE then
    return
  end
  local role = scene.role
  role:BreakMoveToPosition()
  role:SetPosition(role.Transform.Position + Vector3.New(x, y, 0) * (role.Speed * dt))
end

-- Six cycles at 40 radians a second, as the main camera's shake (key S).
walk.SHAKES, walk.SHAKE_DISTANCE, walk.SHAKE_SPEED = 6, 0.15, 40

function walk.celebrate(scene)
  if scene.sparkle ~= nil then
    scene.sparkle.GameObject:SetActive(false)
    scene.sparkle.GameObject:SetActive(true)
  end
  if scene.shake ~= nil then
    GoUtil.ShakeSimple(scene.shake.GameObject, walk.SHAKES, walk.SHAKE_DISTANCE, walk.SHAKE_SPEED, true)
  end
  EngineLog.Info("[demo] story map: the character reached the well")
end

return walk
