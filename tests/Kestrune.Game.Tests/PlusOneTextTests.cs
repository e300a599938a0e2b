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
        float scoreHeight = score.FontSize * UiSystem.For(game.Host.World).Canvases[0].ScaleFactor;
        float tallest = 0f;
        int seen = 0;
        string at = "";
        game.RunUntil(() =>
        {
            foreach (var text in game.Host.World.AllObjects().Select(o => o.GetComponent<remove_txt>()).Where(t => t is not null && !t.IsDestroyed))
            {
                var mesh = text!.GetComponent<TextMesh>()!;
                var cam = Camera.Main!;
                // As drawn: its projected height, kept within its limit.
                float projected = mesh.ProjectedLineHeight(cam, Screen.Height);
                if (projected <= 0f) continue;
                float h = projected * mesh.ScreenFit(cam, Screen.Height);
                if (h > tallest) { tallest = h; at = $"projected {projected:0.0} px, scale {text.Transform.LossyScale.Y:0.00}"; }
                seen++;
            }
            return game.Run.LevelFinished;
        }, 60f);
        Assert.True(seen > 0, "no +1 was seen");
        Assert.True(tallest >= 0.3f * scoreHeight && tallest <= scoreHeight + 0.01f, $"{tallest} px vs the score's {scoreHeight}: {at}");
    }
}
