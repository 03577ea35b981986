/*
 * Takes at most one delay and one other fault for the request's path and waits out the delay
 * first. A Fail or HugeError is then answered here without calling the next handler; the remaining
 * kinds let it run, with its response body wrapped in a FaultyBody.
 */
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace Vorn.ContentServing;

/// <summary>Applies the injected faults that match a request before the request is answered.</summary>
internal sealed class FaultMiddleware(FaultSet faults, RequestLog log)
{
    public async Task InvokeAsync(HttpContext context, RequestDelegate next)
    {
        // Both uses are spent here, so a client that leaves during the delay still consumes the
        // other fault.
        var (delay, other) = faults.Take(context.Request.Path.Value ?? "");
        // OfType drops nulls, so no fault gives an empty string.
        var applied = string.Join(", ", new[] { delay, other }.OfType<Fault>());
        if (applied.Length > 0)
        {
            context.Items[RequestLog.FaultItem] = applied;
        }
        if (delay is not null)
        {
            await Task.Delay(delay.DelayTime, context.RequestAborted).ConfigureAwait(false);
        }
        if (other is null)
        {
            await next(context).ConfigureAwait(false);
            return;
        }
        if (other.Kind == FaultKind.Fail)
        {
            await Answer.TextAsync(context, other.Status, "injected fault: status " + other.Status).ConfigureAwait(false);
            return;
        }
        if (other.Kind == FaultKind.HugeError)
        {
            await HugeErrorBody.WriteAsync(context, other.Status, other.Bytes).ConfigureAwait(false);
            return;
        }

        var prior = context.Features.GetRequiredFeature<IHttpResponseBodyFeature>();
        var body = new FaultyBody(prior.Stream, other, context, () => log.MarkCut(context));
        context.Features.Set<IHttpResponseBodyFeature>(new StreamResponseBodyFeature(body, prior));
        try
        {
            await next(context).ConfigureAwait(false);
        }
        finally
        {
            // Restored even when the handler throws, so outer code gets the unwrapped body back.
            context.Features.Set(prior);
        }
    }
}
