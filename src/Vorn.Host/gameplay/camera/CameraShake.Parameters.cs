using System.Numerics;
using System.Text;

public sealed partial class CameraShake
{
    /// <summary>The eight values one shake runs with.</summary>
    private readonly record struct ShakeParameters(
        int numberOfShakes,
        Vector3 shakeAmount,
        Vector3 rotationAmount,
        float distance,
        float speed,
        float decay,
        float guiShakeModifier,
        bool multiplyByTimeScale)
    {
        /// <summary>No value is NaN or infinite, so no view matrix or overlay offset made from them can be.</summary>
        public bool IsFinite =>
            float.IsFinite(shakeAmount.X) && float.IsFinite(shakeAmount.Y) && float.IsFinite(shakeAmount.Z)
            && float.IsFinite(rotationAmount.X) && float.IsFinite(rotationAmount.Y) && float.IsFinite(rotationAmount.Z)
            && float.IsFinite(distance) && float.IsFinite(speed) && float.IsFinite(decay) && float.IsFinite(guiShakeModifier);

        public override string ToString()
        {
            var text = new StringBuilder("the shake (");
            PrintMembers(text);
            return text.Append(')').ToString();
        }
    }
}
