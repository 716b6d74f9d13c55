namespace Tavrolo.Backend.Endpoints;

/// <summary>Turns unreadable requests into short 4xx texts instead of 500s, and a sign-in the social provider could not
/// check into 503.</summary>
public sealed class BadRequestHandling(RequestDelegate next, ILogger<BadRequestHandling> log)
{
    public async Task InvokeAsync(HttpContext http)
    {
        try
        {
            await next(http);
        }
        catch (BadFieldException e)
        {
            await RefuseAsync(http, StatusCodes.Status400BadRequest, e.Message);
        }
        catch (Social.ProviderUnavailableException e)
        {
            await RefuseAsync(http, StatusCodes.Status503ServiceUnavailable, e.Message);
        }
        catch (BadHttpRequestException e)
        {
            await RefuseAsync(http, e.StatusCode, e.StatusCode == StatusCodes.Status413PayloadTooLarge ? "request too large" : "bad request");
        }
        catch (InvalidDataException e)
        {
            // Form parsing limits (too many fields, over-long values, broken multipart sections).
            log.LogInformation("Unreadable form on {Path}: {Reason}", http.Request.Path, e.Message);
            await RefuseAsync(http, StatusCodes.Status400BadRequest, "malformed form");
        }
    }

    private async Task RefuseAsync(HttpContext http, int status, string text)
    {
        log.LogInformation("Refused {Method} {Path} with {Status}: {Reason}", http.Request.Method, http.Request.Path, status, text);
        if (http.Response.HasStarted)
        {
            return;
        }

        http.Response.Clear();
        http.Response.StatusCode = status;
        http.Response.ContentType = "text/plain; charset=utf-8";
        await http.Response.WriteAsync(text, http.RequestAborted);
    }
}
