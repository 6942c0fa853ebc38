/*
 * Runs real client requests from a ClientGame against a TestBackendServer; xUnit builds a new test
 * object for each case, so each one has its own pair. The tests that need a stored run go through
 * RaceUploadAndPublish first: the race report yields a slot, the run is uploaded under the slot's
 * file name, then the slot is published. The failure tests only sign up and use file names that no
 * race report gave them. Each request reports to a RecordingListener, and the test must call
 * game.Pump until the awaited event has been recorded before it asserts.
 */
using System.Text;
using Ridgerun.Engine;
using Ridgerun.Game;

namespace Ridgerun.EndToEnd.Tests;

/// <summary>Ghost runs up to the backend's storage and down into the rival slots.</summary>
public sealed class TransferTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the server already exists when its
    /// Url is read there.
    /// </summary>
    private readonly TestBackendServer server = new();
    private readonly ClientGame game;

    public TransferTests()
    {
        game = new ClientGame(server.Url);
        game.Start();
    }

    /// <summary>
    /// The client goes first, so it is not left running against a server that has already been
    /// disposed.
    /// </summary>
    public void Dispose()
    {
        game.Dispose();
        server.Dispose();
    }

    /// <summary>A run the backend accepts into a USA 2 slot of car 1.</summary>
    private static string RunJson() => Ridgerun.Server.Tests.SteadyRuns.Json("USA", 2, name: "Ace");

    /// <summary>What the results screen does: report the race, upload the run into the slot, publish the slot.</summary>
    private PlayerPool RaceUploadAndPublish(string run)
    {
        var me = game.SignUp();
        game.pref.setNeedSendPlayData(true);
        RaceKit.Open(game, server.Time.Advance);
        var finish = new RecordingListener();
        game.builder.finishGameRequest(me, "USA", 2, 0, 1, finish);
        Assert.True(game.Pump(() => finish.Ended()));
        // The slot comes from the backend's answer, and its fileName is the key that ties upload,
        // publish and later download together.
        var slot = Assert.IsType<GameFinishResponse>(finish.Success()).playerPool!;

        // uploadFile takes only a file name and a listener; the run text reaches it through the
        // preferences, so it has to be stored before the call.
        game.pref.setOurGame(run);
        var upload = new RecordingListener();
        game.builder.uploadFile(slot.fileName!, upload);
        Assert.True(game.Pump(() => upload.events.Count > 0));
        // Comparing the whole list checks that the success is the only event so far, not just that
        // one occurred.
        Assert.Equal([("success", (object?)"")], upload.events.Select(e => (e.what, e.value)));
        Assert.Same(ServerRequestType.UPLOAD_FILE, upload.events[0].type);

        var publish = new RecordingListener();
        game.builder.savePlayerPool(slot, publish);
        Assert.True(game.Pump(() => publish.Ended()));
        Assert.Equal(1, Assert.IsType<SavePlayerPoolResponse>(publish.Success()).status);
        return slot;
    }

    /// <summary>
    /// The fourth name contains both two.json and one.json and must fill only RIVAL_1, so the
    /// ending decides, not the beginning. With four.json the key is null: the download still
    /// reports success, yet all three slots must stay empty.
    /// </summary>
    [Theory]
    [InlineData("one.json", SharedPref.RIVAL_1)]
    [InlineData("two.json", SharedPref.RIVAL_2)]
    [InlineData("three.json", SharedPref.RIVAL_3)]
    [InlineData("two.json-and-one.json", SharedPref.RIVAL_1)]
    [InlineData("four.json", null)]
    public void A_download_lands_in_the_slot_its_local_name_names(string localName, string? key)
    {
        var run = RunJson();
        var slot = RaceUploadAndPublish(run);
        // Old contents have to go before the download, because the slots that key does not name
        // are expected to read back as the default.
        game.pref.removePlayerDatas();

        var listener = new RecordingListener();
        game.builder.downloadFile(slot.fileName!, FileUtils.PathToPersistentDataPathUriString(localName), listener);
        Assert.True(game.Pump(() => listener.events.Count > 0));

        Assert.Equal([("success", (object?)"")], listener.events.Select(e => (e.what, e.value)));
        Assert.Same(ServerRequestType.DOWNLOAD_FILE, listener.events[0].type);
        foreach (var rival in new[] { SharedPref.RIVAL_1, SharedPref.RIVAL_2, SharedPref.RIVAL_3 })
            Assert.Equal(rival == key ? run : "", game.pref.readString(rival, ""));
        // Listener callbacks must arrive on the game's main thread, whichever thread carried the
        // transfer.
        Assert.All(listener.events, e => Assert.Equal(game.mainThread, e.thread));
    }

    [Fact]
    public void Runs_travel_gzip_compressed_both_ways_and_arrive_as_the_text_the_game_wrote()
    {
        var run = RunJson();
        var slot = RaceUploadAndPublish(run);
        var listener = new RecordingListener();
        game.builder.downloadFile(slot.fileName!, FileUtils.PathToPersistentDataPathUriString(Constants.ONE), listener);
        Assert.True(game.Pump(() => listener.events.Count > 0));

        var path = "/v1/storage/" + slot.fileName + ".json";
        // Assert.Single also fails on a second matching call, so the run must cross the wire
        // exactly once in each direction.
        var upload = Assert.Single(game.wire.calls, c => c.method == "PUT" && c.path == path);
        var download = Assert.Single(game.wire.calls, c => c.method == "GET" && c.path == path);
        Assert.Equal((GzipBytes.Encoding, run), (upload.sentEncoding, upload.body));
        Assert.Equal((GzipBytes.Encoding, GzipBytes.Encoding, run), (download.acceptedEncoding, download.answerEncoding, download.answer));
        // The encoding names alone would not prove that anything shrank. A run of 30,000 UTF-8
        // bytes has to cross in fewer than 10,000: 9,999 * 3 = 29,997 passes, 10,000 * 3 does not.
        Assert.True(download.answerWireBytes * 3 < Encoding.UTF8.GetByteCount(run), $"{download.answerWireBytes} bytes on the wire for {run.Length} characters");
        Assert.Equal(run, game.pref.getRival1());
    }

    [Fact]
    public void A_download_whose_answer_never_comes_fails_at_the_time_out_and_keeps_the_slot()
    {
        game.SignUp();
        // Shortened before the request so the test ends quickly; the pump below allows these 2
        // seconds plus 30 more for a slow machine.
        game.settings.callTimeout = TimeSpan.FromSeconds(2);
        const string name = "0123456789abcdef0123456789abcdef";
        game.wire.neverAnswer["/v1/storage/" + name + ".json"] = true;
        // A recognisable value planted in the target slot shows whether the failed download
        // overwrote or cleared it.
        game.pref.setRival1("earlier run");
        var listener = new RecordingListener();
        game.builder.downloadFile(name, FileUtils.PathToPersistentDataPathUriString(Constants.ONE), listener);
        Assert.True(game.Pump(() => listener.events.Count > 0, wallSeconds: 2 + 30));
        Assert.Equal("fail", listener.events.Single().what);
        Assert.Equal("earlier run", game.pref.getRival1());
    }

    [Fact]
    public void A_missing_object_fails_with_the_error_text_and_keeps_the_slot_as_it_was()
    {
        game.SignUp();
        game.pref.setRival2("earlier run");
        var listener = new RecordingListener();
        game.builder.downloadFile("0123456789abcdef0123456789abcdef", FileUtils.PathToPersistentDataPathUriString(Constants.TWO), listener);
        Assert.True(game.Pump(() => listener.events.Count > 0));
        // Single throws when there is more than one event, so a failure followed by a further
        // report would not pass either.
        Assert.Equal("fail", listener.events.Single().what);
        Assert.StartsWith("Remote Server Error:", (string)listener.events[0].value!);
        Assert.Contains("NOT_FOUND", (string)listener.events[0].value!);
        Assert.Equal("earlier run", game.pref.getRival2());
    }

    [Fact]
    public void An_upload_without_a_reserved_slot_fails_as_a_refused_run_not_worth_another_try()
    {
        game.SignUp();
        // This is the same kind of run that the other tests upload successfully, so the refusal
        // comes from the unreserved file name and not from the content.
        game.pref.setOurGame(RunJson());
        var listener = new RecordingListener();
        game.builder.uploadFile("fedcba9876543210fedcba9876543210", listener);
        Assert.True(game.Pump(() => listener.events.Count > 0));
        Assert.Equal([("fail", (object?)ServerRequestBuilder.RunRefused)], listener.events.Select(e => (e.what, e.value)));
    }

    [Fact]
    public void Transfers_show_no_loading()
    {
        var slot = RaceUploadAndPublish(RunJson());
        var listener = new RecordingListener();
        game.builder.downloadFile(slot.fileName!, Constants.ONE, listener);
        Assert.True(game.Pump(() => listener.events.Count > 0));
        // Counts cannot be negative, so a sum of zero means that neither event occurred.
        Assert.Equal(0, listener.Count("show") + listener.Count("hide"));
    }
}
