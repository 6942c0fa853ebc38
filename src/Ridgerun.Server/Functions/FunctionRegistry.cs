/*
 * Holds the remote functions under their names. The constructor fills the table, the endpoints
 * walk All to map paths, and each call looks its function up with Find.
 */
using Ridgerun.Game;

namespace Ridgerun.Server;

/// <summary>Every remote function by its name.</summary>
internal sealed class FunctionRegistry
{
    /// <summary>
    /// Ordinal comparison makes names case-sensitive: "buycar" does not find "buyCar".
    /// </summary>
    private readonly Dictionary<string, RemoteFunction> functions = new(StringComparer.Ordinal);

    public FunctionRegistry(ServerServices services)
    {
        Add<BaseRequest, BaseResponse>("testMethod", (_, _) => Task.FromResult(Refusal.Done(new BaseResponse())));
        GameFunctions.Register(this, services);
    }

    public IReadOnlyCollection<string> Names => functions.Keys;

    /// <summary>Every function, by name.</summary>
    public IEnumerable<RemoteFunction> All => functions.Values.OrderBy(f => f.Name, StringComparer.Ordinal);

    /// <summary>
    /// Dictionary.Add throws on a name already taken, so a duplicate registration fails while the
    /// registry is being built.
    /// </summary>
    public void Add<TRequest, TResponse>(string name, Func<FunctionCall, TRequest, Task<TResponse>> handler)
        where TRequest : BaseRequest
        where TResponse : BaseResponse, new() =>
        functions.Add(name, new RemoteFunction<TRequest, TResponse>(name, handler));

    public RemoteFunction? Find(string name) => functions.GetValueOrDefault(name);
}
