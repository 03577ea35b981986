using System.Collections;
using Boot;
using Core;
using Vorn.Engine;

public sealed partial class Bootstrap
{
    /// <summary>
    /// Runs a routine and the routines it nests as one, so that a failure at any depth ends the boot:
    /// the error goes to the engine log, the later steps do not run, the scene is not switched, and
    /// content line 2 tells the player the start failed. (A failure inside an ordinary nested routine
    /// would leave the boot routine waiting for good instead.)
    /// </summary>
    private static IEnumerator Guarded(IEnumerator routine)
    {
        var stack = new Stack<IEnumerator>();
        stack.Push(routine);
        while (stack.Count > 0)
        {
            var top = stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
                Log.Error(TAG, "Boot Stopped! " + ex.Message);
                BootUI.SetMainContent(2, FAILED_TEXT);
                yield break;
            }
            if (!more)
            {
                stack.Pop();
                continue;
            }
            // A nested routine runs at once and its parent resumes in the frame it ends, as the engine's do.
            if (top.Current is IEnumerator nested)
                stack.Push(nested);
            else
                yield return top.Current;
        }
    }
}
