using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Cagebreak.Cluster;

/// <summary>
/// What a node does when its silo cannot go on, above all when it learns that the cluster voted it dead: a node
/// that hung (stopped, starved, cut off) long enough has had its place taken, the lobby runs elsewhere, and it
/// must not carry on. The silo's own answer is to end the process on the spot, which left the node's players to
/// find out from their connection's timeout, ten seconds later, as a lost connection. Now the node is first
/// stopped as on a shutdown, so its players are told at once that the server stopped, and exits with a failure
/// (a supervisor starts it again); a stop that has not finished within <see cref="Bound"/> is cut short by the
/// silo's own handler.
/// </summary>
sealed class VotedOut(IFatalErrorHandler? silo, IHostApplicationLifetime lifetime, ILogger<VotedOut> log) : IFatalErrorHandler
{
    /// <summary>How long the node may take over its stop; a silo counted dead must not linger past it.</summary>
    public static readonly TimeSpan Bound = TimeSpan.FromSeconds(3);

    /// <summary>Puts this in front of the silo's own handler, which stays what ends the process.</summary>
    public static void Install(IServiceCollection services)
    {
        var own = services.LastOrDefault(d => d.ServiceType == typeof(IFatalErrorHandler));
        if (own is not null)
            services.Remove(own);
        services.AddSingleton<IFatalErrorHandler>(provider => new VotedOut(own is null ? null : Create(own, provider),
            provider.GetRequiredService<IHostApplicationLifetime>(), provider.GetRequiredService<ILogger<VotedOut>>()));
    }

    static IFatalErrorHandler Create(ServiceDescriptor descriptor, IServiceProvider provider) => (IFatalErrorHandler)(
        descriptor.ImplementationInstance
        ?? descriptor.ImplementationFactory?.Invoke(provider)
        ?? ActivatorUtilities.CreateInstance(provider, descriptor.ImplementationType!));

    public bool IsUnexpected(Exception exception) => silo?.IsUnexpected(exception) ?? true;

    public void OnFatalException(object? sender = null, string? context = null, Exception? exception = null)
    {
        log.LogCritical(exception, "The node's silo cannot go on ({Context}); telling the players the server stopped, then exiting", context);
        Environment.ExitCode = 1;
        lifetime.StopApplication();
        lifetime.ApplicationStopped.WaitHandle.WaitOne(Bound);
        if (silo is not null)
            silo.OnFatalException(sender, context, exception);
        else
            Environment.FailFast($"The node's silo cannot go on: {context}", exception);
    }
}
