/*
 * Plays the name panel as a player would, in a simulated game whose social service is a fake. Each
 * test prepares the fake, hands it to Game, reaches the panel through the settings, then taps or
 * presses keys and reads labels back by object name. The platform is a static field, so the
 * harness sets it in its beforeStart hook.
 */
using Kestrune.Engine;

namespace Kestrune.Game.Tests;

/// <summary>The player's name changed from the settings panel, by taps on the on-screen keyboard and by keys.</summary>
public sealed class ProfileNameTests
{
    private static GameHarness Game(FakeSocialPlatform social) => new(beforeStart: () => SocialManager.Platform = social);

    private static void OpenNamePanel(GameHarness game)
    {
        game.Settle();
        game.TapOn(game.Named("Setting_btn"));
        game.Host.RunSeconds(0.6f);
        game.TapOn(game.Named("Setting_profile"));
    }

    private static string Text(GameHarness game, string name) => game.Named(name).GetComponent<UiText>()!.Text;

    [Fact]
    public void Typed_letters_make_a_title_case_name_that_OK_gives_the_profile_and_the_settings_show()
    {
        var social = new FakeSocialPlatform { IsAuthenticated = false, UserName = "Ada" };
        using var game = Game(social);
        OpenNamePanel(game);
        Assert.True(game.Named(ProfileNamePanel.PanelName).ActiveSelf);
        Assert.Equal("Ada_", Text(game, "name_text"));

        // Three erases clear the three letters of "Ada". The underscore belongs to the label
        // alone: the name saved below has none.
        for (int i = 0; i < 3; i++) game.TapOn(game.Named("name_key_erase"));
        // Case comes from position, not from the key: K, I, M give "Kim", and after the space L,
        // E, 2 give "Le2".
        foreach (var k in new[] { Key.K, Key.I, Key.M })
        {
            game.Host.KeyPress(k);
            game.Host.RunFrames(2);
        }
        game.TapOn(game.Named("name_key_space"));
        game.TapOn(game.Named("name_key_L"));
        game.TapOn(game.Named("name_key_E"));
        game.TapOn(game.Named("name_key_2"));
        Assert.Equal("Kim Le2_", Text(game, "name_text"));

        game.Host.KeyTap(); // Space presses OK
        game.Host.RunFrames(3);
        Assert.Equal("Kim Le2", social.UserName);
        Assert.False(game.Named(ProfileNamePanel.PanelName).ActiveSelf);
        Assert.Equal("Kim Le2", Text(game, "Setting_profile_label"));
        Assert.False(Menu_Ui.StartgameBool);
    }

    [Fact]
    public void Signed_out_the_panel_says_so_OK_stays_off_and_the_back_key_closes_it_alone()
    {
        // The first test is also unauthenticated, yet its OK works; what differs here is
        // SignInResult, so a failed sign-in is what keeps OK off.
        var social = new FakeSocialPlatform { IsAuthenticated = false, SignInResult = false };
        using var game = Game(social);
        OpenNamePanel(game);
        Assert.StartsWith("Not signed in", Text(game, "name_status"));
        Assert.False(game.Named("name_ok").GetComponent<UiButton>()!.Interactable);

        game.Host.Back();
        game.Host.RunFrames(3);
        Assert.False(game.Named(ProfileNamePanel.PanelName).ActiveSelf);
        Assert.True(Setting.instance!.setting); // the settings panel is still open
        Assert.Equal("Ada", social.UserName);
    }
}
