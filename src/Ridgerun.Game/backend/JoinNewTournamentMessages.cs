namespace Ridgerun.Game;

/// <summary>Request of "joinNewTournament": joins the next weekly tournament. Field order is the JSON key order.</summary>
public class JoinNewTournamentRequest : BaseRequest
{
    public string? userId;

    public JoinNewTournamentRequest() { }

    public JoinNewTournamentRequest(string? userId)
    {
        this.userId = userId;
    }
}

/// <summary>Answer of "joinNewTournament".</summary>
public class JoinNewTournamentResponse : BaseResponse
{
    public Tournament? tournament;
    public string? tournamentId;
}
