-- The services area: the publisher's login ahead of the game's own (the game logs in with the SDK's open id
-- and token), and the town's notices, shown once the player is home.
Services = require "Services.Sdk"
require "Services.Notices"

-- The login stage: the SDK first, then the net area's own stage with the SDK's account.
local netLogin = Flow.stages.login
Flow.stage("login", function(done, progress)
  Services.login(function(ret)
    progress(0.2)
    if ret ~= nil and Net ~= nil then
      local start = Net.start
      Net.start = function(url)
        Net.start = start
        return start(url, ret.OpenId, ret.Token)
      end
    end
    if netLogin then netLogin(done, progress) else done() end
  end)
end)

-- After the first story, not over it: the notices come as the next thing on the screen.
Flow.moment(function(done)
  Services.loadNotices()
  Flow.untilClosed("Notices", done)
end)
