-- Combat on the client: a tapped actor is chased into reach and struck once a second; the server
-- decides every hit. Hits show as floating numbers over the head bar, a spark on the chest bone and
-- a camera shake; the dead slide away from their killer and stand up again where the server says.

local DemoActors = require("Logic.DemoActors")

local DemoFight = {}

DemoFight.Reach = 3.2            -- inside the server's reach of 4
DemoFight.StrikeSeconds = 1      -- the server's cooldown between strikes
DemoFight.RiseSeconds = 0.9      -- a floating number rises and fades this long
DemoFight.RisePixels = 70
DemoFight.SlideDistance = 4      -- the dead slide this far away from their killer
DemoFight.SlideSeconds = 0.8
DemoFight.Spark = { bundle = "effect/hitspark", asset = "HitSpark", pool = "hitspark", bone = "Chest", seconds = 0.5 }
DemoFight.Fonts = { hurt = "ui://EmitNumbers/hurt", hit = "ui://EmitNumbers/crit" }
DemoFight.Shake = { seconds = 0.25, struck = 0.35, striking = 0.15 }

DemoFight.target = nil    -- the actor being fought
DemoFight.strikes = 0     -- attacks the player sent
DemoFight.numbers = 0     -- floating numbers shown
DemoFight.sparks = 0
DemoFight.shakes = 0
DemoFight.kills = 0       -- actors the player felled
DemoFight.slides = 0      -- dead actors sent sliding

local chasing = false
local nextStrike = 0

local function flatDistance(a, b)
    local dx, dz = b.x - a.x, b.z - a.z
    return math.sqrt(dx * dx + dz * dz), dx, dz
end

local function animatorOf(o)
    return o ~= nil and o:GetComponent("Animator") or nil
end

local function nameOf(id)
    local actor = Network.actors[id]
    return actor and actor.name or tostring(id)
end

-- Starts (or retargets) the chase of actor `id`.
function DemoFight.Engage(id)
    if DemoFight.target ~= id then
        Log.Info("[fight] " .. Network.PlayerName .. " goes after " .. nameOf(id))
    end
    DemoFight.target = id
    if not chasing then
        chasing = true
        StartCoroutine(DemoFight.Chase)
    end
end

-- Gives up the fight; the player stops where he is.
function DemoFight.Stop()
    if DemoFight.target ~= nil and DemoActors.player ~= nil then
        DemoActors.player:StopMove()
    end
    DemoFight.target = nil
end

-- Strikes the target now if it is in reach and the player is ready; true when an attack went out.
function DemoFight.Strike()
    local id = DemoFight.target
    local me, them = DemoActors.player, id and DemoActors.bots[id]
    if me == nil or them == nil or Clock.Time < nextStrike then
        return false
    end
    local from, to = me.Transform.Position, them.Transform.Position
    if flatDistance(from, to) > DemoFight.Reach then
        return false
    end
    nextStrike = Clock.Time + DemoFight.StrikeSeconds
    me.Transform:LookAt(Vector3(to.x, from.y, to.z))
    local animator = animatorOf(me.SceneObject)
    if animator ~= nil then
        animator:SetTrigger("Attack")
    end
    DemoActors.SendPosition(false)
    DemoFight.strikes = DemoFight.strikes + 1
    Network.Attack(id)
    return true
end

function DemoFight.Chase()
    local walkingTo = nil
    while DemoFight.target ~= nil do
        local id = DemoFight.target
        local actor = Network.actors[id]
        local me, them = DemoActors.player, DemoActors.bots[id]
        if actor == nil or me == nil or them == nil or (actor.hp ~= nil and actor.hp <= 0) or Network.state ~= "world" then
            DemoFight.target = nil
            break
        end
        local to = them.Transform.Position
        if flatDistance(me.Transform.Position, to) > DemoFight.Reach then
            -- A new path only when the target has moved on.
            if walkingTo == nil or flatDistance(walkingTo, to) > 1.5 then
                walkingTo = to
                DemoActors.WalkTo(to.x, to.z)
            end
        else
            if walkingTo ~= nil then
                me:StopMove()
                walkingTo = nil
            end
            DemoFight.Strike()
        end
        WaitForSeconds(0.1)
    end
    chasing = false
end

-- A number rising over actor `id`: red when the player is hurt, gold for the player's hits. The
-- shell's floating numbers carry it when they are there, else a text of the HUD package over the head bar.
function DemoFight.Number(id, amount, hurt)
    local o = DemoActors.ObjectOf(id)
    local emit = EmitManager ~= nil and EmitManager.inst or nil
    if o ~= nil and emit ~= nil then
        emit:Emit(o.Transform, -amount, DemoFight.numbers % 10, hurt and DemoFight.Fonts.hurt or DemoFight.Fonts.hit, "")
        DemoFight.numbers = DemoFight.numbers + 1
        return true
    end
    local head = DemoActors.heads[id]
    if head == nil or head.ui == nil then
        return false
    end
    local n = UiPackage.CreateObject("Hud", hurt and "FloatHurt" or "FloatHit")
    n:AsComponent():GetChild("title"):AsTextField().Text = "-" .. tostring(amount)
    n.Touchable = false
    n:SetXY(-80 + (DemoFight.numbers % 5 - 2) * 12, -60)
    head.ui:AddChild(n)
    DemoFight.numbers = DemoFight.numbers + 1
    n:TweenMove(Vector2(n.X, n.Y - DemoFight.RisePixels), DemoFight.RiseSeconds)
    n:TweenFade(0, DemoFight.RiseSeconds):OnComplete(function()
        n:Dispose()
    end)
    return true
end

-- The hit spark on the struck actor's chest bone, from a pool of them.
local sparkPool = nil

function DemoFight.HitSpark(o)
    if sparkPool == nil then
        local resMgr = LuaHelper.GetResManager()
        local prefab = resMgr and resMgr:LoadPrefab(DemoFight.Spark.bundle, DemoFight.Spark.asset)
        if prefab == nil then
            return nil
        end
        sparkPool = PoolManager.AddPool(DemoFight.Spark.pool, prefab, 1, 8)
    end
    local spark = ActorUtils.PlayEffectOnBone(o, DemoFight.Spark.bone, PoolManager.Get(DemoFight.Spark.pool, true), 1, 1, DemoFight.Spark.seconds, true)
    if spark ~= nil then
        DemoFight.sparks = DemoFight.sparks + 1
    end
    return spark
end

function DemoFight.OnDamage(msg)
    local bar = DemoActors.health[msg.targetId]
    if bar ~= nil then
        bar.Value = msg.hp
    end
    local onMe = msg.targetId == Network.playerId
    if onMe then
        require("Logic.DemoHud").SetHealth(msg.hp)
    end
    -- Fights among bots only move their bars: a hundred of them stay cheap.
    if msg.attackerId ~= Network.playerId and not onMe then
        return
    end
    local o = DemoActors.ObjectOf(msg.targetId)
    if o == nil then
        return
    end
    local animator = animatorOf(o)
    if animator ~= nil and msg.hp > 0 then
        animator:SetTrigger("Hit")
    end
    if onMe then
        local striker = animatorOf(DemoActors.ObjectOf(msg.attackerId))
        if striker ~= nil then
            striker:SetTrigger("Attack")
        end
    end
    DemoFight.Number(msg.targetId, msg.amount, onMe)
    DemoFight.HitSpark(o)
    GameUtils.ShakeCamera(0, DemoFight.Shake.seconds, onMe and DemoFight.Shake.struck or DemoFight.Shake.striking)
    DemoFight.shakes = DemoFight.shakes + 1
end

function DemoFight.OnDeath(msg)
    if msg.id == DemoFight.target or msg.id == Network.playerId then
        DemoFight.target = nil
    end
    if msg.killerId == Network.playerId then
        DemoFight.kills = DemoFight.kills + 1
        Log.Info("[fight] " .. Network.PlayerName .. " defeated " .. nameOf(msg.id))
        require("Logic.DemoChat").System("Bạn đã hạ gục " .. nameOf(msg.id) .. "!")
    elseif msg.id == Network.playerId then
        require("Logic.DemoChat").System("Bạn đã gục ngã! Chờ hồi sinh…")
    end
    local o = DemoActors.ObjectOf(msg.id)
    if o == nil then
        return
    end
    local animator = animatorOf(o)
    if animator ~= nil then
        animator:SetBool("IsDead", true)
    end
    local ctrl = o:GetComponent("MoveCtrl")
    if ctrl ~= nil then
        ctrl:StopMove()
    end
    -- Away from the killer, along the ground.
    local p = o.Transform.Position
    local killer = DemoActors.ObjectOf(msg.killerId)
    local dx, dz = 0, -1
    if killer ~= nil then
        local d, kx, kz = flatDistance(killer.Transform.Position, p)
        if d > 0.01 then
            dx, dz = kx / d, kz / d
        end
    end
    local to = Vector3(p.x + dx * DemoFight.SlideDistance, p.y, p.z + dz * DemoFight.SlideDistance)
    ActorUtils.DeadFly(o, to, DemoFight.SlideSeconds)
    DemoFight.slides = DemoFight.slides + 1
end

function DemoFight.OnRespawn(msg)
    local bar = DemoActors.health[msg.id]
    if bar ~= nil then
        bar.Value = msg.hp
    end
    local o = DemoActors.ObjectOf(msg.id)
    if o == nil then
        return
    end
    ActorUtils.ClearDeadAnim(o)
    local animator = animatorOf(o)
    if animator ~= nil then
        animator:SetBool("IsDead", false)
        animator:Play("idle")
    end
    local at = Vector3(msg.x, 0, msg.z)
    local agent = o:GetComponent("NavAgent")
    agent.Enabled = true
    if not agent:Warp(at) then
        o.Transform.Position = at
    end
    if msg.id == Network.playerId then
        require("Logic.DemoHud").SetHealth(msg.hp)
        DemoActors.SendPosition(true)
        require("Logic.DemoChat").System("Bạn đã hồi sinh.")
    end
end

return DemoFight
