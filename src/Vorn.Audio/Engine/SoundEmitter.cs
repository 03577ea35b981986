using Vorn.Engine;

namespace Vorn.Audio;

/// <summary>
/// Makes its object a sound object of the world's sound engine: events posted on the object play
/// from where its transform is. Removing the component unregisters the object (its sounds stop)
/// unless it also has a <see cref="SoundListener"/>.
/// </summary>
public sealed class SoundEmitter : Behaviour
{
    protected override void Awake() => SceneAudio.Of(World).Attach(this);
}
