// Command lists for reuse: Get hands out a cleared list with the name, Release takes it back. Main thread.
namespace Platform.Rendering.Passes;

public static class CommandListPool
{
    [ThreadStatic]
    private static Stack<CommandList>? _free;

    public static CommandList Get(string name)
    {
        var free = _free ??= new Stack<CommandList>();
        var list = free.Count > 0 ? free.Pop() : new CommandList();
        list.Name = name;
        return list;
    }

    public static void Release(CommandList list)
    {
        list.Clear();
        (_free ??= new Stack<CommandList>()).Push(list);
    }
}
