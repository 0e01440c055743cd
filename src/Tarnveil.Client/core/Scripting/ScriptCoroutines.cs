/*
 * Lets script functions pause and be resumed by the frame loop. Install runs a Lua chunk that
 * defines the wait functions and a table, waiting, from each parked coroutine to what it waits
 * for. A wait function stores its entry and yields; Tick then calls the chunk's tick function with
 * a phase, and that resumes the entries that are due. Install must come before Tick on a host, and
 * Clock and Log must be bound by the time the Lua functions run.
 */
using Tarnveil.Engine;
using Tarnveil.Scripting;

namespace Tarnveil;

/// <summary>
/// Script coroutines resumed by the frame loop: "WaitForSeconds" (scaled), "WaitForFixedUpdate",
/// "WaitForEndOfFrame", "Yield" (next frame, or until an operation with IsDone is done),
/// "StopCoroutine", and "StartCoroutine" to run a function as one.
/// </summary>
internal static class ScriptCoroutines
{
    /// <summary>
    /// These three numbers are repeated in the chunk as UPDATE, FIXED and ENDFRAME and must stay
    /// equal, or coroutines would wait for a phase that is not ticked.
    /// </summary>
    public const int UpdatePhase = 1;
    public const int FixedPhase = 2;
    public const int EndOfFramePhase = 3;

    private const string TickFunction = "__coroutineTick";

    /// <summary>
    /// An entry holds the phase, then a wake time, an object with IsDone or a frame number.
    /// WaitForSeconds(2) at time 10 stores {1, 12} and is due once Clock.Time reaches 12; a plain
    /// Yield in frame 50 is due from frame 51. The tick collects due coroutines before resuming
    /// any, because a resumed one may park again and Lua forbids adding keys during pairs. If
    /// reading IsDone raises an error, the wait ends.
    /// </summary>
    private const string Chunk = """
        local create, resume, running, yield, status = coroutine.create, coroutine.resume, coroutine.running, coroutine.yield, coroutine.status
        local waiting = {}
        local UPDATE, FIXED, ENDFRAME = 1, 2, 3

        local function wake(co, ...)
            local ok, err = resume(co, ...)
            if not ok then
                Log.Error("coroutine failed: " .. tostring(err))
            end
        end

        local function park(entry)
            local co = running()
            if co == nil then
                error("wait outside a coroutine: start it with StartCoroutine", 3)
            end
            waiting[co] = entry
            return yield()
        end

        function WaitForSeconds(t)
            return park({ UPDATE, Clock.Time + (tonumber(t) or 0) })
        end

        function WaitForFixedUpdate()
            return park({ FIXED })
        end

        function WaitForEndOfFrame()
            return park({ ENDFRAME })
        end

        function Yield(x)
            if type(x) == "userdata" then
                return park({ UPDATE, nil, x })
            end
            return park({ UPDATE, nil, nil, Clock.FrameCount })
        end

        function StopCoroutine(co)
            if co ~= nil then
                waiting[co] = nil
            end
        end

        function StartCoroutine(fn, ...)
            local co = create(fn)
            wake(co, ...)
            return co
        end

        local function due(entry, phase, now, frame)
            if entry[1] ~= phase then
                return false
            end
            if entry[2] ~= nil then
                return now >= entry[2]
            end
            if entry[3] ~= nil then
                local ok, done = pcall(function() return entry[3].IsDone end)
                return not ok or done == true
            end
            if entry[4] ~= nil then
                return frame > entry[4]
            end
            return true
        end

        __coroutineTick = function(phase)
            local now, frame = Clock.Time, Clock.FrameCount
            local ready
            for co, entry in pairs(waiting) do
                if due(entry, phase, now, frame) then
                    ready = ready or {}
                    ready[#ready + 1] = co
                end
            end
            if ready then
                for i = 1, #ready do
                    local co = ready[i]
                    waiting[co] = nil
                    if status(co) == "suspended" then
                        wake(co)
                    end
                end
            end
        end
        """;

    public static void Install(ScriptHost host) => host.DoString(Chunk, "=coroutines");

    /// <summary>Resumes the coroutines whose wait of this phase is over.</summary>
    public static void Tick(ScriptHost? host, int phase)
    {
        if (host is null)
        {
            return;
        }

        try
        {
            host.Call(TickFunction, phase);
        }
        catch (ScriptException ex)
        {
            // Errors inside a coroutine are reported by wake in the chunk; this handles failures
            // of the tick function itself.
            LuaManager.LogScriptError("coroutines", ex);
        }
    }
}
