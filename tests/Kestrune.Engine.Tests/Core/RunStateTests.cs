/*
 * Takes the run's state as one line of text inside a world, after it is disposed and inside the
 * next one, and compares whole lines. A value that leaks from one world to the next shows up as a
 * difference in the text.
 */
namespace Kestrune.Engine.Tests.Core;

/// <summary>Each world owns its run's state: nothing of the last world carries over, and what is set up
/// before a world exists (the store a program opened, the picture size) is the new world's.</summary>
public class RunStateTests
{
    /// <summary>
    /// The 3 is the value each new world starts from; setting Value changes the current world's
    /// alone.
    /// </summary>
    private static readonly WorldLocal<int> Lives = new(3);

    /// <summary>
    /// Also called with no host open, where it must read the defaults.
    /// </summary>
    private static string Snapshot() => string.Join(" ",
        $"store={Store.GetInt("k", -1)}", $"screen={Screen.Width}x{Screen.Height}", $"quality={RenderSettings.QualityLevel}",
        $"fog={RenderSettings.FogEnabled}", $"template={Resources.LoadTemplate("T") is not null}",
        $"text={Resources.LoadText("t") ?? "-"}", $"year={Time.UtcNow.Year >= 2020}", $"lives={Lives.Value}");

    [Fact]
    public void A_new_world_starts_clean_and_takes_what_was_set_up_before_it()
    {
        const string Clean = "store=-1 screen=540x960 quality=2 fog=False template=False text=- year=True lives=3";
        using (new HeadlessHost())
        {
            Assert.Equal(Clean, Snapshot());
            Store.SetInt("k", 7);
            Screen.Width = 800;
            RenderSettings.QualityLevel = 0;
            RenderSettings.FogEnabled = true;
            Resources.RegisterTemplate("T", GameObject.CreateTemplate("T"));
            Resources.RegisterText("t", "hello");
            Time.SetUtcSource(() => new DateTime(2000, 1, 1));
            Lives.Value = 1;
            Assert.Equal("store=7 screen=800x960 quality=0 fog=True template=True text=hello year=False lives=1", Snapshot());
        }
        Assert.Equal(Clean, Snapshot());

        // Set up between worlds: the next host must take this store and the height of 1000, while
        // the untouched width stays 540.
        var store = new MemoryKeyValueStore();
        store.SetInt("k", 5);
        Store.Use(store);
        Screen.Height = 1000;
        using (new HeadlessHost())
            Assert.Equal("store=5 screen=540x1000 quality=2 fog=False template=False text=- year=True lives=3", Snapshot());
        // What was prepared went to the world just closed, so it is used up and the defaults are
        // back.
        Assert.Equal(Clean, Snapshot());
    }
}
