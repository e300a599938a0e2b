/*
 * Lets the bot play level 1 of a fixed seed and watches the live remove_txt objects as they
 * appear. The first test measures the height of each in screen pixels against the score's; the
 * second checks how one moves, fades and ends with reduced motion on and off.
 */
using System.Numerics;
using Kestrune.Engine;
using Kestrune.Game.Level;

namespace Kestrune.Game.Tests;

/// <summary>The "+1" that floats up from a pickup: readable, and never taller on screen than the score it adds to.</summary>
public class PlusOneTextTests
{
    [Fact]
    public void A_plus_one_is_readable_and_never_taller_than_the_score()
    {
        using var game = new GameHarness(seed: 2, level: 1, autoplay: true);
        var score = game.Named("Score_text").GetComponent<UiText>()!;
        // Font size times canvas scale gives pixels, the unit that the projected heights below are
        // in.
        float scoreHeight = score.FontSize * UiSystem.For(game.Host.World).Canvases[0].ScaleFactor;
        float tallest = 0f;
        int seen = 0;
        string at = "";
        // The condition doubles as the sampler: each check measures the live texts, and the run
        // ends once the level is finished or the limit is reached.
        game.RunUntil(() =>
        {
            foreach (var text in game.Host.World.AllObjects().Select(o => o.GetComponent<remove_txt>()).Where(t => t is not null && !t.IsDestroyed))
            {
                var mesh = text!.GetComponent<TextMesh>()!;
                var cam = Camera.Main!;
                // As drawn: its projected height, kept within its limit.
                float projected = mesh.ProjectedLineHeight(cam, Screen.Height);
                // Without a positive projected height there is nothing to measure, so it must not
                // count as seen.
                if (projected <= 0f) continue;
                float h = projected * mesh.ScreenFit(cam, Screen.Height);
                if (h > tallest) { tallest = h; at = $"projected {projected:0.0} px, scale {text.Transform.LossyScale.Y:0.00}"; }
                seen++;
            }
            return game.Run.LevelFinished;
        }, 60f);
        Assert.True(seen > 0, "no +1 was seen");
        // With a score 50 px high, the tallest must lie between 15 and 50 px.
        Assert.True(tallest >= 0.3f * scoreHeight && tallest <= scoreHeight + 0.01f, $"{tallest} px vs the score's {scoreHeight}: {at}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void With_reduced_motion_a_plus_one_fades_where_it_appeared_instead_of_flying(bool reduce)
    {
        using var game = new GameHarness(seed: 2, level: 1, autoplay: true,
            beforeStart: () => Kestrune.Game.Frontend.Accessibility.Options.ReduceMotion = reduce);
        remove_txt? text = null;
        Assert.True(game.RunUntil(() => (text = game.Host.World.AllObjects().Select(o => o.GetComponent<remove_txt>())
            .FirstOrDefault(t => t is not null && !t.IsDestroyed)) is not null, 60f), "no +1 was seen");
        // Taken on the check that first finds the text, so later movement is measured from there.
        var start = (text!.Transform.Position, text.Transform.LocalScale);
        game.Host.RunSeconds(0.4f);
        var mesh = text.GetComponent<TextMesh>()!;
        bool moved = Vector3.Distance(start.Position, text.Transform.Position) > 1e-4f || Vector3.Distance(start.LocalScale, text.Transform.LocalScale) > 1e-4f;
        Assert.Equal(!reduce, moved);
        if (reduce) Assert.InRange(mesh.Color.A, 0.3f, 0.8f); // part way through its fade
        // Now 1.1 seconds after it was found, the text must be gone in both modes.
        game.Host.RunSeconds(0.7f);
        Assert.True(text.IsDestroyed);
    }
}
