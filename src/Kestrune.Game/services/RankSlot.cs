using Kestrune.Engine;

namespace Kestrune.Game.Services;

/// <summary>One row of the rankings panel: the entry's rank, score and player name.</summary>
public sealed class RankSlot : Behaviour
{
    public UiText? rank;
    public UiText? score;
    public UiText? nick;
}
