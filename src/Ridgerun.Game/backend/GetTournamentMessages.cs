namespace Ridgerun.Game;

/// <summary>Request of "getTournament": fetches a weekly tournament. Field order is the JSON key order.</summary>
public class GetTournamentRequest : BaseRequest
{
    public string? tournamentId;

    public GetTournamentRequest() { }

    public GetTournamentRequest(string? tournamentId)
    {
        this.tournamentId = tournamentId;
    }
}

/// <summary>Answer of "getTournament".</summary>
public class GetTournamentResponse : BaseResponse
{
    public Tournament? tournament;
}
