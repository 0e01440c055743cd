/*
 * Supplies the "re" module as a Lua script that Install runs in a host. The script's parser
 * descends by precedence, from expression through alternative, sequence, prefix and suffix to
 * primary, and builds lpeg patterns as it reads, with no syntax tree in between. The parser object
 * carries the text, a 1-based position and the optional definitions, and its methods share and
 * advance that position. The match, find and gsub functions obtain their pattern through a cache
 * keyed by the pattern text, while compile, which can take definitions, does not use the cache.
 */
namespace Tarnveil.Scripting.Lpeg;

/// <summary>
/// The "re" module: patterns written as text (literals, classes, captures in braces, suffix
/// operators, arrows, grammars of "name &lt;- exp" rules) compiled by a small parser onto lpeg.
/// </summary>
internal static class ReModule
{
    /// <summary>
    /// A raw literal, so escapes such as \n are read by Lua, not C#. Token methods skip blanks and
    /// "--" comments after what they consume, and definition puts the position back when no "&lt;-"
    /// follows a name. startsItem ends a sequence at a name followed by "&lt;-", so "a &lt;- b c
    /// &lt;- d" gives rule a the body b and rule c the body d. In a class, "]" is literal when it
    /// comes first, so "[]a]" matches "]" or "a". After "{", the longer openers are tested before
    /// the plain one, as they all begin with it.
    /// </summary>
    private const string Source = """
        package.loaded["re"] = (function()
        local lpeg = require("lpeg")
        local P, S, R, V, C, Cb, Cc, Cf, Cg, Cmt, Cp, Cs, Ct = lpeg.P, lpeg.S, lpeg.R, lpeg.V, lpeg.C, lpeg.Cb, lpeg.Cc, lpeg.Cf, lpeg.Cg, lpeg.Cmt, lpeg.Cp, lpeg.Cs, lpeg.Ct
        local type, error, tonumber, setmetatable, pairs, rawget = type, error, tonumber, setmetatable, pairs, rawget
        local sub, find, byte = string.sub, string.find, string.byte

        local predefined
        local function updatelocale()
          local l = lpeg.locale()
          predefined = { nl = P("\n") }
          for name, class in pairs(l) do predefined[name] = class end
          local letters = { a = "alpha", c = "cntrl", d = "digit", g = "graph", l = "lower",
            p = "punct", s = "space", u = "upper", w = "alnum", x = "xdigit" }
          for letter, name in pairs(letters) do
            predefined[letter] = l[name]
            predefined[string.upper(letter)] = P(1) - l[name]
          end
        end
        updatelocale()

        local Parser = {}
        Parser.__index = Parser

        local function syntaxerror(self, at)
          error("pattern error near '" .. sub(self.text, at or self.pos) .. "'", 0)
        end

        function Parser:skip()
          local text, pos = self.text, self.pos
          while true do
            local s, e = find(text, "^[ \t\n\r\f\v]+", pos)
            if s then pos = e + 1 end
            if sub(text, pos, pos + 1) == "--" then
              local nl = find(text, "\n", pos, true)
              pos = nl and nl + 1 or #text + 1
            elseif not s then
              break
            end
          end
          self.pos = pos
        end

        function Parser:peek(token)
          return sub(self.text, self.pos, self.pos + #token - 1) == token
        end

        function Parser:accept(token)
          if self:peek(token) then
            self.pos = self.pos + #token
            self:skip()
            return true
          end
          return false
        end

        function Parser:expect(token)
          if not self:accept(token) then syntaxerror(self) end
        end

        function Parser:name()
          local s, e = find(self.text, "^[A-Za-z_][A-Za-z0-9_]*", self.pos)
          if not s then return nil end
          self.pos = e + 1
          return sub(self.text, s, e)
        end

        function Parser:def(name)
          local defs = self.defs
          local value = defs and defs[name]
          if value == nil then error("undefined name: " .. name, 0) end
          return value
        end

        function Parser:class()
          local text = self.text
          local negate = false
          if sub(text, self.pos, self.pos) == "^" then
            negate = true
            self.pos = self.pos + 1
          end
          local set, first = P(false), true
          while true do
            local c = sub(text, self.pos, self.pos)
            if c == "" then syntaxerror(self) end
            if c == "]" and not first then
              self.pos = self.pos + 1
              break
            end
            first = false
            if c == "%" and find(text, "^[A-Za-z_]", self.pos + 1) then
              self.pos = self.pos + 1
              local name = self:name()
              local class = predefined[name] or error("name '" .. name .. "' undefined", 0)
              set = set + class
            elseif sub(text, self.pos + 1, self.pos + 1) == "-" and sub(text, self.pos + 2, self.pos + 2) ~= "]"
                and sub(text, self.pos + 2, self.pos + 2) ~= "" then
              set = set + R(c .. sub(text, self.pos + 2, self.pos + 2))
              self.pos = self.pos + 3
            else
              set = set + P(c)
              self.pos = self.pos + 1
            end
          end
          self:skip()
          if negate then return P(1) - set end
          return set
        end

        function Parser:primary()
          local text, pos = self.text, self.pos
          local c = sub(text, pos, pos)
          if c == "(" then
            self:accept("(")
            local p = self:expression()
            self:expect(")")
            return p
          elseif c == "'" or c == '"' then
            local close = find(text, c, pos + 1, true)
            if not close then syntaxerror(self) end
            self.pos = close + 1
            self:skip()
            return P(sub(text, pos + 1, close - 1))
          elseif c == "[" then
            self.pos = pos + 1
            return self:class()
          elseif c == "." then
            self:accept(".")
            return P(1)
          elseif c == "%" then
            self.pos = pos + 1
            local name = self:name() or syntaxerror(self, pos)
            self:skip()
            local value = self.defs and self.defs[name]
            if value == nil then value = predefined[name] end
            if value == nil then error("name '" .. name .. "' undefined", 0) end
            return P(value)
          elseif c == "=" then
            self.pos = pos + 1
            local name = self:name() or syntaxerror(self, pos)
            self:skip()
            -- Matches the same text the named group matched.
            return Cmt(Cb(name), function(s, i, text)
              local e = i + #text - 1
              if sub(s, i, e) == text then return e + 1 end
              return false
            end)
          elseif c == "<" then
            self.pos = pos + 1
            local name = self:name() or syntaxerror(self, pos)
            self:expect(">")
            return V(name)
          elseif c == "{" then
            if self:accept("{}") then return Cp() end
            if sub(text, pos, pos + 1) == "{~" then
              self.pos = pos + 2
              self:skip()
              local p = self:expression()
              self:expect("~}")
              return Cs(p)
            elseif sub(text, pos, pos + 1) == "{|" then
              self.pos = pos + 2
              self:skip()
              local p = self:expression()
              self:expect("|}")
              return Ct(p)
            elseif sub(text, pos, pos + 1) == "{:" then
              self.pos = pos + 2
              local save = self.pos
              local name = self:name()
              if name and sub(text, self.pos, self.pos) == ":" then
                self.pos = self.pos + 1
              else
                name = nil
                self.pos = save
              end
              self:skip()
              local p = self:expression()
              self:expect(":}")
              if name then return Cg(p, name) end
              return Cg(p)
            end
            self.pos = pos + 1
            self:skip()
            local p = self:expression()
            self:expect("}")
            return C(p)
          end
          local name = self:name()
          if name then
            self:skip()
            if self:peek("<-") then syntaxerror(self, pos) end
            return V(name)
          end
          syntaxerror(self)
        end

        function Parser:suffix()
          local p = self:primary()
          local text = self.text
          while true do
            local pos = self.pos
            if self:accept("?") then
              p = p ^ -1
            elseif self:accept("*") then
              p = p ^ 0
            elseif self:accept("+") then
              p = p ^ 1
            elseif self:peek("^") then
              local s, e, sign, digits = find(text, "^%^([+-]?)(%d+)", pos)
              if not s then syntaxerror(self) end
              self.pos = e + 1
              self:skip()
              local n = tonumber(digits)
              if sign == "+" then
                p = p ^ n
              elseif sign == "-" then
                p = p ^ -n
              else
                local exact = P(true)
                for _ = 1, n do exact = exact * p end
                p = exact
              end
            elseif self:accept("->") then
              local c = sub(text, self.pos, self.pos)
              if c == "'" or c == '"' then
                local close = find(text, c, self.pos + 1, true)
                if not close then syntaxerror(self) end
                local replacement = sub(text, self.pos + 1, close - 1)
                self.pos = close + 1
                self:skip()
                p = p / replacement
              elseif self:accept("{}") then
                p = Ct(p)
              elseif find(text, "^%d", self.pos) then
                local s, e = find(text, "^%d+", self.pos)
                self.pos = e + 1
                self:skip()
                p = p / tonumber(sub(text, s, e))
              else
                local name = self:name() or syntaxerror(self)
                self:skip()
                p = p / self:def(name)
              end
            elseif self:accept("=>") then
              local name = self:name() or syntaxerror(self)
              self:skip()
              p = Cmt(p, self:def(name))
            elseif self:accept("~>") then
              local name = self:name() or syntaxerror(self)
              self:skip()
              p = Cf(p, self:def(name))
            else
              return p
            end
          end
        end

        function Parser:prefix()
          if self:accept("&") then return #self:prefix() end
          if self:accept("!") then return -self:prefix() end
          return self:suffix()
        end

        function Parser:startsItem()
          local c = sub(self.text, self.pos, self.pos)
          if c == "" or c == ")" or c == "/" then return false end
          if c == "}" or self:peek(":}") or self:peek("~}") or self:peek("|}") then return false end
          -- A name followed by "<-" begins the next rule of a grammar.
          local s, e = find(self.text, "^[A-Za-z_][A-Za-z0-9_]*", self.pos)
          if s then
            local after = e + 1
            local ws = find(self.text, "^[ \t\n\r\f\v]*<%-", after)
            if ws then return false end
          end
          return true
        end

        function Parser:sequence()
          local p = P(true)
          while self:startsItem() do
            p = p * self:prefix()
          end
          return p
        end

        function Parser:alternative()
          local p = self:sequence()
          while self:accept("/") do
            p = p + self:sequence()
          end
          return p
        end

        function Parser:definition()
          local save = self.pos
          local name = self:name()
          if not name then return nil end
          self:skip()
          if not self:accept("<-") then
            self.pos = save
            return nil
          end
          return name, self:alternative()
        end

        function Parser:expression()
          local save = self.pos
          local name, body = self:definition()
          if not name then
            self.pos = save
            return self:alternative()
          end
          local grammar = { name }
          grammar[name] = body
          while true do
            local next, rule = self:definition()
            if not next then break end
            grammar[next] = rule
          end
          return P(grammar)
        end

        local cache = setmetatable({}, { __mode = "v" })

        local function compile(text, defs)
          if lpeg.type(text) == "pattern" then return text end
          if type(text) ~= "string" then error("bad argument #1 to 'compile' (string expected, got " .. type(text) .. ")", 2) end
          local parser = setmetatable({ text = text, pos = 1, defs = defs }, Parser)
          parser:skip()
          local p = parser:expression()
          if parser.pos <= #text then syntaxerror(parser) end
          return p
        end

        local function cached(text)
          local p = cache[text]
          if p == nil then
            p = compile(text)
            cache[text] = p
          end
          return p
        end

        local re = {}
        re.compile = compile
        re.updatelocale = updatelocale

        function re.match(subject, pattern, init)
          return lpeg.match(cached(pattern), subject, init)
        end

        function re.find(subject, pattern, init)
          local p = cached(pattern)
          local located = P{ Cp() * (p / 0) * Cp() + 1 * V(1) }
          local s, e = lpeg.match(located, subject, init)
          if s == nil then return nil end
          return s, e - 1
        end

        function re.gsub(subject, pattern, replacement)
          local p = cached(pattern)
          local all = Cs((p / replacement + 1) ^ 0)
          return lpeg.match(all, subject)
        end

        return re
        end)()
        """;

    /// <summary>
    /// The script calls require("lpeg") and builds its locale classes straight away, so lpeg must
    /// be loadable in the host before this runs. In the script, find tries the pattern at the start
    /// position, then moves on one character at a time; dividing by 0 drops the pattern's own
    /// captures, leaving just two positions. For "b" in "abc" these are 2 and 3, and subtracting 1
    /// makes the end inclusive, giving 2, 2. Running Install again on the same host replaces the
    /// module table and starts an empty cache.
    /// </summary>
    public static void Install(ScriptHost host)
    {
        // The module is stored in package.loaded only after its function has returned, so an error
        // on the way leaves no half-built entry there. Storing it under "re" is what lets a
        // script's require("re") find it without a file. By Lua convention, the leading "=" makes
        // error messages show the chunk name as plain "re" instead of quoting the source.
        host.DoString(Source, "=re");
    }
}
