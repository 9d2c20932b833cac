using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Backend.Api;

/// <summary>The groups of the backend-client API: the credential check covers all of api/v1/.</summary>
public static class ApiGroups
{
    public static RouteGroupBuilder Open(IEndpointRouteBuilder app) => app.MapGroup("api/v1");

    /// <summary>Routes that also need a live session; <see cref="SessionContext.Of"/> names the caller.</summary>
    public static RouteGroupBuilder Session(IEndpointRouteBuilder app)
    {
        var g = app.MapGroup("api/v1");
        g.WithMetadata(RequiresSession.Instance);
        return g;
    }
}

public static class ClientApi
{
    public static IEndpointRouteBuilder MapBackendClientApi(this IEndpointRouteBuilder app, BackendContext ctx)
    {
        AuthEndpoints.Map(ApiGroups.Open(app), ctx);
        var session = ApiGroups.Session(app);
        DataEndpoints.Map(session, ctx);
        EntityEndpoints.Map(session, ctx);
        LeaderboardEndpoints.Map(session, ctx);
        ServerEndpoints.Map(session, ctx);
        IdentityEndpoints.Map(session, ctx);
        ApiGroups.Open(app).MapFallback("{**rest}", (RequestDelegate)(http =>
            throw new ApiException(404, ReasonCodes.InvalidRequest, "no such request")));
        return app;
    }
}
