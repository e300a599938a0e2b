using Kestrune.Game.Replays;
using Kestrune.Game.Services;
using Kestrune.Server.Boards;
using Kestrune.Server.Verify;
using Microsoft.Extensions.Logging.Abstractions;

namespace Kestrune.Server.Tests;

/// <summary>The server's reading of a real film's header (who it names, the run it is whoever it names, the daily day
/// it claims), and a real daily film checked as the daily track.</summary>
public class FilmReaderTests
{
    private readonly ReplayFilmReader _reader = new();

    [Fact]
    public void A_film_is_the_same_run_whoever_it_names_and_names_the_player_it_was_bound_to()
    {
        byte[] film = RealFilms.All[1];
        var unbound = _reader.Read(film)!;
        byte[] toAda = RunFilms.Shared.BindTo(film, "ada")!;
        var ada = _reader.Read(toAda)!;
        var bob = _reader.Read(RunFilms.Shared.BindTo(film, "bob")!)!;
        Assert.Equal(("", "ada", "bob"), (unbound.PlayerId, ada.PlayerId, bob.PlayerId));
        Assert.Equal(unbound.RunKey, ada.RunKey);
        Assert.Equal(unbound.RunKey, bob.RunKey);
        Assert.NotEqual(unbound.RunKey, _reader.Read(RealFilms.All[2])!.RunKey);
        Assert.Null(ada.DailyDay);
        // The decoded film goes on to the checker: it is the film as posted, still naming its player.
        Assert.Equal(toAda, ReplayCodec.Encode(ada.Film!));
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

    [Fact]
    public async Task A_real_daily_film_names_its_day_and_is_verified_as_the_daily_track()
    {
        var header = _reader.Read(RealFilms.Daily)!;
        Assert.Equal(DateOnly.FromDateTime(ReplayCodec.Decode(RealFilms.Daily).RecordedAtTicks is var t ? new DateTime(t, DateTimeKind.Utc) : default), header.DailyDay);
        Assert.Null(header.NotTheDaily);
        using var checker = new ReplayWorkerPool(new VerifierSettings { Program = RealFilms.Program, Workers = 1 }, NullLogger<ReplayWorkerPool>.Instance);
        var result = await checker.VerifyAsync(RealFilms.Daily, header.Film, default);
        Assert.Equal(VerifyOutcome.Verified, result.Outcome); // played as level 20's own track it diverges (a star it never won)
    }
}
