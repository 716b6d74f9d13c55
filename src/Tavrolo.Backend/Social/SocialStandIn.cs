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
        if (options.SocialTokenVerifier is null && options.SocialProviderUrl.Length > 0 && !options.SocialStandInOnly)
        {
            // The stand-in runs on its own, shared by every instance: tokens are checked with it over HTTP.
            services.AddSingleton(sp => new ProviderTokenVerifier(options.SocialProviderUrl, sp.GetRequiredService<TimeProvider>(),
                sp.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(ProviderTokenVerifier).FullName!)));
            services.AddSingleton<ISocialTokenVerifier>(sp => sp.GetRequiredService<ProviderTokenVerifier>());
            services.AddHostedService<ProviderRevocations>();
            return;
        }

        services.AddSingleton(sp => new SocialStandInStore(options.DataFolder, sp.GetRequiredService<TimeProvider>()));
        services.AddSingleton<RevocationFeed>();
        if (options.SocialTokenVerifier is { } own)
        {
            services.AddSingleton(own);
        }
        else
        {
            services.AddSingleton<ISocialTokenVerifier>(sp => new SocialStandInVerifier(sp.GetRequiredService<SocialStandInStore>(), sp.GetRequiredService<TimeProvider>()));
        }
    }

    /// <summary>The stand-in's endpoints, unless it runs on its own elsewhere.</summary>
    public static void Map(IEndpointRouteBuilder routes, BackendOptions options)
    {
        if (options.SocialStandInOnly || options.SocialProviderUrl.Length == 0 || options.SocialTokenVerifier is not null)
        {
            SocialStandInEndpoints.Map(routes);
        }
    }
}
