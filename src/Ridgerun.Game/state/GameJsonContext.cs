using System.Text.Json.Serialization;

namespace Ridgerun.Game;

/// <summary>
/// Generated JSON metadata of the game's records: public fields, compact, keys in field
/// declaration order, exact-case key matching, unknown keys ignored.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true, WriteIndented = false)]
[JsonSerializable(typeof(User))]
[JsonSerializable(typeof(Config))]
[JsonSerializable(typeof(CarsShop))]
[JsonSerializable(typeof(Map))]
[JsonSerializable(typeof(Tournament))]
[JsonSerializable(typeof(TournamentUser))]
[JsonSerializable(typeof(UserLeaderboard))]
[JsonSerializable(typeof(PlayerPool))]
[JsonSerializable(typeof(RaceSettings))]
[JsonSerializable(typeof(SaveData))]
[JsonSerializable(typeof(PlayerPhysicsData))]
[JsonSerializable(typeof(List<CarsShop>))]
[JsonSerializable(typeof(List<Map>))]
[JsonSerializable(typeof(List<PlayerPool>))]
[JsonSerializable(typeof(List<UserLeaderboard>))]
public sealed partial class GameJsonContext : JsonSerializerContext
{
}
