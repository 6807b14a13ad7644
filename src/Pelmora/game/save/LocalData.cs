using Platform.Ecs;

namespace Pelmora.Game.LevelData;

/// <summary>The saved running level. Writing and restoring it come with the save feature; until then a
/// save writes nothing and there is nothing to restore.</summary>
public class LocalData
{
    /// <summary>Saves the level's world (nothing yet).</summary>
    public static void SaveGame(EcsWorld world)
    {
    }

    /// <summary>Rebuilds the saved board into the world (nothing yet).</summary>
    public void RecoverTheWorld(EcsWorld world)
    {
    }
}
