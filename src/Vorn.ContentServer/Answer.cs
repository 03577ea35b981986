using Microsoft.AspNetCore.Http;

namespace Vorn.ContentServing;

internal static class Answer
{
    /// <summary>A short plain-text answer (one line) with the given status.</summary>
    public static Task TextAsync(HttpContext context, int status, string text)
    {
        context.Response.StatusCode = status;
        if (status is < 200 or StatusCodes.Status204NoContent or StatusCodes.Status304NotModified)
        {
            return Task.CompletedTask;
        }
        context.Response.ContentType = "text/plain; charset=utf-8";
        return context.Response.WriteAsync(text + "\n", context.RequestAborted);
    }
}
