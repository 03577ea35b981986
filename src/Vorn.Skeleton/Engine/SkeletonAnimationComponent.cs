using Vorn.Engine;

namespace Vorn.Skeleton.Engine;

/// <summary>
/// A skeletal animation on a scene object. Give it a <see cref="SkeletonDataAsset"/>; it poses the
/// skeleton in the frame's animation phase (after Update and routines) and draws it through a
/// <see cref="Vorn.Engine.MeshRenderer"/> on the same object, one material slot per batch, the slot's
/// material being the page's shared material or its replacement in <see cref="MaterialOverrides"/>.
/// Skeleton units become the object's local units times <see cref="Scale"/>.
/// </summary>
public sealed class SkeletonAnimationComponent : Behaviour
{
    private readonly SkeletonMesh _built = new();
    private SkeletonDataAsset? _data;
    private SkeletonAnimation? _animation;
    private MeshRenderer? _meshRenderer;
    private Material?[] _slotMaterials = [];
    private int _slotCount = -1;
    private float _timeScale = 1;

    /// <summary>Where the animation system keeps this component while it is enabled; -1 when it is not there.</summary>
    internal int SystemSlot { get; set; } = -1;

    /// <summary>The skeleton shown. Setting it initialises the component afresh (<see cref="Initialize"/> with overwrite).</summary>
    public SkeletonDataAsset? SkeletonDataAsset
    {
        get => _data;
        set
        {
            _data = value;
            Initialize(overwrite: true);
        }
    }

    /// <summary>The animation <see cref="Initialize"/> starts on track 0; null or empty starts none.</summary>
    public string? AnimationName { get; set; }

    /// <summary>Whether <see cref="Initialize"/> starts <see cref="AnimationName"/> looping.</summary>
    public bool Loop { get; set; }

    /// <summary>Multiplies the time every frame advances the animation by. Finite and at least 0; anything else throws.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            _timeScale = Argument.FiniteAtLeastZero(value, nameof(TimeScale));
            if (_animation is not null)
                _animation.TimeScale = _timeScale;
        }
    }

    /// <summary>The object's local units per skeleton unit: 0.01, as sprites have 100 pixels a unit.</summary>
    public float Scale { get; set; } = 0.01f;

    /// <summary>Skew direction and material overrides; kept when the component is initialised again.</summary>
    public SkeletonRenderer Renderer { get; } = new();

    /// <summary>
    /// Replacement materials: a page's shared <see cref="Material"/> (key) draws as the value instead,
    /// on this object only, from the next frame on.
    /// </summary>
    public Dictionary<object, object> MaterialOverrides => Renderer.MaterialOverrides;

    /// <summary>True once initialised with data.</summary>
    public bool IsValid => _animation is not null;

    public SkeletonData? SkeletonData => _animation?.Data;

    /// <summary>The posed instance, its <see cref="SkeletonInstance.Color"/> the tint of the whole skeleton; null until initialised.</summary>
    public SkeletonInstance? Skeleton => _animation?.Skeleton;

    /// <summary>The tracks; null until initialised.</summary>
    public AnimationState? AnimationState => _animation?.State;

    /// <summary>The renderer drawing the skeleton, added to the object when the component needs it.</summary>
    public MeshRenderer MeshRenderer => _meshRenderer ??= GetComponent<MeshRenderer>() ?? GameObject.AddComponent<MeshRenderer>();

    /// <summary>
    /// Builds the skeleton instance and its animation state from <see cref="SkeletonDataAsset"/>, starts
    /// <see cref="AnimationName"/>, and shows the pose at once. Without <paramref name="overwrite"/> an
    /// initialised component with the same data stays as it is. A pose, tint, tracks and event listeners
    /// of the previous state are dropped (subscribe again to the new <see cref="AnimationState"/>).
    /// </summary>
    public void Initialize(bool overwrite)
    {
        if (!overwrite && _animation is not null && _animation.Data == _data?.Data)
            return;
        if (_data is null)
        {
            _animation = null;
            Show(null);
            return;
        }
        if (_animation is null || _animation.Data != _data.Data)
            _animation = new SkeletonAnimation(_data.Data, Renderer);
        _animation.AnimationName = AnimationName;
        _animation.Loop = Loop;
        _animation.TimeScale = _timeScale;
        _animation.Initialize();
        // The pose at the start of the animation; the first frame step advances from there.
        _animation.State.Apply(_animation.Skeleton);
        _animation.Skeleton.UpdateWorldTransform();
        Show(_animation);
    }

    /// <summary>Drops every track; the next frame shows the setup pose.</summary>
    public void ClearState() => _animation?.State.ClearTracks();

    protected override void OnEnable() => SkeletonSystem.Of(World).Add(this);

    protected override void OnDisable() => SkeletonSystem.Of(World).Remove(this);

    internal void Step(float deltaTime)
    {
        if (_animation is null)
            return;
        _animation.Update(deltaTime);
        Show(_animation);
    }

    /// <summary>Refills the mesh from the pose and gives the renderer one material per batch.</summary>
    private void Show(SkeletonAnimation? animation)
    {
        var renderer = MeshRenderer;
        var mesh = renderer.Mesh ??= new Mesh(GameObject.Name);
        if (animation is null)
        {
            mesh.Clear();
            SetMaterials(renderer, 0);
            return;
        }
        Renderer.Build(animation.Skeleton, _built);
        SkeletonMeshCopy.Write(_built, mesh, Scale);
        var batches = _built.Batches.Span;
        if (_slotMaterials.Length < batches.Length)
            Array.Resize(ref _slotMaterials, batches.Length);
        var changed = batches.Length != _slotCount || renderer.MaterialCount != batches.Length;
        for (var i = 0; i < batches.Length; i++)
        {
            var material = batches[i].Material as Material;
            changed |= !ReferenceEquals(_slotMaterials[i], material);
            _slotMaterials[i] = material;
        }
        if (changed)
            SetMaterials(renderer, batches.Length);
    }

    // Only when the batches' materials change: the renderer copies the array it is given.
    private void SetMaterials(MeshRenderer renderer, int count)
    {
        _slotCount = count;
        renderer.SharedMaterials = _slotMaterials[..count];
    }
}
