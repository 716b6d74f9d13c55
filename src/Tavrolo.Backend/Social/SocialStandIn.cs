using Tavrolo.Backend.Hosting;
using Tavrolo.Backend.Security;

namespace Tavrolo.Backend.Social;

/// <summary>Puts the social sign-in stand-in into the backend: its store, its token check and its endpoints.</summary>
public static class SocialStandIn
{
    /// <summary>
    /// Registers the stand-in's store and, unless the options bring their own, the social token check against it,
    /// so that a social sign-in is honoured only with a live access token of that very account.
    /// </summary>
    public static void Register(IServiceCollection services, BackendOptions options)
    {
        services.AddSingleton(sp => new SocialStandInStore(options.DataFolder, sp.GetRequiredService<TimeProvider>()));
        if (options.SocialTokenVerifier is { } own)
        {
            services.AddSingleton(own);
        }
        else
        {
            services.AddSingleton<ISocialTokenVerifier>(sp => new SocialStandInVerifier(sp.GetRequiredService<SocialStandInStore>(), sp.GetRequiredService<TimeProvider>()));
        }
    }

    public static void Map(IEndpointRouteBuilder routes) => SocialStandInEndpoints.Map(routes);
}
