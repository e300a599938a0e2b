/*
 * Drives the game's cloud save manager against a real folder on disk, with a headless host
 * supplying the frames in which answers arrive. Start builds a signed-in manager over the
 * fixture's services, and the Save and Load helpers turn the callbacks into return values by
 * running frames until one fires. Tests then inspect three things: the callback result, the block
 * the manager holds in memory, and the files left in the folder. Calling Start again mid-test
 * imitates a new launch over the same saved data. The manager's services are static, so Dispose
 * clears them before the fixture goes.
 */
using System.Text;
using Kestrune.Engine;
using Kestrune.Game.Platform;
using Kestrune.Game.Services;

namespace Kestrune.Platform.Tests;

/// <summary>The game's cloud saves and loads (SocialManager) on a real cloud folder of the local services:
/// signed out, one operation at a time, empty and failed answers, conflicts and a save cut short.</summary>
public sealed class CloudSaveTests : IDisposable
{
    private readonly ServicesFixture _f = new();
    private SocialManager _manager = null!;

    public CloudSaveTests() => Start();

    /// <summary>
    /// Order matters: the static state is reset first, and the services are assigned before the
    /// component is created, initialised and logged in. The three frames at the end give the login
    /// time to answer, so tests begin in a settled state. May be called again within a test to
    /// replace the manager.
    /// </summary>
    private void Start(ServicesMode mode = ServicesMode.Normal, bool newWorld = false)
    {
        SocialManager.ResetForNewProcess();
        SocialManager.Platform = null;
        SocialManager.Services = _f.Launch(mode, newWorld: newWorld);
        _manager = new GameObject("Services").AddComponent<SocialManager>();
        _manager.Initialize();
        _manager.Login();
        _f.Host.RunFrames(3);
    }

    public void Dispose()
    {
        SocialManager.Services = null;
        SocialManager.Platform = null;
        SocialManager.ResetForNewProcess();
        _f.Dispose();
    }

    private CloudFolder Cloud => _f.Services.Cloud;
    private static byte[] Bytes(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// Returns the callback's answer, or null if none came within the limit. The answer may arrive
    /// inside the call itself, as when a save is refused, and then there is nothing to wait for.
    /// </summary>
    private bool? Save(string text)
    {
        bool? result = null;
        _manager.SaveToCloud(Bytes(text), ok => result = ok);
        _f.Host.RunUntil(() => result is not null, 120);
        return result;
    }

    /// <summary>
    /// Ok stays null until the callback fires, which separates no answer from a failed load. Text
    /// can be set even when Ok is false, because a failed load may hand back the block in memory.
    /// </summary>
    private (bool? Ok, string? Text) Load()
    {
        (bool? Ok, string? Text) result = (null, null);
        _manager.LoadFromCloud((ok, data) => result = (ok, data is null ? null : Encoding.UTF8.GetString(data)));
        _f.Host.RunUntil(() => result.Ok is not null, 120);
        return result;
    }

    [Fact]
    public void A_save_loads_back_in_a_new_launch()
    {
        Assert.True(Save("level=7;coins=120"));
        Assert.Contains("Cloud Save Success.", _f.Log);
        Start(newWorld: true);
        Assert.Equal((true, "level=7;coins=120"), Load());
        Assert.Contains("Cloud Load Success.", _f.Log);
    }

    [Fact]
    public void Signed_out_load_and_save_answer_false_at_once_and_the_load_hands_back_the_block_held()
    {
        Start(ServicesMode.SignedOut);
        (bool, byte[]?)? loaded = null;
        _manager.LoadFromCloud((ok, data) => loaded = (ok, data));
        // No frame runs between the call and this check, so the callback must have fired inside
        // LoadFromCloud. The data is null because this fresh manager has saved and loaded nothing.
        Assert.Equal((false, (byte[]?)null), loaded);

        bool? saved = null;
        _manager.SaveToCloud(Bytes("x"), ok => saved = ok);
        Assert.False(saved);
        // The start line is still the last one, so the refused save logged nothing after it.
        Assert.Equal("=========== Data Save Cloud Start ===========", _f.Log[^1]);
    }

    [Fact]
    public void The_block_being_saved_is_held_before_the_commit_answers_and_a_signed_out_load_returns_it()
    {
        _manager.SaveToCloud(Bytes("pending"), null);
        // Checked before any frame runs: the block is stored when the save is requested, not when
        // the commit succeeds.
        Assert.Equal("pending", Encoding.UTF8.GetString(_manager.mCloudData!));
        Assert.True(_manager._isProcessing);
        _f.Host.RunFrames(4);
        Assert.False(_manager._isProcessing);

        // Logging out does not drop the held block, so the load below answers false but still
        // returns "pending".
        _manager.Logout();
        (bool, string?)? loaded = null;
        _manager.LoadFromCloud((ok, data) => loaded = (ok, Encoding.UTF8.GetString(data!)));
        Assert.Equal((false, "pending"), loaded);
    }

    [Fact]
    public void A_second_load_while_one_waits_is_ignored()
    {
        Save("one");
        int first = 0, second = 0;
        _manager.LoadFromCloud((_, _) => first++);
        _manager.LoadFromCloud((_, _) => second++);
        _f.Host.RunFrames(6);
        // The second load's callback is not called at all, unlike a second save, which is answered
        // with false. A caller must not wait for it.
        Assert.Equal((1, 0), (first, second));
    }

    [Fact]
    public void A_save_while_another_runs_answers_false_at_once_and_changes_nothing()
    {
        bool? firstResult = null, secondResult = null;
        _manager.SaveToCloud(Bytes("first"), ok => firstResult = ok);
        _manager.SaveToCloud(Bytes("second"), ok => secondResult = ok);
        Assert.False(secondResult);
        // The refused save must not replace the held block, or memory would disagree with what the
        // first save is writing.
        Assert.Equal("first", Encoding.UTF8.GetString(_manager.mCloudData!));
        _f.Host.RunFrames(6);
        Assert.True(firstResult);
        Assert.Equal((true, "first"), Load());
    }

    [Fact]
    public void An_empty_saved_game_loads_as_none_and_keeps_the_block_held()
    {
        Save("kept");
        _manager.DeleteGameData();
        _f.Host.RunFrames(3);
        Assert.False(File.Exists(Path.Combine(Cloud.Folder, "game_data")));
        // The file is gone, so "kept" can only come from the block the manager still holds from
        // the earlier save.
        Assert.Equal((false, "kept"), Load());
        Assert.Contains("Cloud Data is None.", _f.Log);
    }

    /// <summary>
    /// Error1 in a line means the open step failed; Error2 means the step after it did, a read for
    /// loads or a commit for saves.
    /// </summary>
    [Theory]
    [InlineData(CloudStep.Open, SavedGameStatus.TimeOut, true, "Cloud Load Error1 : TimeOut")]
    [InlineData(CloudStep.Read, SavedGameStatus.InternalError, true, "Cloud Load Error2 : InternalError")]
    [InlineData(CloudStep.Open, SavedGameStatus.AuthenticationError, false, "Cloud Save Error1 : AuthenticationError")]
    [InlineData(CloudStep.Commit, SavedGameStatus.BadInputError, false, "Cloud Save Error2 : BadInputError")]
    public void A_failed_step_ends_the_operation_with_false_and_one_line(CloudStep step, SavedGameStatus status, bool load, string line)
    {
        Save("before");
        Cloud.FailNext(step, status);
        bool? ok = load ? Load().Ok : Save("after");
        Assert.False(ok);
        Assert.False(_manager._isProcessing);
        Assert.Contains(line, _f.Log);
        // Proves two things: the injected failure applied to one operation only, and a failed save
        // left the earlier copy intact.
        Assert.Equal((true, "before"), Load());
    }

    [Theory]
    [InlineData(false, "Cloud Load Error1 : TimeOut")]
    [InlineData(true, "Cloud Load Success.")]
    public void A_copy_another_program_keeps_locked_times_out_and_one_released_in_time_loads(bool releaseEarly, string line)
    {
        Save("locked away");
        // An exclusive handle on the lock file stands for another program using the copy; the load
        // has to wait for it.
        var other = new FileStream(Path.Combine(Cloud.Folder, ".game_data.lock"), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        (bool? Ok, string? Text) result = (null, null);
        _manager.LoadFromCloud((ok, data) => result = (ok, data is null ? null : Encoding.UTF8.GetString(data)));
        // The early case waits 2 s and then frees the lock. The other stops 0.2 s short of the
        // timeout, so the 0.5 s below carries it 0.3 s past.
        _f.Host.RunSeconds(releaseEarly ? 2f : (float)CloudFolder.LockTimeoutSeconds - 0.2f);
        Assert.Null(result.Ok);
        Assert.True(_manager._isProcessing);
        if (releaseEarly) other.Dispose();
        _f.Host.RunSeconds(0.5f);
        // In the early case this is a second Dispose, which a FileStream accepts without effect.
        other.Dispose();
        Assert.Equal(releaseEarly, result.Ok);
        Assert.Contains(line, _f.Log);
    }

    [Fact]
    public void A_save_cut_short_between_the_temporary_file_and_the_rename_leaves_the_previous_copy_loadable()
    {
        Save("previous");
        // The hook runs once the temporary file is written but before it takes the real name.
        // Copying it under another name leaves a stray file whatever the save does with its own,
        // and the exception makes the save fail.
        Cloud.BeforeRename = tmp =>
        {
            // The machine dies here: the flushed temporary file stays behind.
            File.Copy(tmp, Path.Combine(Cloud.Folder, "game_data.crash.tmp"));
            throw new IOException("power cut");
        };
        Assert.False(Save("lost"));
        Cloud.BeforeRename = null;

        Start(newWorld: true);
        Assert.Equal((true, "previous"), Load());
        // The stray file is still there after the load, so leftovers are neither read as a saved
        // game nor removed.
        Assert.True(File.Exists(Path.Combine(Cloud.Folder, "game_data.crash.tmp")));
    }

    /// <summary>Two copies as a sync tool leaves them: the one saved later has played less.</summary>
    private void TwoCopies()
    {
        Save("long play");
        string copy = Path.Combine(Cloud.Folder, "game_data");
        // Gives the first copy one hour of play (3,600,000 ms) by editing its header text. If the
        // header's spelling changed, Replace would match nothing and both copies would have equal
        // play time.
        string text = File.ReadAllText(copy).Replace("\"PlayedMs\":0", "\"PlayedMs\":3600000", StringComparison.Ordinal);
        File.WriteAllText(copy, text);
        // Moves the clock an hour ahead so that the second copy is clearly the later save. The
        // source is static, hence the reset in finally.
        Time.SetUtcSource(() => DateTime.UtcNow.AddHours(1));
        try
        {
            // The second copy is made in a separate folder, because committing in the same one
            // would overwrite the first instead of creating a conflict.
            var other = new CloudFolder(Path.Combine(_f.DataFolder, "elsewhere"), () => true);
            SavedGame? game = null;
            other.Open("game_data", SavedGameSource.CacheOrNetwork, ConflictPolicy.MostRecentlySaved, (_, g) => game = g);
            _f.Answer();
            other.Commit(game!, SavedGameChange.None, Bytes("recent"), (_, _) => { });
            _f.Answer();
            // The suffix after the base name is what makes the cloud folder see this file as a
            // rival copy of game_data.
            File.Move(Path.Combine(other.Folder, "game_data"), Path.Combine(Cloud.Folder, "game_data.sync-conflict-20261224-010203-ABCDEF"));
        }
        finally
        {
            Time.SetUtcSource(null);
        }
    }

    [Fact]
    public void A_load_takes_the_most_recent_copy_and_keeps_the_other_aside()
    {
        TwoCopies();
        Assert.Equal((true, "recent"), Load());
        Assert.Single(Directory.GetFiles(Path.Combine(Cloud.Folder, CloudFolder.SupersededFolder)));
        // Names starting with a dot, such as the lock file, are left out; game_data must be the
        // only other file, so the conflict copy has gone from the folder.
        Assert.Equal(new[] { "game_data" }, Directory.GetFiles(Cloud.Folder).Select(Path.GetFileName).Where(f => !f!.StartsWith('.')));
    }

    [Fact]
    public void A_save_resolves_to_the_copy_with_the_longest_play_time()
    {
        TwoCopies();
        bool? opened = null;
        SavedGame? game = null;
        // Opened directly on the folder to choose the policy, with no commit afterwards.
        Cloud.Open("game_data", SavedGameSource.CacheOrNetwork, ConflictPolicy.LongestPlayTime, (s, g) => (opened, game) = (s == SavedGameStatus.Success, g));
        _f.Answer();
        Assert.True(opened);
        Assert.Equal(TimeSpan.FromHours(1), game!.PlayedTime);
        // A load prefers the most recent copy, so getting "long play" here shows that the open
        // alone settled the conflict and put the recent copy out of the running.
        Assert.Equal((true, "long play"), Load());
    }

    /// <summary>The copy a save leaves, with one field of its header set to <paramref name="value"/> (JSON); the
    /// checksum of the bytes still matches.</summary>
    private byte[] SavedWith(string field, string value)
    {
        // A real save supplies a valid file to alter. Only the returned bytes carry the change;
        // the caller has to write them to disk.
        Save("before");
        string path = Path.Combine(Cloud.Folder, "game_data");
        // The format is a first line, a JSON header line, then the data. The limit of 3 keeps
        // newlines inside the data in the last part.
        var lines = File.ReadAllText(path).Split('\n', 3);
        var header = System.Text.Json.Nodes.JsonNode.Parse(lines[1])!;
        header[field] = System.Text.Json.Nodes.JsonNode.Parse(value);
        return Bytes(lines[0] + "\n" + header.ToJsonString() + "\n" + lines[2]);
    }

    public static TheoryData<string> Damages => new()
    {
        "checksum", "half", "random", "empty", "played time beyond range", "played time negative", "saved two days ahead",
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_copy_is_kept_aside_as_it_was_said_once_and_the_next_save_starts_afresh(string damage)
    {
        // The checksum case has the right length, 3 for "abc", but a wrong hash. The random case
        // is a fixed sequence, 11, 48, 85 and so on wrapping at 256, so failures repeat. The last
        // three are intact files whose header values are out of range.
        byte[] bad = damage switch
        {
            "checksum" => Bytes("KESTRUNE-SAVE 1\n{\"Saved\":\"2026-01-01T00:00:00.000Z\",\"PlayedMs\":0,\"Description\":\"\",\"Length\":3,\"Sha256\":\"00\"}\nabc"),
            "half" => SavedWith("Description", "\"a save long enough to cut in two\"")[..40],
            "random" => Enumerable.Range(0, 300).Select(i => (byte)(i * 37 + 11)).ToArray(),
            "empty" => Array.Empty<byte>(),
            "played time beyond range" => SavedWith("PlayedMs", long.MaxValue.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            "played time negative" => SavedWith("PlayedMs", "-5000"),
            _ => SavedWith("Saved", "\"" + DateTime.UtcNow.AddDays(2).ToString("yyyy-MM-ddTHH:mm:ss.fffZ", System.Globalization.CultureInfo.InvariantCulture) + "\""),
        };
        Directory.CreateDirectory(Cloud.Folder);
        File.WriteAllBytes(Path.Combine(Cloud.Folder, "game_data"), bad);
        DamagedFiles.Clear();
        // Some cases made a real save above, so the log is emptied to count only lines from the
        // load onwards.
        _f.Log.Clear();

        Assert.Equal(false, Load().Ok);
        var kept = Assert.Single(Directory.GetFiles(Cloud.Folder, "game_data.damaged-*"));
        Assert.Equal(bad, File.ReadAllBytes(kept));
        Assert.Single(_f.Log, l => l.Contains(kept, StringComparison.Ordinal));
        Assert.Contains(Path.GetFileName(kept), Assert.Single(DamagedFiles.Notices));

        Assert.Equal(true, Save("afresh"));
        Assert.Equal((true, "afresh"), Load());
        Start(newWorld: true);
        Assert.Equal((true, "afresh"), Load());
        // After another save, two loads and a new launch there is still one report and one kept
        // file, so the damage is handled once.
        Assert.Single(_f.Log, l => l.Contains("damaged", StringComparison.Ordinal));
        Assert.Single(Directory.GetFiles(Cloud.Folder, "game_data.damaged-*"));
        DamagedFiles.Clear();
    }

    [Fact]
    public void A_copy_saved_less_than_a_day_ahead_loads_as_another_machine_s_clock_may_run_ahead()
    {
        // Twenty hours ahead is accepted, while the two days in the damaged cases are not.
        var ahead = SavedWith("Saved", "\"" + DateTime.UtcNow.AddHours(20).ToString("yyyy-MM-ddTHH:mm:ss.fffZ", System.Globalization.CultureInfo.InvariantCulture) + "\"");
        File.WriteAllBytes(Path.Combine(Cloud.Folder, "game_data"), ahead);
        Assert.Equal((true, "before"), Load());
        Assert.Empty(Directory.GetFiles(Cloud.Folder, "game_data.damaged-*"));
    }

    /// <summary>
    /// A path that climbs out, a name starting with a dot, and an empty name are refused through
    /// the callback, not by an exception.
    /// </summary>
    [Theory]
    [InlineData("../escape")]
    [InlineData(".hidden")]
    [InlineData("")]
    public void Names_that_could_leave_the_folder_are_bad_input(string name)
    {
        SavedGameStatus? status = null;
        Cloud.Open(name, SavedGameSource.CacheOrNetwork, ConflictPolicy.MostRecentlySaved, (s, _) => status = s);
        _f.Answer();
        Assert.Equal(SavedGameStatus.BadInputError, status);
    }
}
