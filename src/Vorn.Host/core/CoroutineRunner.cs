using System.Collections;
using Vorn.Engine;

namespace Core;

/// <summary>The persistent component that runs routines nobody else owns, the boot routine among them.</summary>
public sealed class CoroutineRunner : SingletonMono<CoroutineRunner>
{
    public Routine Run(IEnumerator routine) => StartRoutine(routine);

    public void Stop(Routine? routine) => StopRoutine(routine);

    public void StopAll() => StopAllRoutines();
}
