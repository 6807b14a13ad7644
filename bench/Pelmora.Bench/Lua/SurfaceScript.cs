// The bound surface written as a plain Lua file of the same shape: the same module and class tables, each
// class with its instance metatable (getters and setters, statics, the base link) made by the binding
// layer's own class builder (the runtime's, which the state's set-up puts in the global "__class"), every
// function, getter and setter a plain Lua function, the preload entries as openers. Loading and running it is what Bind's work would cost without the C# side.
using System.Globalization;
using System.Text;
using Platform.Lua;

namespace Pelmora.Bench.Lua;

internal static class SurfaceScript
{
    private const string Prelude = """
        local rawget, rawset = rawget, rawset
        -- The binding layer's own class builder (the runtime's RT.class), left by the set-up in this global.
        local class = __class
        local function open(path)
          local t = _G
          for part in string.gmatch(path, "[^%.]+") do
            local n = rawget(t, part)
            if n == nil then n = {}; rawset(t, part, n) end
            t = n
          end
          return t
        end
        local mts = {}
        local function newclass(path, base)
          local cls = open(path)
          local mt = { [".name"] = path, [".cls"] = cls, [".get"] = {}, [".set"] = {}, [".sget"] = {}, [".sset"] = {} }
          mt.__gc = function() end
          mt.__tostring = function() return path end
          if base ~= nil then mt[".base"] = mts[base] end
          class(mt, cls)
          mts[path] = mt
          return cls, mt
        end
        local function const(v) return function() return v end end

        """;

    public static string Generate(IReadOnlyList<LuaBoundTable> surface, IReadOnlyList<string> preloads)
    {
        var sb = new StringBuilder(Prelude);
        // Bases bound after their classes are linked at the end, as the binding layer does.
        var late = new List<(string Path, string Base)>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var t in surface)
        {
            if (t.Path.Length == 0 && t.Members.Count == 0) continue;
            var q = Quote(t.Path);
            sb.Append("do\n");
            if (t.Kind == LuaTableKind.Module)
            {
                sb.Append("local cls = ").Append(t.Path.Length == 0 ? "_G" : "open(" + q + ")").Append('\n');
            }
            else
            {
                var baseArg = "nil";
                if (t.BasePath is { } b)
                {
                    if (seen.Contains(b)) baseArg = Quote(b);
                    else late.Add((t.Path, b));
                }
                sb.Append("local cls, mt = newclass(").Append(q).Append(", ").Append(baseArg).Append(")\n");
            }
            seen.Add(t.Path);
            foreach (var m in t.Members)
            {
                var n = Quote(m.Name);
                switch (m.Kind)
                {
                    case LuaMemberKind.Function:
                        sb.Append("rawset(cls, ").Append(n).Append(", function(...) return ... end)\n");
                        break;
                    case LuaMemberKind.Variable:
                        sb.Append("mt[\".get\"][").Append(n).Append("] = function(o) return o end\n");
                        sb.Append("mt[\".set\"][").Append(n).Append("] = function(o, v) end\n");
                        break;
                    case LuaMemberKind.ReadOnlyVariable:
                        sb.Append("mt[\".get\"][").Append(n).Append("] = function(o) return o end\n");
                        break;
                    case LuaMemberKind.StaticVariable:
                        sb.Append("mt[\".sget\"][").Append(n).Append("] = function() return 0 end\n");
                        sb.Append("mt[\".sset\"][").Append(n).Append("] = function(v) end\n");
                        break;
                    case LuaMemberKind.ReadOnlyStaticVariable:
                        sb.Append("mt[\".sget\"][").Append(n).Append("] = function() return 0 end\n");
                        break;
                    case LuaMemberKind.Constant:
                        sb.Append("mt[\".sget\"][").Append(n).Append("] = const(1)\n");
                        break;
                }
            }
            sb.Append("end\n");
        }
        foreach (var (path, b) in late)
            sb.Append("mts[").Append(Quote(path)).Append("][\".base\"] = mts[").Append(Quote(b)).Append("]\n");
        foreach (var name in preloads)
            sb.Append("package.preload[").Append(Quote(name)).Append("] = function() return open(").Append(Quote(name)).Append(") end\n");
        return sb.ToString();
    }

    private static string Quote(string s) => "\"" + s.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal) + "\"";
}
