using System.Threading.RateLimiting;
using Bloomguard.Server.Accounts;
using Bloomguard.Server.Cloud;
using Bloomguard.Server.Dashboard;
using Bloomguard.Server.Data;
using Bloomguard.Server.GiftCodes;
using Bloomguard.Server.Http;
using Bloomguard.Server.Push;
using Bloomguard.Server.Telemetry;
using Microsoft.Extensions.DependencyInjection.Extensions;

namespace Bloomguard.Server;

/// <summary>Builds the web server: services, limits and every endpoint.</summary>
public static class ServerApp
{
    public const string DefaultUrl = "http://127.0.0.1:5080";
    public const string AccountLimit = "accounts";

    /// <param name="adjust">Lets tests and the benchmark add settings or a clock before anything reads them.</param>
    public static WebApplication Create(string[] args, Action<WebApplicationBuilder>? adjust = null)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        adjust?.Invoke(builder);
        if (string.IsNullOrEmpty(builder.Configuration["urls"])) builder.WebHost.UseUrls(DefaultUrl);
        // Each endpoint sets its own, smaller limit; this only stops a runaway upload early.
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = 1024 * 1024);

        var settings = ServerSettings.From(builder.Configuration);
        var services = builder.Services;
        services.AddSingleton(settings);
        services.TryAddSingleton(TimeProvider.System);
        services.AddSingleton(_ => Database.For(settings));
        services.AddSingleton<RequestGate>();
        services.AddSingleton<GiftCodeStore>();
        services.AddSingleton<AccountStore>();
        services.AddSingleton<CloudStore>();
        services.AddSingleton<PushStore>();
        services.AddHostedService<SchemaMigrator>();
        services.AddSingleton<TelemetryWriter>();
        services.AddHostedService(sp => sp.GetRequiredService<TelemetryWriter>());
        // Names go out exactly as written ("Gem", "userId"), not re-cased.
        services.ConfigureHttpJsonOptions(o => o.SerializerOptions.PropertyNamingPolicy = null);
        services.AddRateLimiter(o =>
        {
            o.AddPolicy(AccountLimit, context => RateLimitPartition.GetFixedWindowLimiter(
                context.Connection.RemoteIpAddress?.ToString() ?? "",
                _ => new FixedWindowRateLimiterOptions { PermitLimit = settings.AccountPermits, Window = settings.RateWindow, QueueLimit = 0 }));
            o.OnRejected = async (rejected, ct) =>
            {
                rejected.HttpContext.RequestServices.GetRequiredService<ILogger<RequestGate>>().LogInformation(
                    "Refused {Method} {Path}: 429 over the limit of address {Address}", rejected.HttpContext.Request.Method,
                    rejected.HttpContext.Request.Path, rejected.HttpContext.Connection.RemoteIpAddress);
                rejected.HttpContext.Response.StatusCode = StatusCodes.Status429TooManyRequests;
                await rejected.HttpContext.Response.WriteAsJsonAsync(new { error = "Too many requests from this address; try again later" }, ct);
            };
        });

        var app = builder.Build();
        // A fault of the server's own (the database above all) is logged as an error by the
        // handler and answered with a plain JSON error; the caller may try again later.
        app.UseExceptionHandler(failed => failed.Run(context =>
        {
            context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            return context.Response.WriteAsJsonAsync(new { error = "The server could not complete the request; try again later" });
        }));
        app.UseRateLimiter();
        app.MapGet("/api/health", () => Answers.Ok());
        TelemetryEndpoints.Map(app);
        GiftCodeEndpoints.Map(app);
        AccountEndpoints.Map(app, settings);
        CloudEndpoints.Map(app);
        PushEndpoints.Map(app);
        DashboardEndpoints.Map(app);
        return app;
    }

    /// <summary>Opens the database and brings its schema up to date before the server takes requests.</summary>
    private sealed class SchemaMigrator(Database db, ServerSettings settings, ILogger<SchemaMigrator> log) : IHostedService
    {
        public async Task StartAsync(CancellationToken ct)
        {
            log.LogInformation("Database: {Description}", db.Description);
            if (settings.AppIds.Count == 0) log.LogWarning("No application ids are configured (Server:AppIds): every device request will be refused");
            else log.LogInformation("Known application ids: {Count}", settings.AppIds.Count);
            try
            {
                await Schema.MigrateAsync(db, log, ct);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                log.LogError(e, "Could not open the database ({Description})", db.Description);
                throw;
            }
        }

        public Task StopAsync(CancellationToken ct) => Task.CompletedTask;
    }
}
