using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Logging;

namespace GameTool.Update;

/// <summary>
/// Serves a folder over HTTP on the loopback interface, as any static web server or CDN would:
/// GET and HEAD, byte ranges, ETags and Last-Modified (ASP.NET Core's static file middleware).
/// For trying updates on one machine; a real deployment puts the same folder on a web server.
/// </summary>
internal sealed class UpdateServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    private UpdateServer(WebApplication app, Uri baseUrl)
    {
        _app = app;
        BaseUrl = baseUrl;
    }

    /// <summary>The server's address, ending in "/".</summary>
    public Uri BaseUrl { get; }

    /// <summary>Starts serving <paramref name="folder"/> on <paramref name="port"/> (0: any free port).</summary>
    /// <param name="intercept">Runs before the files are served (tests: faults, slow answers); null serves plainly.</param>
    public static async Task<UpdateServer> StartAsync(string folder, int port, Func<HttpContext, RequestDelegate, Task>? intercept = null, Action<string>? requestLog = null)
    {
        var root = Path.GetFullPath(folder);
        if (!Directory.Exists(root))
        {
            throw new DirectoryNotFoundException($"{root}: no such folder to serve.");
        }

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = root, WebRootPath = root });
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, port));
        var app = builder.Build();
        if (requestLog is not null)
        {
            app.Use(async (context, next) =>
            {
                await next(context);
                requestLog($"{context.Request.Method} {context.Request.Path} {context.Request.Headers.Range} -> {context.Response.StatusCode}");
            });
        }

        if (intercept is not null)
        {
            app.Use((context, next) => intercept(context, next));
        }

        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new PhysicalFileProvider(root),
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
            ContentTypeProvider = new FileExtensionContentTypeProvider(),
        });
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new UpdateServer(app, new Uri(address.TrimEnd('/') + "/"));
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
