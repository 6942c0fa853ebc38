/*
 * Bundles what one backend call needs into an object whose fields are set once, checked on
 * construction so that a wrong response type fails where the call is built and not when its answer
 * is read.
 */
namespace Ridgerun.Game;

/// <summary>One call: the backend method, the request record and the type of the answer's record.</summary>
public sealed class ServerMethod
{
    private readonly ServerRequestType type;
    private readonly BaseRequest request;
    private readonly Type responseClassType;

    public ServerMethod(ServerRequestType type, BaseRequest request, Type response)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(request);
        // BaseResponse itself passes too, as IsAssignableFrom accepts the same type.
        if (!typeof(BaseResponse).IsAssignableFrom(response))
            throw new ArgumentException($"{response.Name} is not a response record", nameof(response));
        this.type = type;
        this.request = request;
        responseClassType = response;
    }

    public ServerRequestType GetRequestType() => type;
    public BaseRequest GetRequest() => request;
    public Type getResponseType() => responseClassType;
}
