using Kestrune.Game.Replays;
using Kestrune.Game.Services;
using Kestrune.Server.Boards;

namespace Kestrune.Server.Tests;

/// <summary>The server's reading of a real film's header: who it names, and the run it is whoever it names.</summary>
public class FilmReaderTests
{
    private readonly ReplayFilmReader _reader = new();

    [Fact]
    public void A_film_is_the_same_run_whoever_it_names_and_names_the_player_it_was_bound_to()
    {
        byte[] film = RealFilms.All[1];
        var unbound = _reader.Read(film)!;
        var ada = _reader.Read(RunFilms.Shared.BindTo(film, "ada")!)!;
        var bob = _reader.Read(RunFilms.Shared.BindTo(film, "bob")!)!;
        Assert.Equal(("", "ada", "bob"), (unbound.PlayerId, ada.PlayerId, bob.PlayerId));
        Assert.Equal(unbound.RunKey, ada.RunKey);
        Assert.Equal(unbound.RunKey, bob.RunKey);
        Assert.NotEqual(unbound.RunKey, _reader.Read(RealFilms.All[2])!.RunKey);
        Assert.Null(ada.DailyDay);
    }

    [Fact]
    public void A_damaged_film_or_a_forged_daily_claim_is_caught_before_it_is_played()
    {
        byte[] damaged = (byte[])RealFilms.All[0].Clone();
        damaged[^1] ^= 1;
        Assert.Null(_reader.Read(damaged));
        Assert.Null(_reader.Read([]));

        // A level's run relabelled as today's daily: its track was not drawn from the day's seed.
        var film = ReplayCodec.Decode(RealFilms.All[0]);
        film.DailyDay = new DateOnly(2026, 12, 25);
        var forged = _reader.Read(ReplayCodec.Encode(film))!;
        Assert.Equal(new DateOnly(2026, 12, 25), forged.DailyDay);
        Assert.Contains("not the daily track of 2026-12-25", forged.NotTheDaily);
    }
}
