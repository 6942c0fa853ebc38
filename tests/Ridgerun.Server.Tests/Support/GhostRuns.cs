using System.Net;
using System.Net.Http.Headers;
using Ridgerun.Game;

namespace Ridgerun.Server.Tests;

/// <summary>
/// Well-formed ghost runs (not drivable on any track: for the format checks; <see cref="SteadyRuns"/>
/// makes drivable ones), and the storage routes as the game calls them.
/// </summary>
internal static class GhostRuns
{
    /// <summary>Every position from sample <paramref name="from"/> on moved by <paramref name="least"/> to <paramref name="most"/> units in a random direction: a copy dressed up with noise.</summary>
    public static SaveData Scattered(SaveData run, float least, float most, int seed, int from = 0)
    {
        var random = new Random(seed);
        foreach (var s in run.datas.Skip(from))
        {
            float angle = random.NextSingle() * MathF.Tau, by = least + random.NextSingle() * (most - least);
            s.pos = new Vector3Data(s.pos.x + MathF.Cos(angle) * by, s.pos.y + MathF.Sin(angle) * by, s.pos.z);
        }
        return run;
    }

    public static SaveData Run(int samples, string name = "Ann", int car = 1, float x0 = 0f)
    {
        var run = new SaveData { savePeriot = 0.1f, mapId = "USA", carId = car, userName = name, countryCode = "FR" };
        for (int i = 1; i <= samples; i++)
            run.putPlayerData(new PlayerPhysicsData
            {
                tick = i,
                pos = new Vector3Data(x0 + i * 0.75f, 1.5f + MathF.Sin(i * 0.1f), 0),
                rot = new QuaternionData(0, 0, MathF.Sin(i * 0.01f), MathF.Cos(i * 0.01f)),
                v = new Vector2Data(7.5f, 0.25f),
                a = -12.5f,
            });
        return run;
    }

    public static string Json(int samples, string name = "Ann") => JsonMapper.ToJson(Run(samples, name));

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(string, int), long> HonestLengths = new();

    /// <summary>The length of an honest run of the track in these tests: a steady run's (<see cref="SteadyRuns"/>).</summary>
    public static long HonestMillis(string map, int track) =>
        HonestLengths.GetOrAdd((map, track), key => TrackLoader.Find(key.Item1, key.Item2) is null ? 60_000 : (SteadyRuns.Run(key.Item1, key.Item2).datas.Count - 1) * 100L);

    /// <summary>A drivable run of <see cref="HonestMillis"/> on the track with the car.</summary>
    public static string HonestJson(string map, int track, int car, string name) => SteadyRuns.Json(map, track, car, name);

    /// <summary>A drivable run of the track lasting about <paramref name="millis"/> (within 1 %), its steady speed chosen for it.</summary>
    public static SaveData OfLength(long millis, string map = "USA", int track = 2, int car = 1, string name = "Ann")
    {
        const float countdown = 3.5f, steady = 8f;
        var moving = HonestMillis(map, track) / 1000f - countdown;
        var run = SteadyRuns.Run(map, track, car, name, speed: steady * moving / (millis / 1000f - countdown));
        var slack = Math.Max(300, millis / 100);
        Assert.InRange((run.datas.Count - 1) * 100L, millis - slack, millis + slack);
        return run;
    }

    public static async Task<HttpStatusCode> UploadAsync(this ApiClient client, string objectName, byte[] body)
    {
        var content = new ByteArrayContent(body);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        return (await client.SendRawAsync(HttpMethod.Put, "v1/storage/" + objectName, content)).Status;
    }

    /// <summary>Uploads a body sent with the given Content-Encoding (the body as given, already encoded).</summary>
    public static async Task<HttpStatusCode> UploadEncodedAsync(this ApiClient client, string objectName, byte[] body, string encoding)
    {
        var content = new ByteArrayContent(body);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        content.Headers.ContentEncoding.Add(encoding);
        return (await client.SendRawAsync(HttpMethod.Put, "v1/storage/" + objectName, content)).Status;
    }

    public static Task<HttpStatusCode> UploadAsync(this ApiClient client, string objectName, string json) =>
        client.UploadAsync(objectName, System.Text.Encoding.UTF8.GetBytes(json));

    public static async Task<(HttpStatusCode Status, byte[] Body)> DownloadAsync(this ApiClient client, string objectName) =>
        await client.SendRawAsync(HttpMethod.Get, "v1/storage/" + objectName, null);

    /// <summary>Races with a kept run, uploads a drivable run of the track and publishes the slot: what the results screen does.</summary>
    public static async Task<(PlayerPool Slot, byte[] Uploaded)> RaceAndPublishAsync(this ApiClient client, string map, int track)
    {
        var slot = (await client.ReportAsync(1, map, track, needSave: 1)).playerPool!;
        var bytes = System.Text.Encoding.UTF8.GetBytes(SteadyRuns.Json(map, track, slot.carId, slot.userName ?? ""));
        Assert.Equal(HttpStatusCode.OK, await client.UploadAsync(slot.fileName + ".json", bytes));
        Assert.Equal(1, (await client.CallOkAsync<SavePlayerPoolResponse>("savePlayerPool", new SavePlayerPoolRequest(slot))).status);
        return (slot, bytes);
    }
}
