/*
 * Sends an error answer whose body has exactly the asked length, by writing one block over and
 * over.
 */
using System.Text;
using Microsoft.AspNetCore.Http;

namespace Vorn.ContentServing;

/// <summary>An error answer with a body of any size, written from one shared block of text, never held whole.</summary>
internal static class HugeErrorBody
{
    private static readonly byte[] Block = MakeBlock();

    public static async Task WriteAsync(HttpContext context, int status, long length)
    {
        var response = context.Response;
        response.StatusCode = status;
        response.ContentType = "text/plain; charset=utf-8";
        response.ContentLength = length;
        // A HEAD answer keeps the Content-Length of the full body but must not carry the body.
        if (HttpMethods.IsHead(context.Request.Method))
        {
            return;
        }
        for (var left = length; left > 0;)
        {
            // The last part may be shorter and end mid-line: 100000 bytes go out as 65518 and
            // 34482.
            var part = (int)Math.Min(left, Block.Length);
            await response.Body.WriteAsync(Block.AsMemory(0, part), context.RequestAborted).ConfigureAwait(false);
            left -= part;
        }
    }

    private static byte[] MakeBlock()
    {
        var line = Encoding.UTF8.GetBytes("injected fault: a huge error body\n");
        // Rounded down to whole lines, so repeated blocks join cleanly: 65536 / 34 = 1927 lines,
        // or 65518 bytes.
        var block = new byte[line.Length * (64 * 1024 / line.Length)];
        for (var at = 0; at < block.Length; at += line.Length)
        {
            line.CopyTo(block, at);
        }
        return block;
    }
}
