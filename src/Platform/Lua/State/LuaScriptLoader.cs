// The reader of script files for a state (dofile, loadfile and require go through it). The base
// reads from its search folders; a derived loader adds caches, archives or built-in scripts and
// calls base.ReadFile last. LoadLuaFiles runs before the state starts its scripts and OnInitFinish
// right after, both on the main thread.
namespace Platform.Lua;

public class LuaScriptLoader : IDisposable
{
    /// <summary>Folders searched, in order, for "name" and "name.lua".</summary>
    public List<string> SearchPaths { get; } = [];

    /// <summary>The bytes of a script, or null when this loader has none of that name.</summary>
    public virtual byte[]? ReadFile(string fileName)
    {
        if (SearchPaths.Count == 0 || !IsPlainRelativeName(fileName)) return null;
        foreach (var folder in SearchPaths)
        {
            foreach (var candidate in fileName.EndsWith(".lua", StringComparison.Ordinal) ? [fileName] : new[] { fileName, fileName + ".lua" })
            {
                var path = Path.Combine(folder, candidate);
                if (File.Exists(path)) return File.ReadAllBytes(path);
            }
        }
        return null;
    }

    /// <summary>Runs before the state starts (load archives, fill caches).</summary>
    public virtual void LoadLuaFiles() { }

    /// <summary>Runs once the state has started, before the main script.</summary>
    public virtual void OnInitFinish(LuaVm state) { }

    public virtual void Dispose() => GC.SuppressFinalize(this);

    /// <summary>A relative path that stays inside its folder (no root, no "..").</summary>
    public static bool IsPlainRelativeName(string name)
    {
        if (name.Length == 0 || Path.IsPathRooted(name) || name.Contains('\0', StringComparison.Ordinal)) return false;
        foreach (var part in name.Split('/', '\\'))
            if (part == "..") return false;
        return true;
    }
}
