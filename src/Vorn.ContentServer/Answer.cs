using System.Text;
using Microsoft.AspNetCore.Http;

namespace Vorn.ContentServing;

internal static class Answer
{
    /// <summary>
    /// A short plain-text answer (one line) with the given status. Its length is announced, as every
    /// answer's is: a client can then tell a cut answer from a whole one, and the faults that cut
    /// bodies act on it as they do on files.
    /// </summary>
    public static Task TextAsync(HttpContext context, int status, string text)
    {
        context.Response.StatusCode = status;
        if (status is < 200 or StatusCodes.Status204NoContent or StatusCodes.Status304NotModified)
        {
            return Task.CompletedTask;
        }
        var body = Encoding.UTF8.GetBytes(text + "\n");
        context.Response.ContentType = "text/plain; charset=utf-8";
        context.Response.ContentLength = body.Length;
        return HttpMethods.IsHead(context.Request.Method)
            ? Task.CompletedTask
            : context.Response.Body.WriteAsync(body, context.RequestAborted).AsTask();
    }
}
