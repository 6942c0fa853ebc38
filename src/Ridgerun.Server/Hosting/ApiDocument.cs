using System.Runtime.CompilerServices;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Metadata;
using Microsoft.AspNetCore.OpenApi;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.OpenApi;
using Ridgerun.Game;

namespace Ridgerun.Server;

/// <summary>
/// The API document served at <c>/openapi/v1.json</c>: every route with its request and answers,
/// each remote function as its own path, the error body every route can answer with, and the
/// bearer token of the routes that need a player and the admin key of the operators' routes.
/// docs/openapi.json is a copy a test keeps equal.
/// </summary>
internal static class ApiDocument
{
    public const string Route = "/openapi/{documentName}.json";
    private const string Bearer = "bearer";
    private const string AdminKey = "adminKey";

    /// <summary>Marks a remote function's endpoint with the record its answer's text holds.</summary>
    internal sealed record FunctionAnswerOf(string Function, Type Response);

    public static void Add(IServiceCollection services, ApiDocumentSettings settings)
    {
        // The game's records (public fields under their own names) are described as the game writes them;
        // the server's own answers name their properties explicitly, so neither setting changes them.
        services.ConfigureHttpJsonOptions(json =>
        {
            json.SerializerOptions.IncludeFields = true;
            json.SerializerOptions.PropertyNamingPolicy = null;
            json.SerializerOptions.NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.Strict; // as the functions read numbers
        });
        if (settings.Enabled) AddDocument(services);
    }

    // The OpenAPI types are named only in methods of their own, compiled only when the document is
    // on: off (the game's own backend), neither the OpenAPI nor the MVC libraries are loaded.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void AddDocument(IServiceCollection services)
    {
        services.AddOpenApi("v1", options =>
        {
            options.CreateSchemaReferenceId = SchemaId;
            options.AddSchemaTransformer((schema, context, cancel) =>
            {
                // A nullable record field is written as null when empty (a refused race report has no
                // playerPool); the generated schema of an inline object forgets that.
                if (schema is OpenApiSchema inline && inline.Type is { } type && !type.HasFlag(JsonSchemaType.Null)
                    && context.JsonPropertyInfo?.AttributeProvider is System.Reflection.MemberInfo member && IsNullable(member))
                    inline.Type = type | JsonSchemaType.Null;
                return Task.CompletedTask;
            });
            options.AddDocumentTransformer((document, context, cancel) =>
            {
                document.Info = new OpenApiInfo
                {
                    Title = "Ridgerun backend",
                    Version = "v1",
                    Description = "Sign-in, the game's remote functions, ghost run storage, push, analytics and operations routes.",
                };
                document.Servers = [];
                document.Components ??= new OpenApiComponents();
                document.Components.SecuritySchemes = new Dictionary<string, IOpenApiSecurityScheme>
                {
                    [Bearer] = new OpenApiSecurityScheme
                    {
                        Type = SecuritySchemeType.Http,
                        Scheme = "bearer",
                        BearerFormat = "JWT",
                        Description = "The idToken of a sign-in answer.",
                    },
                    [AdminKey] = new OpenApiSecurityScheme
                    {
                        Type = SecuritySchemeType.ApiKey,
                        In = ParameterLocation.Header,
                        Name = AdminKeyAuthentication.Header,
                        Description = "The AdminKey setting; the operators' routes refuse everything while it is unset.",
                    },
                };
                return Task.CompletedTask;
            });
            options.AddOperationTransformer(async (operation, context, cancel) =>
            {
                if (Access.NeedsPlayer(context.Description.ActionDescriptor.EndpointMetadata))
                {
                    operation.Security = [new OpenApiSecurityRequirement { [new OpenApiSecuritySchemeReference(Bearer, context.Document)] = [] }];
                }
                else if (Access.ForOperators(context.Description.ActionDescriptor.EndpointMetadata))
                {
                    operation.Security = [new OpenApiSecurityRequirement { [new OpenApiSecuritySchemeReference(AdminKey, context.Document)] = [] }];
                }
                if (context.Description.ActionDescriptor.EndpointMetadata.OfType<FunctionAnswerOf>().FirstOrDefault() is { } answer)
                {
                    var schema = await context.GetOrCreateSchemaAsync(answer.Response, null, cancel);
                    var id = answer.Response.Name;
                    context.Document!.AddComponent<IOpenApiSchema>(id, schema);
                    operation.Description = $"The answer's result is the JSON text of a {id} (status 1 done, 0 refused with a message for the player).";
                    operation.Extensions ??= new Dictionary<string, IOpenApiExtension>();
                    operation.Extensions["x-result-schema"] = new JsonNodeExtension(new JsonObject { ["$ref"] = "#/components/schemas/" + id });
                }
            });
        });
    }

    public static void Map(WebApplication app, ApiDocumentSettings settings)
    {
        if (settings.Enabled) MapDocument(app);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void MapDocument(WebApplication app) => app.MapOpenApi(Route).Open().RequireRateLimiting(RateLimits.DocumentPolicy);

    private static bool IsNullable(System.Reflection.MemberInfo member)
    {
        var nullability = new System.Reflection.NullabilityInfoContext();
        var info = member switch
        {
            System.Reflection.FieldInfo field => nullability.Create(field),
            System.Reflection.PropertyInfo property => nullability.Create(property),
            _ => null,
        };
        return info?.ReadState == System.Reflection.NullabilityState.Nullable;
    }

    /// <summary>
    /// Names of the document's schemas: a record declared inside an area's class takes the area's
    /// name before its own (AnalyticsAnswer, FunctionAnswer), so two areas' records never share one.
    /// </summary>
    private static string? SchemaId(System.Text.Json.Serialization.Metadata.JsonTypeInfo info)
    {
        var id = OpenApiOptions.CreateDefaultSchemaReferenceId(info);
        if (id is null || info.Type.DeclaringType is not { } area || info.Type.IsGenericType) return id;
        var prefix = area.Name.Replace("Endpoints", "", StringComparison.Ordinal) switch
        {
            "ApiErrors" => "Error",
            "Functions" => "Function",
            var name => name,
        };
        return id.StartsWith(prefix, StringComparison.Ordinal) ? id : prefix + id;
    }

    /// <summary>The error answers every route can give, added to the routes of a group.</summary>
    public static TBuilder WithErrorAnswers<TBuilder>(this TBuilder builder) where TBuilder : IEndpointConventionBuilder
    {
        // Last, so the endpoint's own access metadata is already there.
        builder.Finally(endpoint =>
        {
            var codes = new List<int> { StatusCodes.Status429TooManyRequests, StatusCodes.Status500InternalServerError, StatusCodes.Status503ServiceUnavailable };
            if (Access.NeedsPlayer(endpoint.Metadata)) codes.Add(StatusCodes.Status401Unauthorized);
            // Every body is checked for bad texts before its endpoint runs (TextInput).
            if (endpoint.Metadata.OfType<Microsoft.AspNetCore.Routing.HttpMethodMetadata>().Any(m => m.HttpMethods.Any(v => v is "POST" or "PUT"))
                && !endpoint.Metadata.OfType<IProducesResponseTypeMetadata>().Any(p => p.StatusCode == StatusCodes.Status400BadRequest))
                codes.Add(StatusCodes.Status400BadRequest);
            if (Access.ForOperators(endpoint.Metadata)) codes.Add(StatusCodes.Status403Forbidden);
            // A route that answers a code with a body of its own (readiness's failing report) keeps it.
            var own = endpoint.Metadata.OfType<IProducesResponseTypeMetadata>().Select(p => p.StatusCode).ToHashSet();
            foreach (var code in codes.Where(code => !own.Contains(code)))
                endpoint.Metadata.Add(new ProducesResponseTypeMetadata(code, typeof(ApiErrors.Body), ["application/json"]));
        });
        return builder;
    }

    /// <summary>Documents an error answer of one route.</summary>
    public static RouteHandlerBuilder Fails(this RouteHandlerBuilder builder, params int[] codes)
    {
        foreach (var code in codes) builder.Produces<ApiErrors.Body>(code);
        return builder;
    }
}
