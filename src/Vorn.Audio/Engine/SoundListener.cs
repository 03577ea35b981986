using Vorn.Engine;

namespace Vorn.Audio;

/// <summary>
/// Makes its object a listener of the world's sound engine: every emitter is heard from where its
/// transform is and the way it faces. Removing the component stops the object listening.
/// </summary>
public sealed class SoundListener : Behaviour
{
    protected override void Awake() => SceneAudio.Of(World).Attach(this);
}
