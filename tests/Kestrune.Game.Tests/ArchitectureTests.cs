using System.Reflection;
using Kestrune.Game.Look;
using NetArchTest.Rules;

namespace Kestrune.Game.Tests;

/// <summary>
/// The allowed directions between the game's folders (src/Kestrune.Game/README.md draws them): the look and the
/// service interfaces at the bottom use nothing of the game, the folders of the game's parts use what lies below
/// them and each other but never the scene assembly, which alone may use everything. A reference that runs upwards
/// fails here with the types that make it.
/// </summary>
public sealed class ArchitectureTests
{
    private const string Look = "Kestrune.Game.Look";
    private const string Interfaces = "Kestrune.Game.Platform";
    private const string Content = "Kestrune.Game.Content";

    /// <summary>The folders of the game's parts, with the fixed namespaces two of their classes keep.</summary>
    private static readonly string[] Parts =
    {
        "Kestrune.Game.Run", "PathgeneratorNS", "Kestrune.Game.Level", "PathMakerDll", "Kestrune.Game.Frontend",
        "Kestrune.Game.ShopAndTables", "Kestrune.Game.Services", "Kestrune.Game.Replays",
    };

    private static readonly Assembly Game = typeof(UiBuilder).Assembly;

    /// <summary>Each layer with the layers above it: the bottom two below everything, every part below the scene
    /// assembly (a folder added to <see cref="Parts"/> gets its row).</summary>
    public static TheoryData<string, string[]> Layers
    {
        get
        {
            var rows = new TheoryData<string, string[]>
            {
                { Look, [Interfaces, Content, .. Parts] },
                { Interfaces, [Look, Content, .. Parts] },
            };
            foreach (var part in Parts) rows.Add(part, [Content]);
            return rows;
        }
    }

    [Theory]
    [MemberData(nameof(Layers))]
    public void A_layer_reaches_nothing_above_it(string layer, string[] above)
    {
        var result = Types.InAssembly(Game).That().ResideInNamespace(layer)
            .ShouldNot().HaveDependencyOnAny(above).GetResult();
        Assert.True(result.SelectedTypesForTesting.Any(), $"no type in {layer}: the table names a namespace that is gone");
        Assert.True(result.IsSuccessful,
            $"{layer} reaches upwards ({string.Join(", ", above)}): " + string.Join("; ", (result.FailingTypes ?? []).Select(t => t.FullName + " " + t.Explanation)));
    }

    /// <summary>The stand-ins for outside services answer and store; what they show the game draws behind
    /// <see cref="Kestrune.Game.Platform.IServiceDisplay"/>, so they reach only the game's interfaces.</summary>
    [Fact]
    public void The_service_stand_ins_reach_only_the_games_interfaces()
    {
        var result = Types.InAssembly(typeof(Kestrune.Platform.HouseAdNetwork).Assembly)
            .ShouldNot().HaveDependencyOnAny([Look, Content, .. Parts]).GetResult();
        Assert.True(result.IsSuccessful,
            "Kestrune.Platform reaches past the game's interfaces: " + string.Join("; ", (result.FailingTypes ?? []).Select(t => t.FullName + " " + t.Explanation)));
    }

    [Fact]
    public void Every_type_of_the_game_lies_in_a_layer_the_table_checks()
    {
        string[] known = [Look, Interfaces, Content, .. Parts];
        var stray = Game.GetTypes().Where(t => t.Namespace is { } ns && !known.Contains(ns)).Select(t => t.FullName).ToList();
        Assert.True(stray.Count == 0, "types outside the checked layers (add their folder to the table and the picture): " + string.Join(", ", stray));
    }
}
