using Microsoft.AspNetCore.Http.Features;
using Microsoft.Net.Http.Headers;

namespace RiffRivals.Server.Http;

/// <summary>
/// Holds every request body to its endpoint's rule before anything reads it: another content type
/// is 415, more bytes than the cap is 413, and a body sent to an endpoint that takes none is 415.
/// The body is read into memory here, so no handler sees more than the cap.
/// </summary>
public sealed class BodyGate(RequestDelegate next)
{
    public async Task InvokeAsync(HttpContext context)
    {
        var request = context.Request;
        // HTTP/2 and HTTP/3 bodies need no length header: the server says whether one can follow
        var canHaveBody = context.Features.Get<IHttpRequestBodyDetectionFeature>()?.CanHaveBody
            ?? (request.ContentLength != null || request.Headers.TransferEncoding.Count > 0);
        var hasBody = canHaveBody && request.ContentLength != 0;
        if (!hasBody) { await next(context); return; }

        var rule = context.GetEndpoint()?.Metadata.GetMetadata<BodyRule>();
        if (rule == null || !MediaTypeHeaderValue.TryParse(request.ContentType, out var type) || !type.MediaType.Equals(rule.ContentType, StringComparison.OrdinalIgnoreCase))
        {
            await Refuse(context, StatusCodes.Status415UnsupportedMediaType, "unsupported_media_type",
                rule == null ? "this endpoint takes no body" : $"the body must be {rule.ContentType}");
            return;
        }
        if (request.ContentLength > rule.MaxBytes)
        {
            await TooLarge(context, rule);
            return;
        }
        var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await request.Body.ReadAsync(chunk, context.RequestAborted)) > 0)
        {
            if (buffer.Length + read > rule.MaxBytes) { await TooLarge(context, rule); return; }
            buffer.Write(chunk, 0, read);
        }
        buffer.Position = 0;
        request.Body = buffer;
        request.ContentLength = buffer.Length;
        await next(context);
    }

    static Task TooLarge(HttpContext context, BodyRule rule) =>
        Refuse(context, StatusCodes.Status413PayloadTooLarge, "payload_too_large", $"the body has at most {rule.MaxBytes} bytes");

    static Task Refuse(HttpContext context, int status, string code, string message)
    {
        context.Response.StatusCode = status;
        return context.Response.WriteAsJsonAsync(new ApiError(code, message));
    }
}
