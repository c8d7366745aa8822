using System.Numerics;
using System.Text.Json.Nodes;

namespace Marlow.Game.Map;

/// <summary>What the grid needs of the scripted newbie levels. Without one, no newbie level is left.</summary>
public interface INewbieLevelSystem
{
    /// <summary>Whether the current level is passed; also starts the level's next round (and saves).</summary>
    bool CheckLevelPass();

    int LeftLevelsCount { get; }

    int CurrentLevelTryTime { get; set; }

    /// <summary>The block entries of a level (-1: the current one).</summary>
    List<JsonNode?> GetLevelDataList(int id);

    /// <summary>A block of the level was destroyed at the grid point.</summary>
    void KillBlock(Vector2 point);
}
