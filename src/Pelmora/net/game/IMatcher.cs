using Tebrin.Game.Multiplayer.Proto;

namespace Tebrin.Game.Multiplayer;

/// <summary>Receives the match messages of the game network manager. Nothing implements it: matches are
/// not part of this game.</summary>
public interface IMatcher
{
    void OnMatch(RltMatch serverResult);

    void OnMatchInfo(RltMatchInfo serverResult);

    void OnMatchCancel(RltCancelMatch serverResult);
}
