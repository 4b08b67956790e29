using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Logging;

namespace BriskWrapper.Site.Api;

/// <summary>
/// Turns every failure into a clear answer without a stack trace: refusals into `result` false
/// with their number, oversized bodies into 413, malformed requests into 400, faults into 500.
/// </summary>
public sealed class ErrorBoundary(RequestDelegate next, ILogger<ErrorBoundary> logger, long maxBodyBytes)
{
    // An oversized body is read to its end (up to this much) before the refusal is sent: a server
    // that closes a connection with unread data resets it, and the client may lose the answer.
    private const long DrainBytes = 1024 * 1024;

    public async Task Invoke(HttpContext context)
    {
        var size = context.Features.Get<IHttpMaxRequestBodySizeFeature>();
        if (size is { IsReadOnly: false })
        {
            // The site enforces its own limit (below and in LimitedBody); the server's only bounds the drain.
            size.MaxRequestBodySize = Math.Max(DrainBytes, maxBodyBytes);
        }
        var body = context.Request.Body;
        if (context.Request.ContentLength > maxBodyBytes)
        {
            await Drain(body);
            await ApiReply.Refuse(context, SiteError.BodyTooLarge, StatusCodes.Status413PayloadTooLarge);
            return;
        }
        context.Request.Body = new LimitedBody(body, maxBodyBytes);
        try
        {
            await next(context);
        }
        catch (ApiRefusal refusal) when (!context.Response.HasStarted)
        {
            context.Response.Clear();
            await ApiReply.Refuse(context, refusal.error);
        }
        catch (BadHttpRequestException bad) when (!context.Response.HasStarted)
        {
            context.Response.Clear();
            var tooLarge = bad.StatusCode == StatusCodes.Status413PayloadTooLarge;
            if (tooLarge)
            {
                await Drain(body);
            }
            await ApiReply.Refuse(context, tooLarge ? SiteError.BodyTooLarge : SiteError.InvalidParameter,
                tooLarge ? StatusCodes.Status413PayloadTooLarge : StatusCodes.Status400BadRequest);
        }
        catch (InvalidDataException) when (!context.Response.HasStarted)
        {
            // Malformed form bodies.
            context.Response.Clear();
            await ApiReply.Refuse(context, SiteError.InvalidParameter, StatusCodes.Status400BadRequest);
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
        }
        catch (Exception fault)
        {
            logger.LogError("Request {Method} {Path} failed: {Type}: {Message}", context.Request.Method, context.Request.Path.Value, fault.GetType().Name, fault.Message);
            if (!context.Response.HasStarted)
            {
                context.Response.Clear();
                await ApiReply.Refuse(context, SiteError.ServerFault, StatusCodes.Status500InternalServerError);
            }
        }
    }

    private static async Task Drain(Stream body)
    {
        var buffer = new byte[16 * 1024];
        try
        {
            long total = 0;
            int read;
            while (total < DrainBytes && (read = await body.ReadAsync(buffer)) > 0)
            {
                total += read;
            }
        }
        catch (Exception e) when (e is IOException or BadHttpRequestException or OperationCanceledException)
        {
            // The client went away or sent more than the drain takes: the connection closes anyway.
        }
    }
}
