using System.Numerics;

public sealed partial class CameraShake
{
    /// <summary>One running shake of one camera: its offsets at the current frame.</summary>
    internal sealed class ShakeState(Vector3 position, Quaternion rotation, Vector2 guiPosition)
    {
        /// <summary>The shake's positional offset, in view units.</summary>
        public Vector3 shakePosition = position;

        /// <summary>The shake's rotational offset.</summary>
        public Quaternion shakeRotation = rotation;

        /// <summary>The shake's overlay offset, in pixels.</summary>
        public Vector2 guiShakePosition = guiPosition;
    }
}
