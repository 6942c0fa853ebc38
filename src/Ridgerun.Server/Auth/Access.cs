using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Authorization;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Hosting;

namespace Ridgerun.Server;

/// <summary>
/// Who may reach an endpoint is endpoint metadata. Every endpoint needs a signed-in player
/// unless it says otherwise: <see cref="Open{T}"/> for the few routes anyone may call (sign-in,
/// country lookup, health), <see cref="Operators{T}"/> for the admin routes. Routing matches paths
/// without regard to case, and the check runs on the matched endpoint, so no spelling of a path
/// can reach a handler unchecked; a path that matches no route gets the open 404 answer.
/// </summary>
internal static class Access
{
    public const string OperatorPolicy = "operators";
    internal const string DataProtectionStartup = "Microsoft.AspNetCore.DataProtection.Internal.DataProtectionHostedService";

    public static void Add(IServiceCollection services)
    {
        services.AddSingleton<AccountStatus>();
        services.AddAuthentication(IdTokenAuthentication.SchemeName)
            .AddScheme<AuthenticationSchemeOptions, IdTokenAuthentication>(IdTokenAuthentication.SchemeName, null)
            .AddScheme<AuthenticationSchemeOptions, AdminKeyAuthentication>(AdminKeyAuthentication.SchemeName, null);
        // Authentication brings ASP.NET Core's data protection, whose hosted service loads (and the
        // first time writes) an XML key ring under the user's home at every start. The players'
        // tokens are signed by the token service, not protected with it: without the service the
        // ring is read only if something asks for it (measured: 1-2 MB less resident at start).
        services.RemoveAll(typeof(IHostedService), d => d.ImplementationType?.FullName == DataProtectionStartup);
        services.AddAuthorizationBuilder()
            // The players' scheme is the default one, so its caller is already on the request: a
            // policy naming the scheme would authenticate every request a second time.
            .SetFallbackPolicy(new AuthorizationPolicyBuilder().RequireAuthenticatedUser().Build())
            .AddPolicy(OperatorPolicy, policy => policy.AddAuthenticationSchemes(AdminKeyAuthentication.SchemeName)
                .RequireClaim(AdminKeyAuthentication.OperatorClaim));
        KeepAuthorizationServices(services);
    }

    /// <summary>
    /// The authorization step's services hold no state of a request, yet the framework makes them
    /// anew for every request (transient): made once here, since every call passes them.
    /// </summary>
    private static void KeepAuthorizationServices(IServiceCollection services)
    {
        services.Replace(ServiceDescriptor.Singleton<IAuthorizationMiddlewareResultHandler, Microsoft.AspNetCore.Authorization.Policy.AuthorizationMiddlewareResultHandler>());
        services.Replace(ServiceDescriptor.Singleton<Microsoft.AspNetCore.Authorization.Policy.IPolicyEvaluator, Microsoft.AspNetCore.Authorization.Policy.PolicyEvaluator>());
        services.Replace(ServiceDescriptor.Singleton<IAuthorizationService, DefaultAuthorizationService>());
        services.Replace(ServiceDescriptor.Singleton<IAuthorizationHandlerProvider, DefaultAuthorizationHandlerProvider>());
        services.Replace(ServiceDescriptor.Singleton<IAuthorizationEvaluator, DefaultAuthorizationEvaluator>());
        services.Replace(ServiceDescriptor.Singleton<IAuthorizationHandlerContextFactory, DefaultAuthorizationHandlerContextFactory>());
    }

    public static void Use(WebApplication app)
    {
        app.UseAuthentication();
        app.UseAuthorization();
    }

    /// <summary>Whether an endpoint with this metadata needs a signed-in player (it is neither open nor for operators).</summary>
    public static bool NeedsPlayer(IEnumerable<object> metadata) =>
        !metadata.OfType<IAllowAnonymous>().Any() && !metadata.OfType<IAuthorizeData>().Any(a => a.Policy == OperatorPolicy);

    /// <summary>Whether an endpoint with this metadata is for operators (the admin key).</summary>
    public static bool ForOperators(IEnumerable<object> metadata) =>
        metadata.OfType<IAuthorizeData>().Any(a => a.Policy == OperatorPolicy);

    /// <summary>Anyone may call it, signed in or not.</summary>
    public static T Open<T>(this T endpoint) where T : IEndpointConventionBuilder => endpoint.AllowAnonymous();

    /// <summary>Only an operator holding the admin key may call it.</summary>
    public static T Operators<T>(this T endpoint) where T : IEndpointConventionBuilder => endpoint.RequireAuthorization(OperatorPolicy);

    private static void RemoveAll(this IServiceCollection services, Type serviceType, Func<ServiceDescriptor, bool> which)
    {
        for (int i = services.Count - 1; i >= 0; i--)
            if (services[i].ServiceType == serviceType && which(services[i])) services.RemoveAt(i);
    }
}
