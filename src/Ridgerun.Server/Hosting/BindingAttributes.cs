using Microsoft.AspNetCore.Http.Metadata;

namespace Ridgerun.Server;

/// <summary>
/// A handler parameter read from the query string under <paramref name="name"/>. Routing and the
/// API document read the binding through its interface, as they read MVC's <c>[FromQuery]</c>;
/// MVC's attributes would load MVC's assemblies into the process only to be read.
/// </summary>
[AttributeUsage(AttributeTargets.Parameter)]
internal sealed class QueryAttribute(string name) : Attribute, IFromQueryMetadata
{
    public string? Name => name;
}

/// <summary>A handler parameter read from the request header <paramref name="name"/> (as MVC's <c>[FromHeader]</c>).</summary>
[AttributeUsage(AttributeTargets.Parameter)]
internal sealed class HeaderAttribute(string name) : Attribute, IFromHeaderMetadata
{
    public string? Name => name;
}
