/*
 * Turns the saved player statistics into two text columns and three charts. Open loads the
 * statistics and hands them to Show, which writes the totals from Rows, then empties and redraws
 * the charts, and only then is the panel made visible. Bars, dots and captions are plain UI nodes
 * created under the chart transforms, so a redraw has to clear the old ones first.
 * StatsScreenUi.Build supplies the texts and chart areas; Show skips those that are absent.
 */
using System.Globalization;
using System.Numerics;
using Kestrune.Engine;
using Kestrune.Game.Look;
using Kestrune.Game.Run;
using static Kestrune.Game.Look.UiBuilder;

namespace Kestrune.Game.Frontend;

/// <summary>
/// The STATS screen: the player's totals as people write numbers (1,234; 2 h 05 min) and three charts drawn with the
/// game's own panels and colours: attempts and clears of the last 20 levels played (bars), the score of the last 30
/// runs (a line of points), and the daily track's best of each of the last 30 days (bars, gold for a cleared day).
/// It reads the statistics afresh each time it opens.
/// </summary>
public sealed class StatsScreen : Behaviour
{
    /// <summary>
    /// Set in OnWake without looking for an earlier one, so the last screen to wake is the one
    /// found here.
    /// </summary>
    public static StatsScreen? instance;

    public UiText? labels;
    public UiText? values;
    public Transform? levelChart, scoreChart, dailyChart;

    /// <summary>
    /// Also sizes the areas StatsScreenUi builds. Horizontal positions count from the centre, so a
    /// chart spans -430 to 430.
    /// </summary>
    public const float ChartWidth = 860f, ChartHeight = 200f;

    // Faint, yet 4.5:1 on the dark sheet.
    private static readonly ColorF Faint = new(1f, 1f, 1f, 0.55f);

    /// <summary>
    /// The panel's active flag is the only open state; Open and Close just switch it, so the two
    /// cannot drift apart.
    /// </summary>
    public bool IsOpen => GameObject.ActiveSelf;

    protected override void OnWake() => instance = this;

    public void Open()
    {
        // Filling comes before showing: if loading or drawing throws, a closed screen stays
        // closed.
        Show(PlayerStatistics.Load());
        GameObject.SetActive(true);
    }

    public void Close() => GameObject.SetActive(false);

    /// <summary>The rows of the totals: caption and value.</summary>
    public static IReadOnlyList<(string Caption, string Value)> Rows(PlayerStatistics s, DateOnly today) => new[]
    {
        ("Runs started", PlayerStatistics.Count(s.RunsStarted)),
        ("Won / lost", PlayerStatistics.Count(s.RunsWon) + " / " + PlayerStatistics.Count(s.RunsLost)),
        ("Lost to obstacles / falls", PlayerStatistics.Count(s.LostObstacle) + " / " + PlayerStatistics.Count(s.LostFall)),
        ("Distance", PlayerStatistics.DistanceText(s.Distance)),
        ("Play time", PlayerStatistics.Duration(s.PlaySeconds)),
        ("Taps", PlayerStatistics.Count(s.Taps)),
        ("Coins earned / spent", PlayerStatistics.Count(s.CoinsEarned) + " / " + PlayerStatistics.Count(s.CoinsSpent)),
        ("Best streak of wins", PlayerStatistics.Count(s.BestWinStreak)),
        ("Daily streak / best", PlayerStatistics.Count(s.DailyStreakOn(today)) + " / " + PlayerStatistics.Count(s.DailyBestStreak)),
        ("Furthest level", PlayerStatistics.Count(s.FurthestLevel)),
    };

    private void Show(PlayerStatistics s)
    {
        // Taken once and shared by the streak row and the daily chart, so both speak of the same
        // day.
        var today = DailyTrack.Today(s.DailyLatestDay);
        var rows = Rows(s, today);
        // Captions and values are two separate texts matched only by line number, so a row's
        // strings must not contain a line break.
        if (labels.Alive()) labels.Text = string.Join("\n", rows.Select(r => r.Caption));
        if (values.Alive()) values.Text = string.Join("\n", rows.Select(r => r.Value));

        if (levelChart is not null)
        {
            Clear(levelChart);
            // Max throws on an empty list, hence the test; the outer floor of 1 keeps the
            // divisions below from dividing by zero when no level has attempts.
            int top = Math.Max(1, s.Levels.Count == 0 ? 1 : s.Levels.Max(l => l.Attempts));
            float slot = ChartWidth / PlayerStatistics.RecentLevels;
            for (int i = 0; i < s.Levels.Count; i++)
            {
                var l = s.Levels[i];
                // Centre of slot i. With 20 slots a slot is 43 wide, so the first centre is 21.5 -
                // 430 = -408.5 and the last is 408.5.
                float x = slot * i + slot * 0.5f - ChartWidth / 2f;
                // Attempts and clears share one scale, so their heights compare directly: with top
                // 4, a level of 4 attempts and 1 clear gets bars of 200 and 50. The offsets of
                // 0.18 slot and widths of 0.34 leave a thin gap between the pair.
                Bar(levelChart, x - slot * 0.18f, slot * 0.34f, l.Attempts / (float)top, Faint);
                Bar(levelChart, x + slot * 0.18f, slot * 0.34f, l.Clears / (float)top, GameLook.Positive);
                Caption(levelChart, x, l.Level.ToString(CultureInfo.InvariantCulture));
            }
        }
        if (scoreChart is not null)
        {
            Clear(scoreChart);
            var scores = s.RecentScores;
            int top = Math.Max(1, scores.Count == 0 ? 1 : scores.Max());
            // Points sit on the edges rather than in slots, so n points need n - 1 steps: for 30
            // runs, 860 / 29 is about 29.7, from -430 to 430. Fewer runs leave the right side
            // empty.
            float step = ChartWidth / (PlayerStatistics.RecentRuns - 1);
            Vector2? last = null;
            for (int i = 0; i < scores.Count; i++)
            {
                var p = new Vector2(step * i - ChartWidth / 2f, scores[i] / (float)top * ChartHeight - ChartHeight / 2f);
                // The line is faked with four small dots at 0.2, 0.4, 0.6 and 0.8 of the way from
                // the previous point; the first point has none.
                if (last is { } a)
                    for (float f = 0.2f; f < 1f; f += 0.2f) Dot(scoreChart, Vector2.Lerp(a, p, f), 6f, GameLook.Accent);
                Dot(scoreChart, p, 16f, GameLook.Accent);
                last = p;
            }
            Text(Node("chart_top", scoreChart, TopLeft, new Vector2(0f, 0f), new Vector2(300f, 36f), pivot: TopLeft), "best " + PlayerStatistics.Count(top), 26f, Faint, TextAnchor.MiddleLeft);
        }
        if (dailyChart is not null)
        {
            Clear(dailyChart);
            int days = 30;
            int top = 1;
            // Index 0 is 29 days ago and index 29 is today. A day without a record counts as 0
            // here, and top starts at 1 so it can divide.
            for (int i = 0; i < days; i++) top = Math.Max(top, s.DayOf(today.AddDays(i - days + 1))?.Best ?? 0);
            float slot = ChartWidth / days;
            for (int i = 0; i < days; i++)
            {
                var day = s.DayOf(today.AddDays(i - days + 1));
                float x = slot * i + slot * 0.5f - ChartWidth / 2f;
                // An empty day still gets a stub of 0.02 × 200 = 4 units, so the row of days shows
                // no holes.
                if (day is null) Bar(dailyChart, x, slot * 0.6f, 0.02f, Faint);
                else Bar(dailyChart, x, slot * 0.6f, Math.Max(0.02f, day.Best / (float)top), day.Cleared ? GameLook.Accent : Faint);
            }
            // Moved in by two slots, about 57 units, so that a caption 90 wide stays inside the
            // chart's edge. The range drops the label's first five characters and throws if it has
            // fewer.
            Caption(dailyChart, -ChartWidth / 2f + slot * 2f, DailyTrack.Label(today.AddDays(1 - days))[5..]);
            Caption(dailyChart, ChartWidth / 2f - slot * 2f, DailyTrack.Label(today)[5..]);
        }
    }

    private static void Clear(Transform chart)
    {
        // Runs from the last child down, so the indices still to visit stay valid even if a child
        // leaves the list at once.
        for (int i = chart.ChildCount - 1; i >= 0; i--) Destroy(chart.GetChild(i).GameObject);
    }

    /// <summary>A bar standing on the chart's floor, <paramref name="height"/> of the chart high (0 to 1).</summary>
    private static void Bar(Transform chart, float x, float width, float height, ColorF color)
    {
        // The clamp keeps a value above the scale inside the chart; 0.5 gives a bar 100 high.
        float h = Math.Clamp(height, 0f, 1f) * ChartHeight;
        var bar = Node("chart_bar", chart, Bottom, new Vector2(x, 0f), new Vector2(width, h), pivot: Bottom);
        Image(bar, GameAtlas.Get("button"), color, raycastTarget: false);
    }

    /// <summary>
    /// Placed from the chart's centre, unlike Bar, which measures from the floor; that is why Show
    /// subtracts half the height from a point's y.
    /// </summary>
    private static void Dot(Transform chart, Vector2 at, float size, ColorF color) =>
        Image(Node("chart_dot", chart, Centre, at, new Vector2(size, size)), GameAtlas.Get("circle"), color, raycastTarget: false);

    /// <summary>
    /// Pinned by its top edge 6 units under the floor, so the text hangs below the bars.
    /// </summary>
    private static void Caption(Transform chart, float x, string text) =>
        Text(Node("chart_caption", chart, Bottom, new Vector2(x, -6f), new Vector2(90f, 30f), pivot: Top), text, 22f, Faint);
}
