namespace Kestrune.Server.Tests;

/// <summary>
/// The tests that run the game's client in a headless world: the engine keeps one running world in static state,
/// so they run one at a time (the API tests, which need no world, still run beside them).
/// </summary>
[CollectionDefinition(Name)]
public sealed class WorldCollection
{
    public const string Name = "one game world at a time";
}
