using System.Numerics;
using Vorn.Engine;

/// <summary>
/// Rocks an object about the world z axis and bobs it up and down, each on a triangle wave of its
/// own period. With a pivot (<see cref="ArchObject"/>) it swings around the pivot's position, as a
/// lantern on its hook does, and bobs in its parent's space. The motion starts from level: the
/// object's world rotation is cleared when the component starts.
/// </summary>
#pragma warning disable CA1050 // Scripts know this component by its bare name.
public sealed class ObjectSwing : Behaviour
#pragma warning restore CA1050
{
    private static readonly Vector3 SwingAxis = Vector3.UnitZ;

    /// <summary>Largest roll either way, in degrees.</summary>
    public float RotateRange = 2;

    /// <summary>Seconds of the roll wave's rise from 0 to 1; read when the component starts.</summary>
    public float RotPeriod = 0.25f;

    public SwingHelper? RotHelper;

    /// <summary>Whether the object bobs up and down too.</summary>
    public bool EnableYOff = true;

    /// <summary>Largest bob either way, in world units.</summary>
    public float YRange = 2;

    /// <summary>Seconds of the bob wave's rise from 0 to 1; read when the component starts.</summary>
    public float OffPeriod = 1;

    public SwingHelper? OffHelper;

    /// <summary>The pivot the object swings around; none (or destroyed): it rolls in place.</summary>
    public GameObject? ArchObject;

    /// <summary>The roll already applied around the pivot, in degrees.</summary>
    public float LastZ;

    private float _initRotZ;
    private float _initOffY;

    public void SetArchObject(GameObject? archObject) => ArchObject = archObject;

    public void SetEnableYOff(bool enable) => EnableYOff = enable;

    protected override void Start()
    {
        Transform.EulerAngles = Vector3.Zero;
        _initRotZ = Transform.EulerAngles.Z;
        RotHelper = new SwingHelper(RotPeriod, Roll);
        _initOffY = Transform.Position.Y;
        OffHelper = new SwingHelper(OffPeriod, Bob);
    }

    protected override void Update()
    {
        RotHelper?.OnUpdate();
        if (EnableYOff)
            OffHelper?.OnUpdate();
    }

    private void Roll(float wave)
    {
        var z = _initRotZ + RotateRange * wave;
        if (ArchObject is not { IsDestroyed: false })
        {
            var angles = Transform.EulerAngles;
            Transform.EulerAngles = new Vector3(angles.X, angles.Y, z);
            return;
        }
        Transform.RotateAround(ArchObject.Transform.Position, SwingAxis, z - LastZ);
        LastZ = z;
    }

    private void Bob(float wave)
    {
        var y = _initOffY + YRange * wave;
        if (ArchObject is not { IsDestroyed: false })
        {
            var position = Transform.Position;
            Transform.Position = position with { Y = y };
            return;
        }
        var local = Transform.LocalPosition;
        Transform.LocalPosition = local with { Y = y };
    }
}
