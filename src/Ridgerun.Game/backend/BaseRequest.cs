namespace Ridgerun.Game;

/// <summary>The base of every request record of a remote function; it has no fields.</summary>
public class BaseRequest
{
}
