using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace BriskWrapper.Site.Api;

/// <summary>
/// Turns every failure into a clear answer without a stack trace: refusals into `result` false
/// with their number, oversized bodies into 413, malformed requests into 400, faults into 500.
/// </summary>
public sealed class ErrorBoundary(RequestDelegate next, ILogger<ErrorBoundary> logger, long maxBodyBytes)
{
    public async Task Invoke(HttpContext context)
    {
        if (context.Request.ContentLength > maxBodyBytes)
        {
            await ApiReply.Refuse(context, SiteError.BodyTooLarge, StatusCodes.Status413PayloadTooLarge);
            return;
        }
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
}
