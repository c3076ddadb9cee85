namespace TempoTower.Server.Backend;

/// <summary>Mounts the player backend under "/backend".</summary>
internal static class BackendEndpointRouteBuilderExtensions
{
    public const string Prefix = "/backend";

    /// <summary>
    /// Maps the backend's routes. The host applies the schema (the shared migration runner) before
    /// it starts listening, as it does for every module.
    /// </summary>
    public static RouteGroupBuilder MapBackend(this IEndpointRouteBuilder endpoints)
    {
        RouteGroupBuilder group = endpoints.MapGroup(Prefix);
        group.AddEndpointFilter<BackendErrorFilter>();
        UserEndpoints.Map(group);
        ClassEndpoints.Map(group);
        group.MapFallback(() => BackendJson.Error(BackendError.NoEndpoint, "no such endpoint"));
        return group;
    }
}
