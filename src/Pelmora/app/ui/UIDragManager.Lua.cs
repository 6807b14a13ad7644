// The script-facing operations of UIDragManager: each wraps the script function in a DragDelegate that
// calls it with the pointer's event data; nil clears the delegate.
using Platform.Lua;
using Platform.Ui;

public partial class UIDragManager
{
    public bool onBeginDrag(LuaFunctionRef? fun)
    {
        beginDragDelegate = Wrap(fun);
        return true;
    }

    public bool onDrag(LuaFunctionRef? fun)
    {
        dragDelegate = Wrap(fun);
        return true;
    }

    public bool onEndDrag(LuaFunctionRef? fun)
    {
        endDragDelegate = Wrap(fun);
        return true;
    }

    public bool onPointDonw(LuaFunctionRef? fun)
    {
        pointDownDelegate = Wrap(fun);
        return true;
    }

    public bool onPointUp(LuaFunctionRef? fun)
    {
        pointUpDelegate = Wrap(fun);
        return true;
    }

    /// <summary>A delegate calling the script function with the event data (null for nil).</summary>
    public static DragDelegate? Wrap(LuaFunctionRef? fun) => fun is null ? null : data => fun.Call(data);
}
