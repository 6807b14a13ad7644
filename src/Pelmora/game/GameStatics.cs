using Pelmora.Game;
using Pelmora.Game.System;

namespace Pelmora;

/// <summary>The game's statics back to their start values: the tuning and the running level, the
/// entity-object links, the template and sprite maps, the effects manager, the looper, the data copy and
/// the script access (the level tooling keeps no state). Part of <see cref="SystemStatics.Reset"/>. Main thread.</summary>
internal static class GameStatics
{
    public static void Reset()
    {
        Game.Game.ResetStatics();
        GameLogicLooper.ResetStatics();
        WorldUtils.ResetStatics();
        GameDataTransferSystem.Reset();
        DragElementSystem.TryMergeOperation = TryMergeOperation.ReleaseMouse;
        ResourceLoader.EntityPrefabs = [];
        ResourceLoader.spriteDic.Clear();
        ResourceLoader.InstantiateOverride = null;
        GfxManager.ResetStatics();
        GameScripts.Reset();
    }
}
