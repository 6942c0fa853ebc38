/*
 * Builds the server's repositories and helpers once, in the constructor, from the options,
 * database, token service, push signal and logger it is given. Some parts take the database itself
 * and others only its dialect or a few options. Several take parts built before them, so they all
 * work on the same instances.
 */
namespace Ridgerun.Server;

/// <summary>The backend's shared parts, one per server, handed to every endpoint.</summary>
internal sealed class ServerServices
{
    /// <summary>
    /// The order matters: Pools takes Rivals and Trims, and OpenRaces takes Races and Pools. A
    /// property read before its assignment is still null, so a new part belongs below those it
    /// uses.
    /// </summary>
    public ServerServices(BackendOptions options, Database db, TokenService tokens, PushSignal pushSignal, Microsoft.Extensions.Logging.ILogger<OpenRaceWriter> raceLogger)
    {
        Options = options;
        Db = db;
        Tokens = tokens;
        Accounts = new AccountRepository(db);
        Players = new PlayerRepository(db.Dialect);
        Tournaments = new TournamentRepository(options.Rules, db.Dialect);
        Rivals = new RivalIndex(db, options.Pool);
        Trims = new TrackTrims(db);
        Pools = new PoolRepository(options.Pool, Rivals, db.Dialect, Trims);
        Races = new RaceRepository(db.Dialect);
        OpenRaces = OpenRaceWriter.Of(db, Races, Pools, raceLogger);
        AdImpressions = new AdImpressionRepository(db.Dialect);
        Messages = new ContactMessageRepository();
        Push = new PushRepository(db, pushSignal, options.Push);
        Leases = new LeaseRepository(db);
    }

    public BackendOptions Options { get; }
    public Database Db { get; }
    public TokenService Tokens { get; }
    public AccountRepository Accounts { get; }
    public PlayerRepository Players { get; }
    public TournamentRepository Tournaments { get; }
    public PoolRepository Pools { get; }
    public RivalIndex Rivals { get; }
    public TrackTrims Trims { get; }
    public RaceRepository Races { get; }
    public OpenRaceWriter OpenRaces { get; }
    public RivalCopies RivalCopies { get; } = new();
    public AdImpressionRepository AdImpressions { get; }
    public ContactMessageRepository Messages { get; }
    public PushRepository Push { get; }
    public LeaseRepository Leases { get; }
    public TimeProvider Clock => Options.Clock;
    /// <summary>
    /// Read anew on each call, so two reads in one request can differ; keep the value in a local
    /// where times must agree.
    /// </summary>
    public long NowMillis => Options.Clock.GetUtcNow().ToUnixTimeMilliseconds();
}
