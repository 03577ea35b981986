using System.Numerics;
using Vorn.Engine;

#pragma warning disable CA1050 // Scripts know this component by its bare name.
public partial class BaseBehaviour
#pragma warning restore CA1050
{
    private const float ScaleTolerance = 1e-5f;

    // Hierarchy-scaled systems below the root; null when there is none, so the per-render step stays off.
    private List<ParticleSystemModelScale>? PsModelScales;

    /// <summary>A particle system below the root that scales with its hierarchy, and the scale its parent had when last applied.</summary>
    public sealed class ParticleSystemModelScale
    {
        public ParticleSystemModelScale(Transform transform)
        {
            ArgumentNullException.ThrowIfNull(transform);
            Transform = transform;
            Parent = transform.Parent;
            LocalScale = transform.LocalScale;
        }

        public Transform? Parent { get; }

        /// <summary>The particle system's transform.</summary>
        public Transform Transform { get; }

        /// <summary>The system's local scale when the effect was created.</summary>
        public Vector3 LocalScale { get; }

        /// <summary>The parent's world scale last applied; (0, 0, 0) before the first.</summary>
        public Vector3 LastScale { get; set; }
    }

    /// <summary>
    /// Keeps each hierarchy-scaled system growing with the square root of its parent's scale: the
    /// local scale becomes the first local scale over √|S| per axis, S being the parent's world scale,
    /// so a mirrored parent (a negative axis) still mirrors its particles. While an axis of S is 0
    /// the local scale stays as it was.
    /// </summary>
    protected override void OnPreRender()
    {
        if (PsModelScales is not { } scales)
            return;
        foreach (var model in scales)
        {
            if (!model.Parent.IsAlive() || !model.Transform.IsAlive())
                continue;
            var scale = model.Parent.LossyScale;
            var last = model.LastScale;
            if (MathF.Abs(scale.X - last.X) < ScaleTolerance && MathF.Abs(scale.Y - last.Y) < ScaleTolerance && MathF.Abs(scale.Z - last.Z) < ScaleTolerance)
                continue;
            model.LastScale = scale;
            if (scale.X == 0 || scale.Y == 0 || scale.Z == 0)
                continue;
            var local = model.LocalScale;
            model.Transform.LocalScale = new Vector3(local.X / MathF.Sqrt(MathF.Abs(scale.X)), local.Y / MathF.Sqrt(MathF.Abs(scale.Y)), local.Z / MathF.Sqrt(MathF.Abs(scale.Z)));
        }
    }

    private void Soften(Transform system)
    {
        PsModelScales ??= new List<ParticleSystemModelScale>(4);
        PsModelScales.Add(new ParticleSystemModelScale(system));
    }
}
